namespace Framework;

/// <summary>
/// The lines of a data text (configuration, data table, dictionary): split at '\n' with a trailing '\r' dropped;
/// blank lines and lines starting with '#' are left out. One place, so every data text reads the same way.
/// </summary>
internal static class DataLines
{
    public static IEnumerable<string> Of(string text)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || line[0] == '#') continue;
            yield return line;
        }
    }
}

namespace Framework.Localization;

/// <summary>
/// The parser used until another is set: one pair a line, key and text separated by the first tab; empty lines and
/// lines starting with '#' are skipped. A line without a tab, or a pair the manager refuses, ends the parse with false.
/// </summary>
public sealed class LineDictionaryParser : ILocalizationHelper
{
    public bool ParseData(LocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        foreach (var line in DataLines.Of(dictionaryString))
        {
            int tab = line.IndexOf('\t');
            if (tab < 0) return false;
            string key = line[..tab];
            if (key.Length == 0 || !localizationManager.AddRawString(key, line[(tab + 1)..])) return false;
        }
        return true;
    }
}

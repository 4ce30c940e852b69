using Framework.Localization;

namespace Main;

/// <summary>
/// Reads a tab-separated dictionary exported from a spreadsheet: a header line naming the languages from the second
/// field on, then one key a line with a text per language. Adds the current language's pairs; a header without that
/// language maps every key to itself. Never raises: a refused pair (a duplicate or empty key, such as a blank line
/// with only a carriage return) or a short line ends the parse with false, keeping the pairs added before it.
/// </summary>
public sealed class XlsLocalizationHelper : ILocalizationHelper
{
    private static readonly char[] FieldSeparators = ['\t', '\r'];

    public bool ParseData(LocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        // No text is no dictionary, as for the XML form.
        if (dictionaryString is null) return false;
        try
        {
            string language = localizationManager.Language.ToString();
            string[] lines = dictionaryString.Split('\n');
            string[] header = lines[0].Split(FieldSeparators);
            int column = 0;
            for (int i = 1; i < header.Length; i++)
            {
                if (header[i] == language)
                {
                    column = i;
                    break;
                }
            }
            for (int i = 1; i < lines.Length; i++)
            {
                if (lines[i].Length == 0) continue;
                string[] fields = lines[i].Split(FieldSeparators);
                if (fields.Length <= column) return false;
                string value = fields[column].Replace("\\n", "\n").Replace('"', ' ');
                if (!localizationManager.AddRawString(fields[0], value)) return false;
            }
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}

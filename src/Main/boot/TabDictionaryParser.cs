using Framework.Localization;

namespace Main;

/// <summary>
/// Reads a tab-separated dictionary whose first line names the languages ("Key", then one column per language)
/// and adds the column of the manager's current language (the key itself when no column has that name). The first
/// scene uses it for the built-in dictionary; a scene may set another dictionary parser.
/// </summary>
internal sealed class TabDictionaryParser : ILocalizationHelper
{
    public bool ParseData(LocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        string[] lines = dictionaryString.Split('\n');
        if (lines.Length == 0) return false;
        string[] header = lines[0].TrimEnd('\r').Split('\t');
        int column = Array.IndexOf(header, localizationManager.Language.ToString(), 1);
        if (column < 0) column = 0;
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i].TrimEnd('\r');
            if (line.Length == 0) continue;
            string[] fields = line.Split('\t');
            string value = column < fields.Length ? fields[column] : "";
            if (!localizationManager.AddRawString(fields[0], value)) return false;
        }
        return true;
    }
}

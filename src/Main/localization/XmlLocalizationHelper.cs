using System.Xml;
using Framework.Localization;

namespace Main;

/// <summary>
/// Reads an XML dictionary: a root "Dictionaries" holding "Dictionary" elements with a "Language" attribute, each
/// holding "String" elements with "Key" and "Value". Every dictionary of the current language is read. Never raises:
/// a document that does not load, a missing root or attribute, or a refused pair ends the parse with false.
/// Document type declarations are refused and nothing outside the text is resolved, so entity expansion cannot
/// exhaust memory.
/// </summary>
public sealed class XmlLocalizationHelper : ILocalizationHelper
{
    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    public bool ParseData(LocalizationManager localizationManager, string dictionaryString, object? userData)
    {
        try
        {
            var document = new XmlDocument { XmlResolver = null };
            using (var reader = XmlReader.Create(new StringReader(dictionaryString), ReaderSettings)) document.Load(reader);
            XmlNode? root = document.SelectSingleNode("Dictionaries");
            if (root is null) return false;
            string language = localizationManager.Language.ToString();
            foreach (XmlNode dictionary in root.ChildNodes)
            {
                if (dictionary.Name != "Dictionary") continue;
                if (Attribute(dictionary, "Language") is not { } named) return false;
                if (named != language) continue;
                foreach (XmlNode entry in dictionary.ChildNodes)
                {
                    if (entry.Name != "String") continue;
                    string? key = Attribute(entry, "Key");
                    string? value = Attribute(entry, "Value");
                    if (key is null || value is null) return false;
                    if (!localizationManager.AddRawString(key, value.Replace("\\n", "\n").Replace('"', ' '))) return false;
                }
            }
            return true;
        }
        catch (Exception e) when (e is XmlException or ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string? Attribute(XmlNode node, string name) => node.Attributes?.GetNamedItem(name)?.Value;
}

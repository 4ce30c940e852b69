using System.Globalization;

namespace Framework.Localization;

/// <summary>
/// The current language and its dictionary (key → text). Every dictionary text goes through the pluggable
/// <see cref="ILocalizationHelper"/>. Main thread only.
/// </summary>
public sealed class LocalizationManager
{
    /// <summary>What <see cref="GetString(string)"/> returns for a key the dictionary lacks; {0} is the key.</summary>
    public const string NoKeyFormat = "<NoKey>{0}";

    private readonly Dictionary<string, string> m_Dictionary = new(StringComparer.Ordinal);
    private ILocalizationHelper m_Helper = new LineDictionaryParser();
    private Language m_Language;

    /// <param name="systemLanguage">the operating system's language; see <see cref="LanguageCulture.FromCulture"/></param>
    public LocalizationManager(Language systemLanguage)
    {
        SystemLanguage = systemLanguage;
        m_Language = systemLanguage;
    }

    /// <summary>The OS culture's language, fixed when the manager is made.</summary>
    public Language SystemLanguage { get; }

    public Language Language
    {
        get => m_Language;
        set
        {
            if (value == Language.Unspecified) throw new ArgumentException("The language cannot be set to Unspecified.", nameof(value));
            m_Language = value;
        }
    }

    public int DictionaryCount => m_Dictionary.Count;

    public ILocalizationHelper Helper => m_Helper;

    public void SetHelper(ILocalizationHelper helper) => m_Helper = helper ?? throw new ArgumentNullException(nameof(helper));

    /// <summary>Hands <paramref name="dictionaryString"/> to the parser; false when the parser refuses or fails on it.</summary>
    public bool ParseData(string dictionaryString, object? userData = null)
    {
        ArgumentNullException.ThrowIfNull(dictionaryString);
        try
        {
            return m_Helper.ParseData(this, dictionaryString, userData);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A dictionary is outside data: a parser that throws on it has read it as bad, nothing more.
            LastParseError = e.Message;
            return false;
        }
    }

    /// <summary>Message of the last exception a parser raised, or null.</summary>
    public string? LastParseError { get; private set; }

    /// <summary>The text for <paramref name="key"/>, or "&lt;NoKey&gt;" followed by the key.</summary>
    public string GetString(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return m_Dictionary.TryGetValue(key, out var value) ? value : string.Format(CultureInfo.InvariantCulture, NoKeyFormat, key);
    }

    /// <summary>The text for <paramref name="key"/> formatted with <paramref name="args"/>; a text that does not fit its arguments is returned unformatted.</summary>
    public string GetString(string key, params object?[] args)
    {
        string text = GetString(key);
        if (args is null || args.Length == 0) return text;
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, args);
        }
        catch (FormatException)
        {
            return text;
        }
    }

    public bool HasRawString(string key) => m_Dictionary.ContainsKey(CheckKey(key));

    public string? GetRawString(string key) => m_Dictionary.GetValueOrDefault(CheckKey(key));

    /// <summary>Adds one pair; false when the key is already present. An empty key is an error.</summary>
    public bool AddRawString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return m_Dictionary.TryAdd(CheckKey(key), value);
    }

    public bool RemoveRawString(string key) => m_Dictionary.Remove(CheckKey(key));

    public void RemoveAllRawStrings() => m_Dictionary.Clear();

    private static string CheckKey(string key)
        => string.IsNullOrEmpty(key) ? throw new ArgumentException("Dictionary key is empty.", nameof(key)) : key;
}

using System.Globalization;
using Framework.Base;

namespace Framework.Localization;

/// <summary>
/// The framework's localization service: the current language (from the OS culture, or the editor language in an
/// editor-resource run), text by key ("&lt;NoKey&gt;key" when absent) and dictionaries parsed by the pluggable parser.
/// Set the parser before creation with <see cref="Helper"/>, or later with <see cref="SetHelper"/>.
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    private LocalizationManager? m_Manager;

    /// <summary>The dictionary parser to install when created; null keeps the line parser.</summary>
    public ILocalizationHelper? Helper { get; init; }

    /// <summary>The culture the system language is read from; null means the current UI culture.</summary>
    public CultureInfo? SystemCulture { get; init; }

    public LocalizationManager Manager => m_Manager ?? throw new InvalidOperationException("The localization component is not created yet.");

    public Language Language
    {
        get => Manager.Language;
        set => Manager.Language = value;
    }

    public Language SystemLanguage => Manager.SystemLanguage;

    public int DictionaryCount => Manager.DictionaryCount;

    public void SetHelper(ILocalizationHelper helper) => Manager.SetHelper(helper);

    public string GetString(string key) => Manager.GetString(key);

    public string GetString(string key, params object?[] args) => Manager.GetString(key, args);

    public bool HasRawString(string key) => Manager.HasRawString(key);

    public string? GetRawString(string key) => Manager.GetRawString(key);

    public bool AddRawString(string key, string value) => Manager.AddRawString(key, value);

    public bool RemoveRawString(string key) => Manager.RemoveRawString(key);

    public void RemoveAllRawStrings() => Manager.RemoveAllRawStrings();

    /// <summary>Parses one dictionary text through the parser; false (with an error line) when it refuses it.</summary>
    public bool ParseData(string dictionaryString, object? userData = null)
    {
        if (Manager.ParseData(dictionaryString, userData)) return true;
        World.Log.Warning($"Dictionary was not fully read{(Manager.LastParseError is { } e ? ": " + e : ".")}");
        return false;
    }

    /// <summary>Loads the text asset at <paramref name="assetPath"/> and parses it; false when there is no such asset.</summary>
    public bool ReadData(string assetPath, object? userData = null)
        => World.Assets.Load(assetPath) is { } asset && ParseData(asset.Text, userData);

    protected override void OnComponentCreated()
    {
        var system = LanguageCulture.FromCulture(SystemCulture ?? CultureInfo.CurrentUICulture);
        m_Manager = new LocalizationManager(system == Language.Unspecified ? Language.English : system);
        if (Helper is not null) m_Manager.SetHelper(Helper);
        if (Registry.GetComponent<BaseComponent>() is { EditorResourceMode: true, EditorLanguage: not Language.Unspecified } editor)
            m_Manager.Language = editor.EditorLanguage;
    }
}

namespace Framework.Setting;

/// <summary>
/// The framework's persisted settings: bool, int, float and text by key in "settings.json" of the persistent data
/// folder, read when the component is created and written by <see cref="Save"/> (and at application quit).
/// A damaged file is moved aside with a warning and the settings start empty.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    /// <summary>File name inside the persistent data folder.</summary>
    public const string FileName = "settings.json";

    private SettingStore? m_Store;

    private SettingStore Store => m_Store ?? throw new InvalidOperationException("The setting component is not created yet.");

    public int Count => Store.Count;

    public string FilePath => Store.FilePath;

    public bool HasSetting(string settingName) => Store.HasSetting(settingName);

    public bool RemoveSetting(string settingName) => Store.RemoveSetting(settingName);

    public void RemoveAllSettings() => Store.RemoveAllSettings();

    public string[] GetAllSettingNames() => Store.GetAllSettingNames();

    public bool GetBool(string settingName, bool defaultValue = false) => Store.GetBool(settingName, defaultValue);

    public void SetBool(string settingName, bool value) => Store.SetBool(settingName, value);

    public int GetInt(string settingName, int defaultValue = 0) => Store.GetInt(settingName, defaultValue);

    public void SetInt(string settingName, int value) => Store.SetInt(settingName, value);

    public float GetFloat(string settingName, float defaultValue = 0f) => Store.GetFloat(settingName, defaultValue);

    public void SetFloat(string settingName, float value) => Store.SetFloat(settingName, value);

    public string? GetString(string settingName, string? defaultValue = null) => Store.GetString(settingName, defaultValue);

    public void SetString(string settingName, string value) => Store.SetString(settingName, value);

    /// <summary>Writes every setting to the file at once (atomically). A failure is logged; the values stay in memory.</summary>
    public bool Save()
    {
        try
        {
            Store.Save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Error($"Save settings failure with exception '{e.Message}'.");
            return false;
        }
    }

    protected override void OnComponentCreated()
    {
        m_Store = new SettingStore(Path.Combine(World.Platform.PersistentDataFolder, FileName));
        if (!m_Store.Load(out var error))
            World.Log.Warning($"Settings file was damaged ({error}); it was moved to '{m_Store.DamagedFilePath}' and the settings start empty.");
    }

    protected override void OnApplicationQuit() => Save();
}

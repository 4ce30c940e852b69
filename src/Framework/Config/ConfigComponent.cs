namespace Framework.Config;

/// <summary>The framework's read-only game configuration by key; see <see cref="ConfigManager"/>.</summary>
public sealed class ConfigComponent : FrameworkComponent
{
    public ConfigManager Manager { get; } = new();

    public int Count => Manager.Count;

    /// <summary>Reads the "key&lt;tab&gt;value" text asset at <paramref name="assetPath"/>; false when absent or not fully read.</summary>
    public bool ReadData(string assetPath) => World.Assets.Load(assetPath) is { } asset && Manager.ParseData(asset.Text);

    public bool ParseData(string text) => Manager.ParseData(text);

    public bool HasConfig(string name) => Manager.HasConfig(name);

    public string? GetString(string name, string? defaultValue = null) => Manager.GetString(name, defaultValue);

    public bool GetBool(string name, bool defaultValue = false) => Manager.GetBool(name, defaultValue);

    public int GetInt(string name, int defaultValue = 0) => Manager.GetInt(name, defaultValue);

    public float GetFloat(string name, float defaultValue = 0f) => Manager.GetFloat(name, defaultValue);
}

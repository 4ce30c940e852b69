using System.Globalization;

namespace Framework.Config;

/// <summary>Read-only game configuration by key (texts, read as typed values), loaded from "key&lt;tab&gt;value" lines.</summary>
public sealed class ConfigManager
{
    private readonly Dictionary<string, string> m_Configs = new(StringComparer.Ordinal);

    public int Count => m_Configs.Count;

    /// <summary>Adds the pairs of <paramref name="text"/>; blank lines and lines starting with '#' are skipped. False at the first bad or duplicate line (earlier pairs stay).</summary>
    public bool ParseData(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var line in DataLines.Of(text))
        {
            int tab = line.IndexOf('\t');
            if (tab <= 0 || !m_Configs.TryAdd(line[..tab], line[(tab + 1)..])) return false;
        }
        return true;
    }

    public bool AddConfig(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return m_Configs.TryAdd(name, value ?? throw new ArgumentNullException(nameof(value)));
    }

    public bool HasConfig(string name) => m_Configs.ContainsKey(name);

    public bool RemoveConfig(string name) => m_Configs.Remove(name);

    public void RemoveAllConfigs() => m_Configs.Clear();

    public string? GetString(string name, string? defaultValue = null) => m_Configs.GetValueOrDefault(name, defaultValue!);

    public bool GetBool(string name, bool defaultValue = false)
        => m_Configs.TryGetValue(name, out var text) && bool.TryParse(text, out var value) ? value : defaultValue;

    public int GetInt(string name, int defaultValue = 0)
        => m_Configs.TryGetValue(name, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;

    public float GetFloat(string name, float defaultValue = 0f)
        => m_Configs.TryGetValue(name, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) ? value : defaultValue;
}

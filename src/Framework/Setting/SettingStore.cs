using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Engine.Storage;

namespace Framework.Setting;

/// <summary>
/// Typed user settings by key, kept in memory and written as one JSON object of texts by <see cref="Save"/>.
/// Saving goes to a temporary file that then replaces the old one, so a crash mid-write never leaves a half file.
/// A damaged file is moved aside under a time-stamped name (never deleted or overwritten) and the store starts
/// empty. Main thread only.
/// </summary>
public sealed class SettingStore
{
    private readonly SortedDictionary<string, string> m_Values = new(StringComparer.Ordinal);

    /// <param name="filePath">where the settings live, normally "settings.json" in the persistent data folder</param>
    public SettingStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    public string FilePath { get; }

    public int Count => m_Values.Count;

    /// <summary>Where the last damaged file was moved, or null.</summary>
    public string? DamagedFilePath { get; private set; }

    /// <summary>
    /// Reads the file. True when it was read or does not exist yet; false when it was damaged, in which case it is
    /// moved to <see cref="DamagedFilePath"/>, the store is empty and <paramref name="error"/> says why.
    /// </summary>
    public bool Load(out string? error)
    {
        error = null;
        m_Values.Clear();
        if (!File.Exists(FilePath)) return true;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The root is not an object.");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // No call can name an empty key, so a file holding one was not written by this store.
                if (property.Name.Length == 0) throw new JsonException("A setting has an empty name.");
                if (property.Value.ValueKind != JsonValueKind.String)
                    throw new JsonException($"Setting '{property.Name}' is not a text.");
                m_Values[property.Name] = property.Value.GetString()!;
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            m_Values.Clear();
            error = e.Message;
            // Time-stamped and never overwritten: a second damage keeps the first copy.
            DamagedFilePath = FreeAsideName(FilePath + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
            try
            {
                File.Move(FilePath, DamagedFilePath, overwrite: false);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                DamagedFilePath = null;
            }
            return false;
        }
    }

    private static string FreeAsideName(string name)
    {
        string candidate = name;
        for (int n = 2; File.Exists(candidate); n++) candidate = name + "-" + n.ToString(CultureInfo.InvariantCulture);
        return candidate;
    }

    /// <summary>Writes every setting; the file is replaced only once the new one is complete on disk.</summary>
    public void Save()
    {
        var json = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(json, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in m_Values) writer.WriteString(key, value);
            writer.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(FilePath, json.WrittenSpan);
    }

    public bool HasSetting(string key) => m_Values.ContainsKey(CheckKey(key));

    public bool RemoveSetting(string key) => m_Values.Remove(CheckKey(key));

    public void RemoveAllSettings() => m_Values.Clear();

    public string[] GetAllSettingNames() => m_Values.Keys.ToArray();

    public bool GetBool(string key, bool defaultValue = false)
        => m_Values.TryGetValue(CheckKey(key), out var text) && bool.TryParse(text, out var value) ? value : defaultValue;

    public void SetBool(string key, bool value) => m_Values[CheckKey(key)] = value ? "true" : "false";

    public int GetInt(string key, int defaultValue = 0)
        => m_Values.TryGetValue(CheckKey(key), out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value : defaultValue;

    public void SetInt(string key, int value) => m_Values[CheckKey(key)] = value.ToString(CultureInfo.InvariantCulture);

    public float GetFloat(string key, float defaultValue = 0f)
        => m_Values.TryGetValue(CheckKey(key), out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value : defaultValue;

    public void SetFloat(string key, float value) => m_Values[CheckKey(key)] = value.ToString("R", CultureInfo.InvariantCulture);

    public string? GetString(string key, string? defaultValue = null)
        => m_Values.TryGetValue(CheckKey(key), out var text) ? text : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        m_Values[CheckKey(key)] = value;
    }

    private static string CheckKey(string key)
        => string.IsNullOrEmpty(key) ? throw new ArgumentException("Setting key is empty.", nameof(key)) : key;
}

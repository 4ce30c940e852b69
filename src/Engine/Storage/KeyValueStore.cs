using System.Globalization;
using System.Text.Json;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// Persistent key-value store of integers, floats and texts, kept as one JSON file. Writes are atomic; a damaged file
/// is reported on the log, set aside under a new name and replaced, so its bytes are never silently lost.
/// Thread-safe. The world saves it at the end of every frame in which it changed, and on shutdown.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>File name of the store inside the persistent data folder.</summary>
    public const string FileName = "prefs.json";

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly string _path;
    private readonly Logger _log;
    private bool _dirty;

    private enum Kind : byte { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, int Int, float Float, string? Text);

    /// <summary>Opens (or starts) the store file at <paramref name="path"/>.</summary>
    public KeyValueStore(string path, Logger log)
    {
        _path = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    /// <summary>Full path of the store file.</summary>
    public string FilePath => _path;

    /// <summary>Name of the file the last damaged store was moved to, or null.</summary>
    public string? SetAsidePath { get; private set; }

    public bool HasKey(string key)
    {
        lock (_gate) return _entries.ContainsKey(key);
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when absent or of another kind.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _entries.TryGetValue(key, out Entry e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Entry(Kind.Text, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    public void DeleteKey(string key)
    {
        lock (_gate) _dirty |= _entries.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _dirty |= _entries.Count > 0;
            _entries.Clear();
        }
    }

    /// <summary>Writes the store now (atomically), whether or not it changed.</summary>
    public void Save()
    {
        lock (_gate)
        {
            AtomicFile.WriteAllBytes(_path, Serialize());
            _dirty = false;
        }
    }

    /// <summary>Writes the store if anything changed since the last write.</summary>
    public void SaveIfChanged()
    {
        lock (_gate)
        {
            if (_dirty) Save();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        lock (_gate)
        {
            _entries[key] = entry;
            _dirty = true;
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        byte[] bytes = File.ReadAllBytes(_path);
        try
        {
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            _entries.Clear();
            string aside = _path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            int n = 1;
            while (File.Exists(aside + (n == 1 ? "" : "-" + n))) n++;
            aside += n == 1 ? "" : "-" + n;
            File.Move(_path, aside);
            SetAsidePath = aside;
            _log.Error("Key-value store file " + _path + " was damaged (" + ex.Message + "); it was set aside as " + aside + " and replaced by an empty store.");
            Save();
        }
    }

    private void Parse(byte[] bytes)
    {
        using JsonDocument doc = JsonDocument.Parse(bytes);
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        foreach (JsonProperty p in root.EnumerateObject())
        {
            JsonElement v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException("entry '" + p.Name + "' is not an object");
            if (v.TryGetProperty("int", out JsonElement i)) _entries[p.Name] = new Entry(Kind.Int, i.GetInt32(), 0, null);
            else if (v.TryGetProperty("float", out JsonElement f)) _entries[p.Name] = new Entry(Kind.Float, 0, ReadFloat(f), null);
            else if (v.TryGetProperty("text", out JsonElement t)) _entries[p.Name] = new Entry(Kind.Text, 0, 0, t.GetString() ?? throw new FormatException("text of '" + p.Name + "' is null"));
            else throw new FormatException("entry '" + p.Name + "' has no value");
        }
    }

    private static float ReadFloat(JsonElement f) => f.ValueKind == JsonValueKind.String
        ? float.Parse(f.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture) // NaN and infinities
        : f.GetSingle();

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (KeyValuePair<string, Entry> pair in _entries)
            {
                w.WriteStartObject(pair.Key);
                Entry e = pair.Value;
                switch (e.Kind)
                {
                    case Kind.Int: w.WriteNumber("int", e.Int); break;
                    case Kind.Float:
                        if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                        else w.WriteString("float", e.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default: w.WriteString("text", e.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}

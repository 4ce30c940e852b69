using System.Text.Json;
using ResourceFormats;

namespace Framework.Resource;

/// <summary>
/// Which resource files the read-write folder holds and what they were checked to be, and the highest
/// resource version this device accepted per platform (it never goes back below it). Saved by a temporary
/// file and a rename, so a crash leaves the previous record, installs and version together.
/// </summary>
internal sealed class LocalRecord
{
    private readonly string m_Path;
    private readonly Dictionary<string, ResourceEntry> m_Entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_Highest = new(StringComparer.Ordinal);

    private LocalRecord(string path) => m_Path = path;

    public IReadOnlyDictionary<string, ResourceEntry> Entries => m_Entries;

    /// <summary>The highest resource version accepted for a platform path; 0 when none was recorded.</summary>
    public int HighestAccepted(string platform) => m_Highest.GetValueOrDefault(platform);

    /// <summary>Raises the platform's highest accepted version; true when it changed (the record must be saved).</summary>
    public bool Accept(string platform, int version)
    {
        if (version <= HighestAccepted(platform)) return false;
        m_Highest[platform] = version;
        return true;
    }

    public static LocalRecord Load(string path, Action<string> logError)
    {
        var record = new LocalRecord(path);
        if (!File.Exists(path)) return record;
        try
        {
            string text = File.ReadAllText(path);
            List<Item?> items;
            using (var doc = JsonDocument.Parse(text))
            {
                // Records written before versions were kept are a bare array of files.
                if (doc.RootElement.ValueKind == JsonValueKind.Array)
                {
                    items = JsonSerializer.Deserialize<List<Item?>>(text) ?? [];
                }
                else
                {
                    var file = JsonSerializer.Deserialize<RecordFile>(text) ?? throw new JsonException("the record is null");
                    items = file.Resources ?? throw new JsonException("the record names no resources");
                    foreach (var (platform, version) in file.HighestAccepted ?? [])
                    {
                        if (platform is not null && version > 0) record.m_Highest[platform] = version;
                    }
                }
            }
            for (int n = 0; n < items.Count; n++)
            {
                // A null entry or hash is damage, like bad syntax: the whole record is set aside.
                var i = items[n] ?? throw new JsonException($"entry {n} is null");
                if (i.Sha256 is null) throw new JsonException($"entry {n} has no hash");
                if (i.Name is null || !ResourceNames.IsSafe(i.Name) || (i.Variant is not null && !ResourceNames.IsSafe(i.Variant)) || i.Sha256.Length != 32) continue;
                var e = new ResourceEntry(i.Name, i.Variant, i.Length, i.Crc32, i.CompressedLength, i.CompressedCrc32, i.Sha256, []);
                record.m_Entries[e.FullName] = e;
            }
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException)
        {
            // The files stay; without a record they are simply downloaded again. The accepted version comes back
            // from the stored version list, which the version check reads before it trusts any record.
            record.m_Entries.Clear();
            record.m_Highest.Clear();
            logError($"Resource record '{path}' is unreadable and starts empty: {e.Message}");
        }
        return record;
    }

    public void Set(ResourceEntry entry) => m_Entries[entry.FullName] = entry;

    public bool Remove(string fullName) => m_Entries.Remove(fullName);

    public void Save()
    {
        var items = new List<Item>();
        foreach (var e in m_Entries.Values)
        {
            items.Add(new Item { Name = e.Name, Variant = e.Variant, Length = e.Length, Crc32 = e.Crc32, CompressedLength = e.CompressedLength, CompressedCrc32 = e.CompressedCrc32, Sha256 = e.Sha256 });
        }
        string temp = m_Path + ResourceLayout.PartialSuffix;
        try
        {
            File.WriteAllText(temp, JsonSerializer.Serialize(new RecordFile { HighestAccepted = new(m_Highest), Resources = items! }));
            File.Move(temp, m_Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A short temporary file (a full disk) holds space the next attempt needs.
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private sealed class RecordFile
    {
        public Dictionary<string, int>? HighestAccepted { get; set; }
        public List<Item?>? Resources { get; set; }
    }

    private sealed class Item
    {
        public string? Name { get; set; } = "";
        public string? Variant { get; set; }
        public int Length { get; set; }
        public uint Crc32 { get; set; }
        public int CompressedLength { get; set; }
        public uint CompressedCrc32 { get; set; }
        public byte[]? Sha256 { get; set; } = [];
    }
}

/*
 * Feeds random and damaged text to three readers of outside data and checks that each either
 * accepts it correctly or refuses it cleanly. Generators build mostly well-formed input; for the
 * two JSON readers, JsonText.Around takes that input together with a list of field names. Each
 * sample is written to a file or passed as text, read by the code under test, and compared with
 * rules or with a second, simple reading of the same text. An exception in any sample fails the
 * property.
 */
using CsCheck;
using Framework.Localization;
using Framework.Resource;
using Framework.Setting;
using Properties;
using ResourceFormats;
using ResourceFormats.Tests;

namespace Framework.Tests.properties;

/// <summary>
/// Random and mutated files into the framework's readers of outside data: the device's resource record,
/// the settings file and the line dictionary parser.
/// </summary>
public sealed class FileInputProperties : IDisposable
{
    /// <summary>
    /// Owns the temporary folder the samples are written to. xUnit creates a new instance of the
    /// class per test, so each test has its own folder until Dispose.
    /// </summary>
    private readonly TestLists lists = new();

    public void Dispose() => lists.Dispose();

    /// <summary>
    /// The field names used by ValidRecord, plus "x", which is none of them.
    /// </summary>
    private static readonly Gen<string> RecordNames = Gen.OneOf<string>("Name", "Variant", "Length", "Crc32", "CompressedLength", "CompressedCrc32", "Sha256", "x");

    /// <summary>
    /// Valid as JSON, not as content: names may be empty or climb out with "..", lengths may be
    /// negative, and the hash has 0 to 40 bytes where an accepted entry needs 32.
    /// </summary>
    private static readonly Gen<string> ValidRecord = Gen.Select(Gen.OneOf<string>("Hall/Hotfix", "Lang", "../up", "a//b", ""), Gen.Int, Gen.Byte.Array[0, 40])
        .Select((name, length, sha) => $$"""{"Name":"{{name}}","Variant":null,"Length":{{length}},"Crc32":1,"CompressedLength":2,"CompressedCrc32":3,"Sha256":"{{Convert.ToBase64String(sha)}}"}""")
        .Array[0, 3].Select(items => "[" + string.Join(",", items) + "]");

    [Fact]
    public void A_device_record_of_any_content_loads_safe_entries_or_none_and_never_throws()
    {
        // Every sample rewrites this one path, so samples must not overlap in time.
        string path = Path.Combine(lists.Root, "resources.json");
        JsonText.Around(ValidRecord, RecordNames).Sample(text =>
        {
            File.WriteAllText(path, text);
            var errors = new List<string>();
            var record = LocalRecord.Load(path, errors.Add);
            // One refusal gives one message and no entries at all, never a partly loaded record.
            Assert.True(errors.Count <= 1);
            if (errors.Count == 1) Assert.Empty(record.Entries);
            // Whatever survives must be usable as a file name and carry a full 32-byte SHA-256
            // hash, even if the text held "../up" or a short hash.
            Assert.All(record.Entries.Values, e =>
            {
                Assert.True(ResourceNames.IsSafe(e.Name));
                Assert.Equal(32, e.Sha256.Length);
                Assert.True(ResourceNames.IsSafe(e.LocalFileName));
            });
        }, iter: Property.Iter(500), threads: Property.Threads);
    }

    private static readonly Gen<string> SettingNames = Gen.OneOf<string>("Setting.Language", "Setting.MusicMuted", "a", "");

    [Fact]
    public void A_settings_file_of_any_content_is_read_whole_or_set_aside_whole()
    {
        string folder = Path.Combine(lists.Root, "settings");
        // Names are drawn independently, so one may occur twice in an object, and the empty name
        // is possible too.
        var valid = Gen.Select(SettingNames, Gen.String[0, 8]).Array[0, 4].Select(pairs =>
            "{" + string.Join(",", pairs.Select(p => System.Text.Json.JsonSerializer.Serialize(p.Item1) + ":" + System.Text.Json.JsonSerializer.Serialize(p.Item2))) + "}");
        JsonText.Around(valid, SettingNames).Sample(text =>
        {
            // Clears what the previous sample left, including a file that was set aside, so the
            // checks below see only this sample.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, "settings.json");
            File.WriteAllText(path, text);
            var store = new SettingStore(path);
            if (store.Load(out _))
            {
                // Read: exactly the object of texts in the file.
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
                var expected = new Dictionary<string, string>();
                // The last of several equal names wins: {"a":"x","a":"y"} expects one entry, "y".
                // GetString throws on a number or an object, so a store that accepted such a value
                // fails here.
                foreach (var p in doc.RootElement.EnumerateObject()) expected[p.Name] = p.Value.GetString()!;
                Assert.Equal(expected.Count, store.Count);
                foreach (var (k, v) in expected) Assert.Equal(v, store.GetString(k));
            }
            else
            {
                // Refused: the file is kept aside byte for byte, and the store starts empty.
                Assert.Equal(0, store.Count);
                Assert.False(File.Exists(path));
                Assert.Equal(text, File.ReadAllText(store.DamagedFilePath!));
            }
        }, iter: Property.Iter(400), threads: Property.Threads);
    }

    [Fact]
    public void The_line_dictionary_parser_takes_every_pair_of_a_text_it_accepts_and_never_throws()
    {
        // The first generator always puts in a tab, though the key may be empty or hold a tab
        // itself; the second often has none. Neither produces a line feed, because that joins the
        // lines.
        var lines = Gen.OneOf(
            Gen.Select(Gen.String[Gen.Char["ab#\r \t"], 0, 5], Gen.String[Gen.Char["ab\t\r"], 0, 5]).Select((k, v) => k + "\t" + v),
            Gen.String[Gen.Char["ab#\r\t "], 0, 6]);
        lines.Array[0, 6].Select(l => string.Join("\n", l)).Sample(text =>
        {
            var manager = new LocalizationManager(Language.English);
            bool ok = new LineDictionaryParser().ParseData(manager, text, null);
            // A refused text proves only that the parser returned without throwing.
            if (!ok) return;
            foreach (var raw in text.Split('\n'))
            {
                string line = raw.TrimEnd('\r');
                if (line.Length == 0 || line[0] == '#') continue;
                int tab = line.IndexOf('\t');
                // An accepted text may not contain a line without a tab or with an empty key.
                Assert.True(tab > 0);
                // The first tab splits the line, so "a", tab, "b", tab, "a" gives key "a" and a
                // value that keeps the second tab. Lookups run after the whole parse, so a key
                // repeated with different values would fail here if the text were accepted.
                Assert.Equal(line[(tab + 1)..], manager.GetRawString(line[..tab]));
            }
        }, iter: Property.Iter(500), threads: Property.Threads);
    }
}

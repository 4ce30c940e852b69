using CsCheck;
using Framework.Localization;
using Framework.Resource;
using Framework.Setting;
using Framework.Tests.Resource;
using Properties;

namespace Framework.Tests.properties;

/// <summary>
/// Random and mutated files into the framework's readers of outside data: the version list and its
/// verifier, the device's resource record, the settings file and the line dictionary parser.
/// </summary>
public sealed class FileInputProperties : IDisposable
{
    private readonly TestLists lists = new();

    public void Dispose() => lists.Dispose();

    private static Gen<byte[]> MutatedBytes(byte[] valid) =>
        Gen.Select(Gen.Int[0, 3], Gen.Int.Array[1, 3], Gen.Byte).Select((how, at, value) =>
        {
            var b = (byte[])valid.Clone();
            int i = (int)((uint)at[0] % b.Length);
            switch (how)
            {
                case 0: foreach (int p in at) b[(int)((uint)p % b.Length)] = value; return b;
                case 1: return b[..i];
                case 2: return [.. b[..i], value, .. b[i..]];
                default: b[i] ^= (byte)(1 << (value & 7)); return b;
            }
        });

    private (byte[] Bytes, byte[] Signature) ValidList()
    {
        var hotfix = TestLists.Resource("Hall/Hotfix", null, "Hall", ("Assets/Hotfix/a.bytes", [1, 2, 3]));
        var text = TestLists.Resource("Lang", "en", "Lang", ("Assets/Lang/en.txt", "en"u8.ToArray()));
        string folder = Path.Combine(lists.Root, "valid");
        lists.Write(folder, 7, (hotfix.Entry, hotfix.File, ["Assets/Hotfix/a.bytes"]), (text.Entry, text.File, ["Assets/Lang/en.txt"]));
        return (File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalVersionListName)),
            File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalSignatureName)));
    }

    [Fact]
    public void A_version_list_is_read_back_exactly_or_refused_as_invalid_data_and_a_changed_one_never_verifies()
    {
        var (valid, signature) = ValidList();
        string key = lists.PublicKey;
        Gen.OneOf(MutatedBytes(valid), Gen.Byte.Array[0, 400], Gen.Const(valid)).Sample(bytes =>
        {
            VersionList list;
            try
            {
                list = VersionListSerializer.Read(bytes);
            }
            catch (InvalidDataException)
            {
                return;
            }
            // Taken: the same bytes come back from writing it, so nothing in them was ignored.
            Assert.Equal(bytes, VersionListSerializer.Write(list));
            Assert.All(list.Resources, r => Assert.True(ResourceNames.IsSafe(r.Name) && ResourceNames.IsSafe(r.LocalFileName)));
            bool same = bytes.AsSpan().SequenceEqual(valid);
            try
            {
                VersionListVerifier.VerifyInflated(bytes, signature, key, 7);
                Assert.True(same, "a changed list verified against the signature of the original");
            }
            catch (InvalidDataException)
            {
                Assert.False(same, "the original list was refused");
            }
        }, iter: Property.Iter(500), threads: Property.Threads);
    }

    [Fact]
    public void A_compressed_version_list_with_its_figures_verifies_only_unchanged()
    {
        var (valid, signature) = ValidList();
        byte[] compressed = ResourceHashes.Compress(valid);
        int length = valid.Length, hash = (int)ResourceHashes.Crc32Of(valid);
        int compressedLength = compressed.Length, compressedHash = (int)ResourceHashes.Crc32Of(compressed);
        Gen.OneOf(MutatedBytes(compressed), Gen.Byte.Array[0, 300]).Sample(bytes =>
        {
            try
            {
                var (inflated, _) = VersionListVerifier.VerifyCompressed(bytes, signature, length, hash, compressedLength, compressedHash, lists.PublicKey, 7);
                Assert.Equal(valid, inflated);
            }
            catch (InvalidDataException)
            {
            }
        }, iter: Property.Iter(300), threads: Property.Threads);
    }

    private static readonly Gen<string> RecordNames = Gen.OneOf<string>("Name", "Variant", "Length", "Crc32", "CompressedLength", "CompressedCrc32", "Sha256", "x");

    private static readonly Gen<string> ValidRecord = Gen.Select(Gen.OneOf<string>("Hall/Hotfix", "Lang", "../up", "a//b", ""), Gen.Int, Gen.Byte.Array[0, 40])
        .Select((name, length, sha) => $$"""{"Name":"{{name}}","Variant":null,"Length":{{length}},"Crc32":1,"CompressedLength":2,"CompressedCrc32":3,"Sha256":"{{Convert.ToBase64String(sha)}}"}""")
        .Array[0, 3].Select(items => "[" + string.Join(",", items) + "]");

    [Fact]
    public void A_device_record_of_any_content_loads_safe_entries_or_none_and_never_throws()
    {
        string path = Path.Combine(lists.Root, "resources.json");
        JsonText.Around(ValidRecord, RecordNames).Sample(text =>
        {
            File.WriteAllText(path, text);
            var errors = new List<string>();
            var record = LocalRecord.Load(path, errors.Add);
            Assert.True(errors.Count <= 1);
            if (errors.Count == 1) Assert.Empty(record.Entries);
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
        var valid = Gen.Select(SettingNames, Gen.String[0, 8]).Array[0, 4].Select(pairs =>
            "{" + string.Join(",", pairs.Select(p => System.Text.Json.JsonSerializer.Serialize(p.Item1) + ":" + System.Text.Json.JsonSerializer.Serialize(p.Item2))) + "}");
        JsonText.Around(valid, SettingNames).Sample(text =>
        {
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
        var lines = Gen.OneOf(
            Gen.Select(Gen.String[Gen.Char["ab#\r \t"], 0, 5], Gen.String[Gen.Char["ab\t\r"], 0, 5]).Select((k, v) => k + "\t" + v),
            Gen.String[Gen.Char["ab#\r\t "], 0, 6]);
        lines.Array[0, 6].Select(l => string.Join("\n", l)).Sample(text =>
        {
            var manager = new LocalizationManager(Language.English);
            bool ok = new LineDictionaryParser().ParseData(manager, text, null);
            if (!ok) return;
            foreach (var raw in text.Split('\n'))
            {
                string line = raw.TrimEnd('\r');
                if (line.Length == 0 || line[0] == '#') continue;
                int tab = line.IndexOf('\t');
                Assert.True(tab > 0);
                Assert.Equal(line[(tab + 1)..], manager.GetRawString(line[..tab]));
            }
        }, iter: Property.Iter(500), threads: Property.Threads);
    }
}

/*
 * Feeds generated file contents to KeyValueStore and checks two outcomes: the file is accepted, or
 * it is set aside with its text unchanged and its keys dropped. In both cases the store must then
 * save a file that a second store loads with the same answers. Valid builds well-formed text,
 * JsonText.Around derives the samples from it, and the test reuses one temporary folder that
 * Dispose removes.
 */
using CsCheck;
using Engine.Logging;
using Engine.Storage;
using Properties;

namespace Engine.Tests.properties;

/// <summary>Random and mutated prefs files: read whole, or set aside whole and started empty; never thrown.</summary>
public sealed class PrefsFileProperties : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("gc-prefs-prop-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static readonly Gen<string> Names = Gen.OneOf<string>("a", "b", "int", "float", "text", "");

    /// <summary>
    /// Builds objects of zero to four entries such as {"a":{"int":5}}; a name may repeat, which
    /// gives duplicate keys. JSON has no literal for NaN or infinity, so those floats are written
    /// as strings.
    /// </summary>
    private static readonly Gen<string> Valid = Gen.Select(Names, Gen.OneOf(
            Gen.Int.Select(i => $$"""{"int":{{i}}}"""),
            Gen.Float.Select(f => float.IsFinite(f) ? $$"""{"float":{{f.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}}}""" : $$"""{"float":"{{f.ToString(System.Globalization.CultureInfo.InvariantCulture)}}"}"""),
            Gen.String[0, 6].Select(t => "{\"text\":" + System.Text.Json.JsonSerializer.Serialize(t) + "}")))
        .Array[0, 4].Select(entries => "{" + string.Join(",", entries.Select(e => System.Text.Json.JsonSerializer.Serialize(e.Item1) + ":" + e.Item2)) + "}");

    [Fact]
    public void A_prefs_file_of_any_content_is_read_whole_or_set_aside_whole()
    {
        string path = Path.Combine(folder, KeyValueStore.FileName);
        var log = new Logger(null, null);
        JsonText.Around(Valid, Names).Sample(text =>
        {
            // The samples share this folder, so leftovers such as an earlier set-aside copy are
            // removed first.
            foreach (var f in Directory.GetFiles(folder)) File.Delete(f);
            File.WriteAllText(path, text);
            var store = new KeyValueStore(path, log);
            if (store.SetAsidePath is { } aside)
            {
                Assert.Equal(text, File.ReadAllText(aside));
                Assert.False(store.HasKey("a") || store.HasKey("b"));
            }
            // What was read survives a save and a fresh load.
            store.SetString("probe", "p");
            store.Save();
            var again = new KeyValueStore(path, log);
            Assert.Null(again.SetAsidePath);
            // These are the keys in Names. The defaults make missing entries comparable as well:
            // whatever the first store answers, the reloaded one must repeat.
            foreach (string key in new[] { "a", "b", "int", "float", "text", "" })
            {
                Assert.Equal(store.HasKey(key), again.HasKey(key));
                Assert.Equal(store.GetInt(key, 7), again.GetInt(key, 7));
                Assert.Equal(store.GetFloat(key, 7f), again.GetFloat(key, 7f));
                Assert.Equal(store.GetString(key, "d"), again.GetString(key, "d"));
            }
        }, iter: Property.Iter(400), threads: Property.Threads);
    }
}

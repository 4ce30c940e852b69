/*
 * Tests a settings store that keeps its values in one file, with a temporary folder for each case
 * because xUnit builds a new instance every time. Saved values are read back through a second
 * store on the same path, so they must have come from disk. The damage tests write a broken file
 * first, then follow where Load moves it.
 */
using Framework.Setting;

namespace Framework.Tests.Setting;

public sealed class SettingStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("fw-setting-").FullName;

    private string FilePath => Path.Combine(folder, "settings.json");

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load_and_absent_keys_read_their_default()
    {
        var store = new SettingStore(FilePath);
        // No file exists yet and Load still returns true: a missing file counts as an empty store,
        // not as damage.
        Assert.True(store.Load(out _));
        store.SetBool("Setting.MusicMuted", true);
        store.SetInt("Count", -42);
        store.SetFloat("Setting.MusicVolume", 0.3f);
        store.SetString("Setting.Language", "Indonesian \"quoted\" 中文");
        store.Save();

        var loaded = new SettingStore(FilePath);
        Assert.True(loaded.Load(out var error));
        Assert.Null(error);
        Assert.Equal((true, -42, 0.3f, "Indonesian \"quoted\" 中文"),
            (loaded.GetBool("Setting.MusicMuted"), loaded.GetInt("Count"), loaded.GetFloat("Setting.MusicVolume"), loaded.GetString("Setting.Language")));
        Assert.Equal((1.0f, false, "d"), (loaded.GetFloat("Setting.SoundVolume", 1.0f), loaded.GetBool("absent"), loaded.GetString("absent", "d")));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Three of these are valid JSON that is still rejected: an array at the root, an unquoted
    /// number as a value, and an empty key.
    /// </summary>
    [Theory]
    [InlineData("{\"Setting.Language\": \"Eng")]
    [InlineData("[1, 2]")]
    [InlineData("{\"n\": 5}")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"\": \"a setting no call can name\"}")]
    public void Damaged_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(FilePath, content);
        var store = new SettingStore(FilePath);

        Assert.False(store.Load(out var error));
        Assert.NotNull(error);
        Assert.Equal(0, store.Count);
        Assert.Equal(content, File.ReadAllText(store.DamagedFilePath!));
        Assert.False(File.Exists(FilePath));

        store.SetInt("n", 1);
        store.Save();
        // One case held 5 under this same key, so reading 1 shows that the damaged content did not
        // come back.
        var again = new SettingStore(FilePath);
        Assert.True(again.Load(out _));
        Assert.Equal(1, again.GetInt("n"));
    }

    [Fact]
    public void Each_damaged_file_is_kept_under_its_own_time_stamped_name()
    {
        var names = new List<string>();
        foreach (string content in new[] { "first damage", "second damage", "third damage" })
        {
            File.WriteAllText(FilePath, content);
            var store = new SettingStore(FilePath);
            Assert.False(store.Load(out _));
            Assert.Matches(@"settings\.json\.damaged-\d{14}(-\d+)?$", store.DamagedFilePath);
            names.Add(store.DamagedFilePath!);
        }
        // The rounds can fall within the same time stamp, where only the optional number at the
        // end keeps the names apart.
        Assert.Equal(3, names.Distinct().Count());
        Assert.Equal(["first damage", "second damage", "third damage"], names.Select(File.ReadAllText));
    }

    [Fact]
    public void A_value_of_the_wrong_kind_reads_as_the_default()
    {
        var store = new SettingStore(FilePath);
        store.SetString("x", "not a number");
        // Each default differs from 0 or false, so a getter that returned its type's zero value
        // would fail here.
        Assert.Equal((7, 0.5f, true), (store.GetInt("x", 7), store.GetFloat("x", 0.5f), store.GetBool("x", true)));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

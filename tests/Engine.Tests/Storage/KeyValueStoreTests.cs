/*
 * Checks that KeyValueStore keeps typed values across a reopen, recovers from a damaged file and
 * copes with failed saves. Some tests drive a store directly and call Save themselves; others go
 * through a world's Prefs, where stepping a frame does the saving. Both use the same temporary
 * folder, so a second store opened on PathOf shows what really reached the disk.
 */
using Engine.Logging;
using Engine.Runners;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("kv-test-").FullName;
    private readonly List<(string Message, LogType Type)> logged = [];
    private readonly Logger log;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each one starts with its own folder and
    /// an empty log list, and Dispose removes the folder afterwards.
    /// </summary>
    public KeyValueStoreTests()
    {
        log = new Logger(null, null);
        log.MessageLogged += (m, _, t) => logged.Add((m, t));
    }

    private string PathOf => Path.Combine(this.folder, KeyValueStore.FileName);

    public void Dispose() => Directory.Delete(this.folder, recursive: true);

    [Fact]
    public void Values_of_each_kind_survive_a_reopen()
    {
        var store = new KeyValueStore(PathOf, log);
        store.SetInt("Game_Dev", 1);
        store.SetFloat("volume", 0.25f);
        // JSON has no number for NaN, so this value needs a form of its own to survive the round
        // trip.
        store.SetFloat("odd", float.NaN);
        store.SetString("lang", "中文 \"quoted\"\n");
        store.SetInt("gone", 5);
        store.DeleteKey("gone");
        store.Save();

        var again = new KeyValueStore(PathOf, log);
        Assert.Equal(1, again.GetInt("Game_Dev"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.True(float.IsNaN(again.GetFloat("odd")));
        Assert.Equal("中文 \"quoted\"\n", again.GetString("lang"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("missing", 7));
        Assert.Equal(3, again.GetInt("lang", 3)); // another kind reads as the default
        Assert.Empty(logged);
        Assert.Single(Directory.GetFiles(this.folder)); // no temporary file left behind
    }

    /// <summary>
    /// The cases fail at different depths: text that does not parse, a root that is not an object,
    /// an entry whose value has the wrong type, and an entry with no value.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"k\":{\"int\":\"text\"}}")]
    [InlineData("{\"k\":{}}")]
    public void A_damaged_file_is_reported_set_aside_and_replaced(string content)
    {
        File.WriteAllText(PathOf, content);

        var store = new KeyValueStore(PathOf, log);

        Assert.False(store.HasKey("k"));
        (string message, LogType type) = Assert.Single(logged);
        Assert.Equal(LogType.Error, type);
        Assert.Contains("damaged", message);
        Assert.NotNull(store.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(store.SetAsidePath!)); // the old bytes are kept
        store.SetInt("k", 2);
        store.Save();
        Assert.Equal(2, new KeyValueStore(PathOf, log).GetInt("k"));
        // Still one message, so reopening the replaced file reported no new damage.
        Assert.Single(logged);
    }

    [Fact]
    public void The_world_saves_changes_at_the_end_of_the_frame()
    {
        using var runner = new HeadlessRunner(new WorldOptions { DataFolder = this.folder, ConsoleOut = null, ConsoleError = null });
        runner.World.Prefs.SetInt("a", 42);
        // Setting a value only changes memory; the file appears once the frame has run.
        Assert.False(File.Exists(PathOf));
        runner.Step();
        Assert.Equal(42, new KeyValueStore(PathOf, log).GetInt("a"));
    }

    [Fact]
    public void A_failed_save_keeps_the_values_reports_once_and_succeeds_later()
    {
        using var runner = new HeadlessRunner(new WorldOptions { DataFolder = this.folder, ConsoleOut = null, ConsoleError = null });
        var errors = new List<string>();
        runner.World.Log.MessageLogged += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        runner.World.Prefs.SetInt("a", 1);
        Directory.CreateDirectory(PathOf); // a folder where the file should go: every save fails
        runner.Step();
        runner.Step();
        // Two frames failed to save but only one error was logged, so a lasting fault does not
        // flood the log.
        Assert.Single(errors);
        Assert.Equal(1, runner.World.Prefs.GetInt("a"));
        Directory.Delete(PathOf);
        // No value is set again before this step: the earlier change stayed pending and is
        // retried.
        runner.Step();
        Assert.Equal(1, new KeyValueStore(PathOf, log).GetInt("a"));
    }
}

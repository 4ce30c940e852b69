/*
 * Checks that the highest resource version a device accepted never falls behind the list it has
 * installed, across restarts, lost files and stale records. Publish puts a signed, compressed list
 * into an in-memory dictionary, ServerDownloads hands those bytes to the ResourceManager, and the
 * tests then read the list and the record straight from disk. Making a second manager over the
 * same device folder stands for a restart. Work that the manager queues is delivered by Update,
 * which ResourceManagerTests.Pump calls, so a test that doesn't pump leaves completions waiting.
 */
using Framework.Resource;
using ResourceFormats;
using ResourceFormats.Tests;

namespace Framework.Tests.Resource;

/// <summary>
/// The rollback floor (the highest resource version a device accepted): on disk no later than the list it guards,
/// never below the installed list, and kept a second time outside the resource folder.
/// </summary>
public sealed class AcceptedVersionTests : IDisposable
{
    /// <summary>
    /// Used both as the manager's UpdatePrefixUri and as the start of the keys in the server
    /// dictionary, so the two must stay equal or every request ends in the 404 of ServerDownloads.
    /// </summary>
    private const string Prefix = "http://resources.test/Windows";
    private readonly TestLists lists = new();
    private readonly List<string> errors = [];
    /// <summary>
    /// Shared by reference with the downloader, so a version published after a manager was made is
    /// served too.
    /// </summary>
    private readonly Dictionary<string, byte[]> server = new(StringComparer.Ordinal);
    /// <summary>
    /// Belongs to the test and not to a manager, so what one manager stores here is still there for
    /// the next one.
    /// </summary>
    private readonly CopyStore copy = new();

    private string Device => Path.Combine(lists.Root, "device");
    private string RecordPath => Path.Combine(Device, ResourceLayout.LocalRecordName);

    public void Dispose() => lists.Dispose();

    /// <summary>
    /// The lists built by Publish hold this one resource whatever their version, so they differ in
    /// the version number alone.
    /// </summary>
    private static readonly (ResourceEntry Entry, byte[] File) Hotfix = TestLists.Resource("Hall/Hotfix", null, "Hall", ("Assets/Hotfix/a.bytes", [1, 2, 3]));

    /// <summary>
    /// Each call builds a fresh manager over the same device folder and the same error list;
    /// dispose the earlier one first when the test means a restart.
    /// </summary>
    private ResourceManager Manager(IAcceptedVersionStore? secondCopy = null) => new(new ResourceOptions
    {
        ReadWritePath = Device,
        VersionListPublicKey = lists.PublicKey,
        LogError = errors.Add,
        AcceptedVersionCopy = secondCopy,
        Downloader = new ServerDownloads(server),
    })
    {
        // The floor is kept per platform: RecordedFloor and the copy are read under this same
        // name.
        Platform = "Windows",
        UpdatePrefixUri = Prefix,
    };

    /// <summary>Publishes version <paramref name="version"/> on the fake server; its record's four figures.</summary>
    private (int Length, int Hash, int CompressedLength, int CompressedHash) Publish(int version)
    {
        // The list names the resource's file, but the file itself is not put on the server; these
        // tests fetch the version list and its signature, not resources.
        var list = new VersionList("1.0.0", version, [Hotfix.Entry], [new AssetEntry("Assets/Hotfix/a.bytes", Hotfix.Entry.Name)]);
        byte[] bytes = VersionListSerializer.Write(list);
        byte[] compressed = ResourceHashes.Compress(bytes);
        // The cast keeps the 32 bits and may turn the number negative: a CRC32 of 0xFFFFFFFF
        // becomes -1. The same int goes into both file names and into the update call, so they
        // agree.
        int hash = (int)ResourceHashes.Crc32Of(bytes);
        server[Prefix + "/" + ResourceLayout.RemoteVersionListName(version, hash)] = compressed;
        // Signed over the uncompressed bytes, although the list is served compressed, and named
        // with the same version and hash as the list.
        server[Prefix + "/" + ResourceLayout.RemoteSignatureName(version, hash)] = VersionListSignature.Sign(bytes, lists.Key);
        return (bytes.Length, hash, compressed.Length, (int)ResourceHashes.Crc32Of(compressed));
    }

    // What the files say, read without a manager (whose floor getter repairs them).
    private int StoredListVersion => VersionListSerializer.Read(File.ReadAllBytes(Path.Combine(Device, ResourceLayout.LocalVersionListName))).InternalResourceVersion;

    /// <summary>
    /// Gives 0 when the file, the HighestAccepted object or the Windows entry is missing, so a lost
    /// record shows up as a floor below any installed list.
    /// </summary>
    private int RecordedFloor => File.Exists(RecordPath) && System.Text.Json.JsonDocument.Parse(File.ReadAllText(RecordPath)).RootElement
        .TryGetProperty("HighestAccepted", out var h) && h.TryGetProperty("Windows", out var v) ? v.GetInt32() : 0;

    [Fact]
    public void A_quit_after_the_worker_stored_the_new_list_and_before_its_completion_ran_never_leaves_the_list_above_the_floor()
    {
        // Version 2 is installed on the device and version 3 waits on the server, so the check for
        // 3 has to ask for an update.
        lists.Write(Device, 2, (Hotfix.Entry, Hotfix.File, ["Assets/Hotfix/a.bytes"]));
        var v3 = Publish(3);
        using (var m = Manager())
        {
            Assert.Equal(2, m.HighestAcceptedVersion);
            Assert.Equal(CheckVersionListResult.NeedUpdate, m.CheckVersionList(3));
            // Neither callback is expected to run, because no frame follows; a failure would still
            // end up in errors and break the last assertion.
            m.UpdateVersionList(v3.Length, v3.Hash, v3.CompressedLength, v3.CompressedHash, new UpdateVersionListCallbacks((_, _) => { }, (_, e) => errors.Add(e)));
            // Downloads are started by the frame; the worker's end is its completion waiting in the queue.
            for (int i = 0; i < 3000 && m.PendingCompletions == 0; i++) Thread.Sleep(1);
            // One waiting completion shows that the worker has finished its disk work. Without
            // this wait the manager could be disposed before anything was written, and the test
            // would prove nothing.
            Assert.Equal(1, m.PendingCompletions);
            // The process ends here: the queued completion never runs (kill, or a clean quit that skips it).
        }
        // Compares the two files with each other and not with 3, since the rule is their relation:
        // list 2 over floor 3 is allowed, list 3 over floor 2 is not.
        Assert.True(RecordedFloor >= StoredListVersion, $"list {StoredListVersion} installed over a floor of {RecordedFloor}");

        // A replayed version-2 record cannot take the device below what it installed.
        using var again = Manager();
        // Read before the older version is offered, so that the assertion compares with what the
        // first run left behind.
        int installed = StoredListVersion;
        again.CheckVersionList(2);
        Assert.True(again.InternalResourceVersion >= installed);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_completed_update_puts_the_floor_on_disk_and_in_the_copy_before_the_list()
    {
        lists.Write(Device, 2, (Hotfix.Entry, Hotfix.File, ["Assets/Hotfix/a.bytes"]));
        var v3 = Publish(3);
        using var m = Manager(copy);
        Assert.Equal(CheckVersionListResult.NeedUpdate, m.CheckVersionList(3));
        bool? ok = null;
        // No version is -1, so the final comparison also fails if the success callback did not set
        // it.
        int floorWhenInstalled = -1;
        // RecordedFloor is read from disk inside the success callback, so it captures what was
        // already written at that moment and not what a later frame may add.
        m.UpdateVersionList(v3.Length, v3.Hash, v3.CompressedLength, v3.CompressedHash,
            new UpdateVersionListCallbacks((_, _) => (ok, floorWhenInstalled) = (true, RecordedFloor), (_, e) => { ok = false; errors.Add(e); }));
        ResourceManagerTests.Pump(m, () => ok is not null);

        Assert.True(ok, string.Join("; ", errors));
        // The stored list, the floor seen at completion, the second copy and the manager in memory
        // must all say 3.
        Assert.Equal((3, 3, 3, 3), (StoredListVersion, floorWhenInstalled, copy.Values["Windows"], m.InternalResourceVersion));
    }

    [Fact]
    public void A_list_installed_above_the_recorded_floor_raises_the_floor_and_an_older_record_is_not_installed()
    {
        // The state an earlier build left when it quit between storing version 3 and recording it.
        lists.Write(Device, 3, (Hotfix.Entry, Hotfix.File, ["Assets/Hotfix/a.bytes"]));
        // Written by hand after the list, to get a floor of 2 under an installed version 3.
        File.WriteAllText(RecordPath, """{"HighestAccepted":{"Windows":2},"Resources":[]}""");
        using var m = Manager();

        Assert.Equal(3, m.HighestAcceptedVersion);
        Assert.Equal(3, RecordedFloor);
        // Updated and not NeedUpdate: version 2 is below the floor of 3, so the installed list
        // stays in use and one error is logged.
        Assert.Equal(CheckVersionListResult.Updated, m.CheckVersionList(2));
        Assert.Equal(3, m.InternalResourceVersion);
        Assert.StartsWith("Resource version 2 is older than version 3", Assert.Single(errors));
    }

    [Fact]
    public void Losing_the_record_and_the_list_together_keeps_the_floor_from_the_copy_and_repairs_the_record()
    {
        lists.Write(Device, 3, (Hotfix.Entry, Hotfix.File, ["Assets/Hotfix/a.bytes"]));
        // Reading the property is what brings the floor into the copy here; the manager is
        // disposed before its files are deleted.
        using (var m = Manager(copy)) Assert.Equal(3, m.HighestAcceptedVersion);
        Assert.Equal(3, copy.Values["Windows"]);

        // With the record and the list both gone, the copy is the one place that still holds 3.
        File.Delete(RecordPath);
        File.Delete(Path.Combine(Device, ResourceLayout.LocalVersionListName));
        var v2 = Publish(2);
        using var again = Manager(copy);
        Assert.Equal(3, again.HighestAcceptedVersion);
        Assert.Equal(3, RecordedFloor);
        // No list is installed to fall back on, so the check asks for an update even for the old
        // version; the refusal has to come from UpdateVersionList below.
        Assert.Equal(CheckVersionListResult.NeedUpdate, again.CheckVersionList(2));
        string? failure = null;
        // Both callbacks set the text, so a wrong success ends the wait at once and fails on the
        // message instead of running into Pump's limit.
        again.UpdateVersionList(v2.Length, v2.Hash, v2.CompressedLength, v2.CompressedHash, new UpdateVersionListCallbacks((_, _) => failure = "installed", (_, e) => failure = e));
        ResourceManagerTests.Pump(again, () => failure is not null);
        Assert.StartsWith("Version list of resource version 2 is older than version 3", failure);
    }

    [Fact]
    public void A_record_that_lists_a_negative_length_is_refused_before_any_download()
    {
        var v3 = Publish(3);
        using var m = Manager();
        Assert.Equal(CheckVersionListResult.NeedUpdate, m.CheckVersionList(3));
        string? failure = null;
        // The other three figures are the true ones of version 3, so the compressed length of -1
        // is the sole reason to refuse.
        m.UpdateVersionList(v3.Length, v3.Hash, -1, v3.CompressedHash, new UpdateVersionListCallbacks((_, _) => failure = "installed", (_, e) => failure = e));
        ResourceManagerTests.Pump(m, () => failure is not null);
        Assert.EndsWith(" is -1, which is not a length.", failure);
        Assert.Equal(ResourceFailureKind.Refused, m.LastFailure);
    }

    [Fact]
    public void The_component_keeps_the_copy_in_the_apps_settings()
    {
        string data = Path.Combine(lists.Root, "data");
        // The list goes into the component's default folder under the data folder, because the
        // options below name no folder of their own.
        lists.Write(Path.Combine(data, ResourceComponent.DefaultReadWriteFolder), 4, (Hotfix.Entry, Hotfix.File, ["Assets/Hotfix/a.bytes"]));
        using var runner = new Engine.Runners.HeadlessRunner(new Engine.WorldOptions { DataFolder = data, ConsoleOut = null, ConsoleError = null });
        var root = runner.World.CreateObject("root");
        root.AddComponent(new Framework.Setting.SettingComponent());
        var resources = new ResourceComponent { Options = new ResourceOptions { VersionListPublicKey = lists.PublicKey } };
        root.AddComponent(resources);
        // Set before the floor is read, since the platform name is the last part of the settings
        // key.
        resources.Platform = "Android";

        Assert.Equal(4, resources.HighestAcceptedVersion);
        // The settings file holds the version as a string, hence the quotes around 4 in the
        // expected text.
        Assert.Contains("\"Resource.HighestAcceptedVersion.Android\": \"4\"", File.ReadAllText(Path.Combine(data, Framework.Setting.SettingComponent.FileName)));
    }

    private sealed class CopyStore : IAcceptedVersionStore
    {
        public readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);

        /// <summary>
        /// An unknown platform gives 0, the default of int, and does not throw.
        /// </summary>
        public int Get(string platform) => Values.GetValueOrDefault(platform);

        public bool Set(string platform, int version)
        {
            Values[platform] = version;
            return true;
        }
    }

    /// <summary>Serves fixed bytes by address, as a resource server would.</summary>
    private sealed class ServerDownloads(Dictionary<string, byte[]> files) : IResourceDownloader
    {
        public async Task DownloadAsync(string uri, string path, long maxLength, Action<long> progress, CancellationToken cancellationToken)
        {
            // Hands an unfinished task back to the caller, as a real download would, so the
            // manager can't come to rely on a result that is there at once.
            await Task.Yield();
            // An address that was never published fails as an IOException, so a wrong name shows
            // in the failure callback.
            if (!files.TryGetValue(uri, out var bytes)) throw new IOException("HTTP 404 Not Found: " + uri);
            await File.WriteAllBytesAsync(path, bytes, cancellationToken);
            // Progress is reported once, with the full length and after the file is written.
            progress(bytes.Length);
        }
    }
}

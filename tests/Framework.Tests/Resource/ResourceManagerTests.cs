/*
 * Runs ResourceManager on folders the test prepares, with a downloader that throws if it is asked
 * for anything. A test writes lists, files and a local record, creates the manager, loads the list
 * with CheckVersionList and then starts the work it is about. Results come through callbacks that
 * run inside Update, so Pump calls Update until the awaited result is there, and Load wraps this
 * for a single asset. The disk has to be in its final state before the manager is created, and
 * errors collects the log of every manager made in one test.
 */
using Engine.Storage;
using Framework.Resource;
using ResourceFormats;
using ResourceFormats.Tests;

namespace Framework.Tests.Resource;

/// <summary>The resource service without a server: device checks, shipped resources, editor assets and main-thread delivery.</summary>
public sealed class ResourceManagerTests : IDisposable
{
    private readonly TestLists lists = new();
    /// <summary>
    /// Not cleared between two managers of one test, so an index such as errors[2] counts over all
    /// of them.
    /// </summary>
    private readonly List<string> errors = [];

    private string Device => Path.Combine(lists.Root, "device");
    private string Shipped => Path.Combine(lists.Root, "shipped");

    public void Dispose() => lists.Dispose();

    /// <summary>
    /// A null key means the test lists' own key; an empty string is passed on as it is, because ??
    /// replaces null alone, and that is how the test without a key gets its setting.
    /// </summary>
    private ResourceManager Manager(ResourceMode mode = ResourceMode.Updatable, string? editor = null, string? key = null) => new(new ResourceOptions
    {
        Mode = mode,
        ReadWritePath = Device,
        ReadOnlyPath = Shipped,
        EditorAssetsPath = editor,
        VersionListPublicKey = key ?? lists.PublicKey,
        LogError = errors.Add,
        // Nothing may be fetched in these tests.
        Downloader = new NoDownloads(),
    });

    private static readonly (ResourceEntry Entry, byte[] File) Hotfix = TestLists.Resource("Hall/Hotfix", null, "Hall", ("Assets/Hotfix/Hall.Hotfix.dll.bytes", [9, 8, 7]));
    private static readonly (ResourceEntry Entry, byte[] File) Text = TestLists.Resource("Hall/Text", null, "Hall", ("Assets/Hall/a.txt", "a"u8.ToArray()));
    private static readonly (ResourceEntry Entry, byte[] File) Game = TestLists.Resource("Game/Data", null, "Game", ("Assets/Game/b.txt", "b"u8.ToArray()));

    /// <summary>A device that already downloaded every resource of version 1.</summary>
    private void DeviceHoldsAll()
    {
        // Write installs the list with the three files, and the record below then names them, so a
        // manager made afterwards finds files and record in agreement. Call this before creating
        // the manager.
        lists.Write(Device, 1, (Hotfix.Entry, Hotfix.File, ["Assets/Hotfix/Hall.Hotfix.dll.bytes"]), (Text.Entry, Text.File, ["Assets/Hall/a.txt"]), (Game.Entry, Game.File, ["Assets/Game/b.txt"]));
        var record = LocalRecord.Load(Path.Combine(Device, ResourceLayout.LocalRecordName), errors.Add);
        foreach (var e in new[] { Hotfix.Entry, Text.Entry, Game.Entry }) record.Set(e);
        record.Save();
    }

    internal static void Pump(ResourceManager m, Func<bool> done)
    {
        // Gives up after 2000 frames with a pause of 1 ms each, in which background work can go
        // on. The condition is tested before each Update, so one that already holds costs no
        // frame; it is called again in the final assertion and must give the same answer when
        // repeated.
        for (int i = 0; i < 2000 && !done(); i++)
        {
            m.Update();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the resource service did not finish");
    }

    [Fact]
    public void Verify_checks_a_few_files_a_frame_and_removes_a_damaged_one()
    {
        DeviceHoldsAll();
        string text = ResourceNames.ToPath(Device, Text.Entry.LocalFileName);
        byte[] damaged = File.ReadAllBytes(text);
        // Flips one bit and keeps the length, so the damage can't be found from the file's size.
        damaged[0] ^= 1;
        File.WriteAllBytes(text, damaged);

        using var m = Manager();
        // The list has to be loaded first, as verifying compares the files with its entries.
        m.CheckVersionList(1);
        var events = new List<ResourceVerifyEventArgs>();
        m.VerifyStart += (_, e) => events.Add(e);
        m.VerifySuccess += (_, e) => events.Add(e);
        m.VerifyFailure += (_, e) => events.Add(e);
        bool? result = null;
        // One file per frame, so the single Update that follows must raise exactly one Start
        // event.
        m.VerifyResources(1, r => result = r);
        m.Update();
        Assert.Single(events, e => e.Stage == ResourceVerifyStage.Start);
        Pump(m, () => result is not null);

        Assert.False(result);
        // All three files were started, so the damaged one did not stop the run.
        Assert.Equal(3, events.Count(e => e.Stage == ResourceVerifyStage.Start));
        Assert.Equal("Hall/Text", events.Single(e => e.Stage == ResourceVerifyStage.Failure).Name);
        Assert.False(File.Exists(text));
        var hall = m.GetResourceGroup("Hall")!;
        // Hall holds Hotfix and Text: two in total, and one ready once the damaged Text is
        // removed.
        Assert.Equal((2, 1), (hall.TotalCount, hall.ReadyCount));
        // What the group still lacks is exactly the compressed size of the removed file.
        Assert.Equal(Text.Entry.CompressedLength, hall.TotalCompressedLength - hall.ReadyCompressedLength);

        // The record was saved without the removed file: a second start finds the rest good.
        using var again = Manager();
        again.CheckVersionList(1);
        bool? second = null;
        again.VerifyResources(r => second = r);
        Pump(again, () => second is not null);
        // True although Hall/Text is still missing, because the removed file is no longer in the
        // record and so isn't verified.
        Assert.True(second);
    }

    [Fact]
    public void Check_removes_files_the_list_dropped_and_uses_matching_shipped_files_in_place()
    {
        DeviceHoldsAll();
        // Version 2 drops Game/Data and changes Hall/Text; the app ships the new Hall/Text.
        var newText = TestLists.Resource("Hall/Text", null, "Hall", ("Assets/Hall/a.txt", "a2"u8.ToArray()));
        lists.Write(Shipped, 2, (newText.Entry, newText.File, ["Assets/Hall/a.txt"]));
        // The new entry of Hall/Text is paired with the old file's bytes, so the device's copy
        // doesn't fit the list and the shipped one does.
        lists.Write(Device, 2, (Hotfix.Entry, Hotfix.File, ["Assets/Hotfix/Hall.Hotfix.dll.bytes"]), (newText.Entry, Text.File, ["Assets/Hall/a.txt"]));
        // The device still holds the old Hall/Text file: put it back over what Write left.
        File.WriteAllBytes(ResourceNames.ToPath(Device, Text.Entry.LocalFileName), Text.File);
        // Partial downloads: one of another version (never to be resumed into this one) and one of this version.
        string textPath = ResourceNames.ToPath(Device, Text.Entry.LocalFileName);
        // A partial file carries the CRC32 of its version as eight hex digits in its name, which
        // is how the check tells the old download from the one it may resume.
        string stale = $"{textPath}.{Text.Entry.Crc32:x8}{ResourceLayout.PartialSuffix}.download";
        string current = $"{textPath}.{newText.Entry.Crc32:x8}{ResourceLayout.PartialSuffix}.download";
        File.WriteAllBytes(stale, [1]);
        File.WriteAllBytes(current, [2]);

        using var m = Manager();
        // Version 2 is already the stored list, so nothing has to be fetched before the resources
        // are checked.
        Assert.Equal(CheckVersionListResult.Updated, m.CheckVersionList(2));
        (int Moved, int Removed, int Count)? check = null;
        m.CheckResources((moved, removed, count, _, _) => check = (moved, removed, count));
        // The callback must not run inside the call: the result waits for a frame.
        Assert.Null(check);
        Pump(m, () => check is not null);

        // One moved, one removed and a count of zero. The stale partial file is deleted as well
        // but doesn't add to the removed figure, which stays at 1 for Game/Data.
        Assert.Equal((1, 1, 0), check);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(current));
        Assert.False(File.Exists(ResourceNames.ToPath(Device, Game.Entry.LocalFileName)));
        Assert.True(m.GetResourceGroup("Hall")!.Ready);
        // Version 2 has no resource in Game, so the group is unknown and not merely empty.
        Assert.Null(m.GetResourceGroup("Game"));
        // The text tells the source: the shipped file holds "a2", the old device file "a".
        Assert.Equal("a2", ((TextAsset)Load(m, "Assets/Hall/a.txt").Asset!).Text);
    }

    // A folder where the record's temporary file goes: the record cannot be written, as on a full or read-only disk.
    private void RecordCannotBeSaved() =>
        Directory.CreateDirectory(Path.Combine(Device, ResourceLayout.LocalRecordName + ResourceLayout.PartialSuffix));

    [Fact]
    public void Verify_completes_when_the_record_cannot_be_saved_and_says_why()
    {
        DeviceHoldsAll();
        // The missing file makes the verification fail and gives the record something to change,
        // so a save is tried.
        File.Delete(ResourceNames.ToPath(Device, Text.Entry.LocalFileName));
        // Comes after DeviceHoldsAll, whose own save of the record would otherwise be blocked too.
        RecordCannotBeSaved();

        using var m = Manager();
        m.CheckVersionList(1);
        bool? result = null;
        m.VerifyResources(r => result = r);
        Pump(m, () => result is not null);

        // False because of the missing file; the failed save is reported through the log and must
        // not keep the callback from coming.
        Assert.False(result);
        Assert.Contains(errors, e => e.StartsWith("Resource record could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Check_completes_when_the_record_cannot_be_saved_and_says_why()
    {
        DeviceHoldsAll();
        // Version 2 drops Game/Data, so the check removes it and writes the record.
        lists.Write(Device, 2, (Hotfix.Entry, Hotfix.File, ["Assets/Hotfix/Hall.Hotfix.dll.bytes"]), (Text.Entry, Text.File, ["Assets/Hall/a.txt"]));
        // Placed after the record was first saved, so the check's own write is the one that fails.
        RecordCannotBeSaved();

        using var m = Manager();
        Assert.Equal(CheckVersionListResult.Updated, m.CheckVersionList(2));
        (int Removed, int Count)? check = null;
        m.CheckResources((_, removed, count, _, _) => check = (removed, count));
        Pump(m, () => check is not null);

        // The removal is counted as usual even though the record still names the file.
        Assert.Equal((1, 0), check);
        Assert.Contains(errors, e => e.StartsWith("Resource record could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void Asset_callbacks_arrive_only_in_a_frame()
    {
        DeviceHoldsAll();
        using var m = Manager();
        m.CheckVersionList(1);
        object? asset = null;
        // No managed thread has the id -1, so the comparison below can't pass unless the callback
        // ran.
        int thread = -1;
        m.LoadAsset("Assets/Hotfix/Hall.Hotfix.dll.bytes", new LoadAssetCallbacks((_, a, _, user) => { asset = a; thread = Environment.CurrentManagedThreadId; Assert.Equal("user", user); }), "user");
        // Gives background loading time to finish; the asset must still be null, because no Update
        // has been called.
        Thread.Sleep(50);
        Assert.Null(asset);
        Pump(m, () => asset is not null);
        // The callback ran on the thread that called Update, which here is the test's own.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(new byte[] { 9, 8, 7 }, ((TextAsset)asset!).Bytes);
    }

    [Fact]
    public void Editor_mode_loads_assets_from_the_folder_and_refuses_hostile_names()
    {
        string editor = Path.Combine(lists.Root, "editor");
        Directory.CreateDirectory(Path.Combine(editor, "Assets", "Hotfix"));
        File.WriteAllText(Path.Combine(editor, "Assets", "Hotfix", "x.bytes"), "code");
        // Lies next to the editor folder, so "../secret.txt" points to a file that does exist.
        // NotExist for it must therefore come from refusing the name, not from a missing file.
        File.WriteAllText(Path.Combine(lists.Root, "secret.txt"), "secret");
        using var m = Manager(editor: editor);

        Assert.Equal("code", ((TextAsset)Load(m, "Assets/Hotfix/x.bytes").Asset!).Text);
        Assert.Equal(LoadResourceStatus.NotExist, Load(m, "Assets/none.bytes").Status);
        Assert.Equal(LoadResourceStatus.NotExist, Load(m, "../secret.txt").Status);
        // The start-up chain's steps answer at once: there is no list to fetch with editor assets.
        Assert.Equal(CheckVersionListResult.Updated, m.CheckVersionList(1));
    }

    [Fact]
    public void A_damaged_resource_file_fails_the_load_with_an_asset_error()
    {
        DeviceHoldsAll();
        // Zeros of the listed compressed length: the size fits, so the load must notice the bad
        // content itself.
        File.WriteAllBytes(ResourceNames.ToPath(Device, Hotfix.Entry.LocalFileName), new byte[Hotfix.Entry.CompressedLength]);
        using var m = Manager();
        m.CheckVersionList(1);
        // AssetError and not NotExist: the list knows the asset, but its file can't be used.
        Assert.Equal(LoadResourceStatus.AssetError, Load(m, "Assets/Hotfix/Hall.Hotfix.dll.bytes").Status);
    }

    [Fact]
    public void Load_without_a_failure_callback_logs_the_failure()
    {
        // InitResources is not called, so there is no list yet and the load ends as NotReady.
        using var m = Manager(ResourceMode.Package);
        // With no failure callback to tell, the manager writes the failure to LogError, which is
        // what the pump waits for.
        m.LoadAsset("Assets/none.txt", new LoadAssetCallbacks((_, _, _, _) => { }));
        Pump(m, () => errors.Count > 0);
        Assert.Contains("Load asset 'Assets/none.txt' failure (NotReady)", errors[0]);
    }

    [Fact]
    public void Without_a_public_key_every_list_is_refused_with_an_error_naming_the_setting()
    {
        DeviceHoldsAll();
        // A list is present on the device and in the shipped folder, so the missing key is the one
        // thing that can stop either from being used.
        lists.Write(Shipped, 1, (Text.Entry, Text.File, ["Assets/Hall/a.txt"]));
        using var m = Manager(key: "");
        Assert.Equal(CheckVersionListResult.NeedUpdate, m.CheckVersionList(1));
        Assert.Contains("ResourceOptions.VersionListPublicKey is empty", Assert.Single(errors));

        // Refused before anything is fetched (this manager's downloader throws if asked).
        string? failure = null;
        // The four figures are made up; the refusal has to come before they are used.
        m.UpdateVersionList(1, 2, 3, 4, new UpdateVersionListCallbacks((_, _) => failure = "succeeded", (_, message) => failure = message));
        Pump(m, () => failure is not null);
        Assert.Equal(VersionListVerifier.NoPublicKeyMessage, failure);
        Assert.Contains(VersionListVerifier.NoPublicKeyMessage, errors[1]);
        Assert.Null(m.VersionList);

        using var package = Manager(ResourceMode.Package, key: "");
        package.InitResources(() => failure = "initialised");
        // The two earlier messages are already in errors, so a count above 2 means the package
        // manager has logged its own.
        Pump(package, () => errors.Count > 2);
        Assert.Contains("Init resources failure: " + VersionListVerifier.NoPublicKeyMessage, errors[2]);
        // Still the text from the first manager: a success callback of InitResources would have
        // replaced it with "initialised".
        Assert.Equal(VersionListVerifier.NoPublicKeyMessage, failure);
    }

    [Fact]
    public void Group_figures_and_updates_of_known_unknown_and_variant_only_groups()
    {
        var en = TestLists.Resource("Lang", "en", "Lang", ("Assets/Lang/en.txt", "en"u8.ToArray()));
        lists.Write(Device, 1, (Text.Entry, Text.File, ["Assets/Hall/a.txt"]), (en.Entry, en.File, ["Assets/Lang/en.txt"]));
        var record = LocalRecord.Load(Path.Combine(Device, ResourceLayout.LocalRecordName), errors.Add);
        // Text alone is recorded, so Hall is complete.
        record.Set(Text.Entry);
        record.Save();
        using var m = Manager();
        // The one resource of Lang has the variant "en"; with "id" chosen it doesn't count, which
        // leaves the group known but empty.
        m.CurrentVariant = "id";
        m.CheckVersionList(1);

        var hall = m.GetResourceGroup("Hall")!;
        Assert.Equal((1, 1, (long)Text.Entry.CompressedLength, (long)Text.Entry.CompressedLength), (hall.TotalCount, hall.ReadyCount, hall.TotalCompressedLength, hall.ReadyCompressedLength));
        // A group whose resources are all of another variant is known and empty, not missing.
        Assert.Equal((0, 0), (m.GetResourceGroup("Lang")!.TotalCount, m.GetResourceGroup("Lang")!.ReadyCount));
        Assert.Null(m.GetResourceGroup("Nope"));

        var done = new List<string>();
        // All three updates are asked for before any frame runs, and their results must come in
        // the order of the calls.
        foreach (var group in new[] { "Hall", "Lang", "Nope" }) m.UpdateResources(group, (g, ok) => done.Add($"{g?.Name ?? "null"} {ok}"));
        Pump(m, () => done.Count == 3);
        // An empty group succeeds, as it has nothing to fetch, while an unknown one reports a null
        // group and false. Neither needs the downloader, which would throw.
        Assert.Equal(["Hall True", "Lang True", "null False"], done);
        Assert.Equal("Resource group 'Nope' is not in the version list.", Assert.Single(errors));
    }

    [Fact]
    public void An_older_version_is_not_installed_and_a_record_from_before_versions_were_kept_takes_its_floor_from_the_stored_list()
    {
        // A device on version 2 whose record is the old bare array of files (no accepted version in it).
        lists.Write(Device, 2, (Hotfix.Entry, Hotfix.File, ["Assets/Hotfix/Hall.Hotfix.dll.bytes"]));
        string recordPath = Path.Combine(Device, ResourceLayout.LocalRecordName);
        File.WriteAllText(recordPath, "[]");
        using (var m = Manager())
        {
            // Set before the floor is read, because the record keeps it under the platform's name.
            m.Platform = "Windows";
            Assert.Equal(2, m.HighestAcceptedVersion);
            // Version 1 again: the installed list stays in use, as when the list is current, with one warning.
            Assert.Equal(CheckVersionListResult.Updated, m.CheckVersionList(1));
            Assert.Equal(2, m.InternalResourceVersion);
            Assert.Equal("Resource version 1 is older than version 2 already accepted on this device: it is not installed, the installed content stays.",
                Assert.Single(errors));
            string? failure = null;
            // Asking for the update directly must be refused as well, not just the check; the
            // other three figures are made up and don't matter here.
            m.UpdateVersionList(1, 2, 3, 4, new UpdateVersionListCallbacks((_, _) => failure = "installed", (_, message) => failure = message));
            Pump(m, () => failure is not null);
            Assert.Equal("Version list of resource version 1 is older than version 2 already accepted on this device: it is not installed.", failure);
        }
        // The floor was written into the record: it holds even when the stored list is lost.
        Assert.Contains("\"HighestAccepted\":{\"Windows\":2", File.ReadAllText(recordPath));
        // Takes away the list the floor was first derived from, so the 2 read below can come from
        // nothing but the record.
        File.Delete(Path.Combine(Device, ResourceLayout.LocalVersionListName));
        using var again = Manager();
        again.Platform = "Windows";
        Assert.Equal(2, again.HighestAcceptedVersion);
        // NeedUpdate and not Updated as above: there is no installed list left that could stay in
        // use.
        Assert.Equal(CheckVersionListResult.NeedUpdate, again.CheckVersionList(1));
    }

    /// <summary>
    /// Each name selects an arm of the switch below. A name without an arm of its own falls to the
    /// last one and tests the package case, so add both together.
    /// </summary>
    public static TheoryData<string> BadOptions => ["retries", "parallel", "verify", "delay", "package without folder"];

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void Settings_that_cannot_work_are_refused_at_creation(string bad)
    {
        // Valid apart from the one setting that each case changes, so the exception can be put
        // down to that setting.
        var options = new ResourceOptions { ReadWritePath = Device };
        options = bad switch
        {
            "retries" => options with { UpdateRetryCount = -1 },
            "parallel" => options with { ParallelDownloads = 0 },
            "verify" => options with { VerifyPerFrame = 0 },
            "delay" => options with { RetryDelayMs = -5 },
            _ => options with { Mode = ResourceMode.Package, ReadOnlyPath = null },
        };
        // Assert.Throws wants this exact type: a derived one such as ArgumentOutOfRangeException
        // would fail the test.
        Assert.Throws<ArgumentException>(() => new ResourceManager(options));
    }

    internal static (bool Ok, object? Asset, LoadResourceStatus Status) Load(ResourceManager m, string name)
    {
        (bool, object?, LoadResourceStatus)? result = null;
        // Both callbacks fill the same result, so a failed load ends the wait as well and the
        // caller can look at its status.
        m.LoadAsset(name, new LoadAssetCallbacks((_, a, _, _) => result = (true, a, LoadResourceStatus.Success), (_, s, _, _) => result = (false, null, s)));
        Pump(m, () => result is not null);
        return result!.Value;
    }

    private sealed class NoDownloads : IResourceDownloader
    {
        /// <summary>
        /// Throws at the call itself instead of returning a failed task, so an unexpected download
        /// fails on the spot.
        /// </summary>
        public Task DownloadAsync(string uri, string path, long maxLength, Action<long> progress, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("No download is expected here.");
    }
}

/*
 * Drives the resource client through version check, local verification, group update and asset
 * loading, then judges each run by its recorded events, the device folder and the servers' log
 * lines. Each test starts a stack of its own, and a client works on that stack's device folder.
 * Tests of a later start run one client to the end, dispose it, and open another over the files it
 * left. RunAsync goes through the whole chain; tests that must step in midway call Subscribe first
 * and then the single steps, so that Started and Events cover the run from its beginning.
 */
using Framework.Resource;
using ResourceFormats;

namespace DevServers.Tests;

/// <summary>The resource service against the real version and resource servers on 127.0.0.1.</summary>
public sealed class ResourceUpdateTests
{
    [Fact]
    public async Task Fresh_device_downloads_the_hall_group_and_loads_its_assets()
    {
        await using var stack = await PublishedStack.StartAsync();
        using var m = stack.Client();
        var run = new StartUp();
        await run.RunAsync(stack, m);

        Assert.True(run.UpdateResult);
        // The names are sorted before the comparison, so the test does not depend on which
        // download began first.
        Assert.Equal(["Hall/Hotfix", "Hall/Text", "Lang.en"], run.Started.Order());
        var hall = m.GetResourceGroup("Hall")!;
        Assert.Equal((3, 3), (hall.TotalCount, hall.ReadyCount));
        // Success events carry each resource's length in CurrentLength. Their sum must equal the
        // group's compressed total, so a resource reported twice or left out would show here.
        Assert.Equal(hall.TotalCompressedLength, run.Events.Where(e => e.Stage == ResourceUpdateStage.Success).Sum(e => e.CurrentLength));
        Assert.False(m.GetResourceGroup("Game")!.Ready);

        var dll = StartUp.Load(m, "Assets/Hotfix/Hall.Hotfix.dll.bytes");
        Assert.Equal(PublishedStack.Random(3000, 1), ((Engine.Storage.TextAsset)dll.Asset!).Bytes);
        Assert.Equal("Welcome to the hall", ((Engine.Storage.TextAsset)StartUp.Load(m, "Assets/Hall/welcome.txt").Asset!).Text);
        Assert.Equal("hello", ((Engine.Storage.TextAsset)StartUp.Load(m, "Assets/Lang/en/hello.txt").Asset!).Text);
        // The two statuses are kept apart: the Game asset is in the version list but its group was
        // not downloaded, while the last path belongs to no listed resource.
        Assert.Equal(LoadResourceStatus.NotReady, StartUp.Load(m, "Assets/Game/level.txt").Status);
        Assert.Equal(LoadResourceStatus.NotExist, StartUp.Load(m, "Assets/Nothing.txt").Status);
        Assert.Empty(Directory.EnumerateFiles(stack.Device, "*" + ResourceLayout.PartialSuffix + "*", SearchOption.AllDirectories));
    }

    // A damaged device record is logged and read as empty; the start goes on and fetches what it needs.
    [Theory]
    [InlineData("[null]")]
    [InlineData("""[{"Name":"Hall/Text","Sha256":null}]""")]
    [InlineData("""[{"Name":"Hall/Text","Length":1,"Sha256":"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA="}, null]""")]
    [InlineData("""{"Name":"Hall/Text"}""")]
    public async Task A_damaged_device_record_is_logged_and_read_as_empty(string record)
    {
        await using var stack = await PublishedStack.StartAsync();
        // Both a device that holds the list (check, then verify) and a fresh one (list download) meet it.
        using (var first = stack.Client()) await new StartUp().RunAsync(stack, first);
        // The order of the two passes matters. The first needs the version list that the run above
        // stored; the second deletes that list and so meets the same damaged record on the
        // download path.
        foreach (bool listStored in new[] { true, false })
        {
            if (!listStored) File.Delete(Path.Combine(stack.Device, ResourceLayout.LocalVersionListName));
            // The record is damaged again in each pass, since the start in the pass before has
            // gone through its own update by then. The four cases are an array holding only null,
            // an entry whose hash is null, a filled-in entry followed by null, and an object in
            // place of the array.
            File.WriteAllText(Path.Combine(stack.Device, ResourceLayout.LocalRecordName), record);
            // The log keeps growing over both passes, so the test compares with the count before
            // this start: exactly one line more means the damage was reported once.
            int errorsBefore = stack.LogLines().Count(l => l.Contains("is unreadable and starts empty"));
            using var m = stack.Client();
            var run = new StartUp();
            await run.RunAsync(stack, m);

            Assert.True(run.VerifyResult);
            Assert.True(run.UpdateResult);
            Assert.True(m.GetResourceGroup("Hall")!.Ready);
            Assert.Equal(errorsBefore + 1, stack.LogLines().Count(l => l.Contains("is unreadable and starts empty")));
        }
    }

    // What a failed list download leaves: a partial file, with the validator of what it came from or none.
    [Theory]
    [InlineData(null)]
    [InlineData("\"another-file\"")]
    public async Task A_partial_version_list_from_another_file_is_not_resumed_into_this_one(string? validator)
    {
        await using var stack = await PublishedStack.StartAsync();
        var record = await StartUp.FetchRecordAsync(stack);
        // The name is built from the version and the list's hash code, just as the served file is
        // named, so the leftover file planted below is the one this download would find.
        string name = ResourceLayout.RemoteVersionListName(1, record.GetProperty("VersionListHashCode").GetInt32());
        Directory.CreateDirectory(stack.Device);
        string partial = Path.Combine(stack.Device, name + ResourceLayout.PartialSuffix + ".download");
        // Ten random bytes cannot be the start of the real list. Resuming after them would produce
        // a list that is wrong from its first byte.
        File.WriteAllBytes(partial, PublishedStack.Random(10, 99));
        if (validator is not null) File.WriteAllText(partial + ".validator", validator);

        using var m = stack.Client();
        var run = new StartUp();
        Assert.True(run.Version(record, m), run.VersionListError);
        // Exactly one request shows that the stale bytes were dropped before asking, not found out
        // by a failed first attempt. The space after the name keeps longer names from matching.
        Assert.Equal(1, stack.LogLines().Count(l => l.StartsWith($"resources: GET /Windows/{name} ")));
        // Status 206 is the answer to a range request, so its absence shows that the list was
        // fetched whole.
        Assert.DoesNotContain(stack.LogLines(), l => l.Contains($"/{name} 206"));
        Assert.False(File.Exists(partial));
    }

    [Fact]
    public async Task Second_start_downloads_nothing()
    {
        await using var stack = await PublishedStack.StartAsync();
        using (var first = stack.Client()) await new StartUp().RunAsync(stack, first);
        // Counted after the first start has finished, so that the comparison at the end covers the
        // second start alone.
        int requestsBefore = stack.LogLines().Count(l => l.StartsWith("resources:"));

        using var second = stack.Client();
        var run = new StartUp();
        await run.RunAsync(stack, second);

        Assert.True(run.VerifyResult);
        // Only the "Game" group's resource, which no start asks for.
        Assert.Equal(1, run.UpdateCount);
        Assert.Empty(run.Events);
        // Null, not true: the callback that would set a result never ran, because no group needed
        // an update.
        Assert.Null(run.UpdateResult);
        // The equal count covers the version list too, which is read from the device this time.
        Assert.Equal(requestsBefore, stack.LogLines().Count(l => l.StartsWith("resources:")));
        Assert.True(second.GetResourceGroup("Hall")!.Ready);
    }

    [Fact]
    public async Task Republished_version_with_one_changed_resource_downloads_only_that_one()
    {
        await using var stack = await PublishedStack.StartAsync();
        using (var first = stack.Client()) await new StartUp().RunAsync(stack, first);
        stack.WriteAsset("Assets/Hall/welcome.txt", "Welcome back"u8.ToArray());
        var published = stack.Publish(2);
        // Publishing writes only content that changed. A second written file would mean that
        // unchanged resources got new names, and devices would fetch them again.
        Assert.Equal(1, published.FilesWritten);

        using var second = stack.Client();
        var run = new StartUp();
        await run.RunAsync(stack, second);

        Assert.Equal(2, second.InternalResourceVersion);
        // Two resources differ from the device: the changed Hall/Text and the Game resource that
        // was never fetched. Only the first is in the group asked for, so Started holds one name.
        Assert.Equal(2, run.UpdateCount);
        Assert.Equal(["Hall/Text"], run.Started);
        Assert.True(run.UpdateResult);
        Assert.Equal("Welcome back", ((Engine.Storage.TextAsset)StartUp.Load(second, "Assets/Hall/welcome.txt").Asset!).Text);
    }

    [Fact]
    public async Task A_lane_takes_its_next_file_as_soon_as_the_bytes_are_in_not_when_the_check_answers()
    {
        await using var stack = await PublishedStack.StartAsync();
        using var m = stack.Client(parallelDownloads: 1);
        var run = new StartUp();
        await run.RunAsync(stack, m);

        Assert.True(run.UpdateResult);
        // The filter keeps the order of arrival and turns each event into a text such as "Start
        // Hall/Text", so that positions in one list can be compared.
        var order = run.Events.Where(e => e.Stage is ResourceUpdateStage.Start or ResourceUpdateStage.Success)
            .Select(e => $"{e.Stage} {e.Name}").ToList();
        var started = order.Where(e => e.StartsWith("Start", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, started.Count);
        // One lane, yet each next file starts before the file before it is reported checked and in place.
        for (int i = 1; i < started.Count; i++)
        {
            // Cutting "Start" from "Start Hall/Text" leaves " Hall/Text", which gives "Success
            // Hall/Text". If that event never came, IndexOf returns -1 and the comparison below
            // fails as well.
            string previous = "Success" + started[i - 1]["Start".Length..];
            Assert.True(order.IndexOf(started[i]) < order.IndexOf(previous), string.Join(", ", order));
        }
    }

    [Fact]
    public async Task A_group_asked_for_during_an_update_waits_its_turn()
    {
        await using var stack = await PublishedStack.StartAsync();
        using var m = stack.Client();
        var run = new StartUp();
        run.Subscribe(m);
        Assert.True(await run.VersionAsync(stack, m));
        bool checkedDone = false;
        m.CheckResources((_, _, _, _, _) => checkedDone = true);
        // Which resources need an update is known only once the check has answered, so frames run
        // until then.
        Frames.RunUntil(m, () => checkedDone);
        var done = new List<string>();
        // The three requests are made with no frame between them, so the second and third arrive
        // while the first is still open. The last asks for a group that is complete by its turn
        // and must still get its answer.
        m.UpdateResources("Hall", (g, ok) => done.Add($"{g!.Name} {ok}"));
        m.UpdateResources("Game", (g, ok) => done.Add($"{g!.Name} {ok}"));
        m.UpdateResources("Hall", (g, ok) => done.Add($"{g!.Name} {ok} again"));
        Frames.RunUntil(m, () => done.Count == 3);

        Assert.Equal(["Hall True", "Game True", "Hall True again"], done);
        Assert.Equal("Game/Data", run.Started.Last());
        // Three Hall resources and one Game resource make four starts; the repeated Hall request
        // adds none.
        Assert.Equal(4, run.Started.Count());
    }

    /// <summary>
    /// Each pair is the kind of damage and a piece of the error it must cause. The names are
    /// matched by the switch in the test, where "cut short" takes the default arm, so a new kind
    /// needs an arm of its own.
    /// </summary>
    public static TheoryData<string, string> Tampering => new()
    {
        { "flipped byte", "does not match" },
        { "appended bytes", "more than the" },
        { "cut short", "Length is" },
    };

    [Theory]
    [MemberData(nameof(Tampering))]
    public async Task Tampered_resource_is_refused_retried_and_the_good_local_file_stays(string tampering, string error)
    {
        await using var stack = await PublishedStack.StartAsync();
        using (var first = stack.Client()) await new StartUp().RunAsync(stack, first);
        string local = Path.Combine(stack.Device, "Hall", "Text.dat");
        byte[] good = File.ReadAllBytes(local);

        stack.WriteAsset("Assets/Hall/welcome.txt", "Welcome back"u8.ToArray());
        // No patches: the whole file is what is tampered with.
        stack.Publish(2, patchHistory: 0);
        using var second = stack.Client();
        var run = new StartUp();
        run.Subscribe(second);
        Assert.True(await run.VersionAsync(stack, second));
        // The served file is found through the entry in the new list, so the version step has to
        // come before the damage, and the damage before the download.
        var changed = second.VersionList!.Resources.Single(r => r.FullName == "Hall/Text");
        byte[] served = File.ReadAllBytes(stack.ServedFile(changed));
        // Each kind reaches a different check: the flipped byte keeps the length and changes only
        // the hash, the appended bytes exceed the listed length, and the cut leaves the file three
        // bytes short.
        served = tampering switch
        {
            "flipped byte" => [.. served[..^1], (byte)(served[^1] ^ 0x55)],
            "appended bytes" => [.. served, .. new byte[5000]],
            _ => served[..^3],
        };
        File.WriteAllBytes(stack.ServedFile(changed), served);

        run.Resources(second);

        Assert.False(run.UpdateResult);
        var failures = run.Events.Where(e => e.Stage == ResourceUpdateStage.Failure).ToList();
        // Counting starts at 0 for the first attempt, so three allowed retries give four failures:
        // 0, 1, 2, 3.
        Assert.Equal([0, 1, 2, 3], failures.Select(f => f.RetryCount));
        Assert.All(failures, f => Assert.Equal(3, f.TotalRetryCount));
        Assert.All(failures, f => Assert.Contains(error, f.ErrorMessage));
        Assert.Equal(good, File.ReadAllBytes(local));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(local)!, "*" + ResourceLayout.PartialSuffix + "*"));
        // The old file is intact but is not the content the new list names, so the asset counts as
        // not ready instead of loading outdated text.
        Assert.Equal(LoadResourceStatus.NotReady, StartUp.Load(second, "Assets/Hall/welcome.txt").Status);
    }

    [Fact]
    public async Task Server_stopped_mid_download_and_started_again_is_survived_by_retries()
    {
        // The client's clock, moved only by this test. A retry therefore cannot come due while the
        // server is still down, however slowly the test runs.
        long now = 0;
        // 600 kB at 300 kB/s: the transfer is surely running when the server stops.
        await using var stack = await PublishedStack.StartAsync(300_000, s => s.WriteAsset("Assets/Hotfix/Hall.Hotfix.dll.bytes", PublishedStack.Random(600_000, 7)));
        using var m = stack.Client(() => now, retryDelayMs: 1000);
        var run = new StartUp();
        run.Subscribe(m);
        Assert.True(await run.VersionAsync(stack, m));
        m.VerifyResources(_ => { });
        m.CheckResources((_, _, _, _, _) => { });
        // Stays null until the callback runs, so the wait below ends on success and on failure
        // alike, and the assertion then tells them apart.
        bool? result = null;
        m.UpdateResources("Hall", (_, ok) => result = ok);

        // At least one byte must have arrived before the stop, or there would be nothing to resume
        // and the 206 expected below could not appear.
        Frames.RunUntil(m, () => run.Events.Any(e => e.Stage == ResourceUpdateStage.Changed && e.Name == "Hall/Hotfix" && e.CurrentLength > 0));
        await stack.StopResourcesAsync();
        // The failure has to be recorded before the server comes back, because the retry delay
        // counts from it; moving the clock by 1000 then makes the retry due.
        Frames.RunUntil(m, () => run.Events.Any(e => e.Stage == ResourceUpdateStage.Failure && e.Name == "Hall/Hotfix"));
        await stack.StartResourcesAsync();
        now += 1000;
        Frames.RunUntil(m, () => result is not null, 20_000);

        Assert.True(result);
        // Any resource in flight when the server stopped failed once and was retried; none ran out of retries.
        var failures = run.Events.Where(e => e.Stage == ResourceUpdateStage.Failure).ToList();
        Assert.Contains(failures, f => f.Name == "Hall/Hotfix");
        // Grouped by resource, the only retry count allowed is a single 0: one failure of the
        // first attempt and none after it.
        Assert.All(failures.GroupBy(f => f.Name), g => Assert.Equal([0], g.Select(f => f.RetryCount)));
        // The 206 with a byte range proves that the retry continued the partial file. The content
        // check below then proves that the two pieces were joined at the right place.
        Assert.True(stack.LogLines().Any(l => l.StartsWith("resources:") && l.Contains("Hotfix") && l.Contains(" 206 range bytes=")), string.Join("\n", stack.LogLines()));
        Assert.Equal(PublishedStack.Random(600_000, 7), ((Engine.Storage.TextAsset)StartUp.Load(m, "Assets/Hotfix/Hall.Hotfix.dll.bytes").Asset!).Bytes);
    }
}

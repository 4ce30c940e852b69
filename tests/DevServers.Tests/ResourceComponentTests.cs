/*
 * Takes a headless world through a full update against the stack's servers: version list, resource
 * check, group "Hall", then one asset load. Each step starts an operation with a callback that
 * sets a local variable, and Run steps the world until that variable changes. Event handlers
 * collect names in one list, which shows that the work went through the event and download
 * services.
 */
using Engine;
using Engine.Runners;
using Engine.Storage;
using Framework.Download;
using Framework.Event;
using Framework.Resource;

namespace DevServers.Tests;

/// <summary>The resource service as a framework component in a headless world, downloading through the world's download service.</summary>
public sealed class ResourceComponentTests
{
    [Fact]
    public async Task Component_updates_a_group_through_the_download_service_and_the_event_service()
    {
        await using var stack = await PublishedStack.StartAsync();
        var record = await StartUp.FetchRecordAsync(stack);

        using var runner = new HeadlessRunner(new WorldOptions { DataFolder = Path.Combine(stack.Root, "data") });
        var root = runner.World.CreateObject("root");
        var events = root.AddComponent<EventComponent>();
        root.AddComponent(new DownloadComponent());
        // No read-write path is given, so files land in the component's default folder below the
        // world's persistent data folder, as checked near the end.
        var resources = new ResourceComponent
        {
            Options = new ResourceOptions { Mode = ResourceMode.Updatable, VersionListPublicKey = stack.PublicKey },
        };
        root.AddComponent(resources);
        var seen = new List<string>();
        events.Subscribe(ResourceUpdateStartEventArgs.EventId, (_, e) => seen.Add("start " + ((ResourceUpdateStartEventArgs)e).Name));
        events.Subscribe(ResourceUpdateSuccessEventArgs.EventId, (_, e) => seen.Add("success " + ((ResourceUpdateSuccessEventArgs)e).Name));
        events.Subscribe(DownloadSuccessEventArgs.EventId, (_, _) => seen.Add("download"));

        resources.SetCurrentVariant("en");
        resources.UpdatePrefixUri = record.GetProperty("UpdatePrefixUri").GetString()!;
        // The data folder is new and holds no list, so version 1 has to be fetched.
        Assert.Equal(CheckVersionListResult.NeedUpdate, resources.CheckVersionList(1));
        // Null means that no callback has come yet, so Run also ends on a failure and the assert
        // reports it.
        bool? listed = null;
        resources.UpdateVersionList(record.GetProperty("VersionListLength").GetInt32(), record.GetProperty("VersionListHashCode").GetInt32(),
            record.GetProperty("VersionListCompressedLength").GetInt32(), record.GetProperty("VersionListCompressedHashCode").GetInt32(),
            new UpdateVersionListCallbacks((_, _) => listed = true, (_, _) => listed = false));
        Run(runner, () => listed is not null);
        Assert.True(listed);

        bool checkedDone = false;
        resources.CheckResources((_, _, _, _, _) => checkedDone = true);
        Run(runner, () => checkedDone);
        bool? updated = null;
        resources.UpdateResources("Hall", (_, ok) => updated = ok);
        // The group callback alone is not enough: success events may be delivered in a later step,
        // so the wait also covers one for each of the three resources.
        Run(runner, () => updated is not null && seen.Count(s => s.StartsWith("success")) == 3);

        Assert.True(updated);
        // Sorted, so the order in which downloads start does not matter. Lang.id is absent because
        // the variant is "en".
        Assert.Equal(["start Hall/Hotfix", "start Hall/Text", "start Lang.en"], seen.Where(s => s.StartsWith("start")).Order());
        // More than the three resources, since the handler has been counting since before the
        // version list was fetched.
        Assert.Equal(5, seen.Count(s => s == "download"));
        Assert.True(File.Exists(Path.Combine(runner.World.Platform.PersistentDataFolder, ResourceComponent.DefaultReadWriteFolder, "Hall", "Hotfix.dat")));
        object? asset = null;
        resources.LoadAsset("Assets/Hall/welcome.txt", new LoadAssetCallbacks((_, a, _, _) => asset = a));
        Run(runner, () => asset is not null);
        Assert.Equal("Welcome to the hall", ((TextAsset)asset!).Text);
    }

    private static void Run(HeadlessRunner runner, Func<bool> done)
    {
        // Each call gets its own ten seconds, so a stuck step fails with a message instead of
        // hanging the test run.
        var deadline = Environment.TickCount64 + 10_000;
        while (!done())
        {
            Assert.True(Environment.TickCount64 < deadline, "the world did not finish in time");
            runner.Step();
            // Gives network work on other threads time to proceed between steps instead of
            // spinning.
            Thread.Sleep(1);
        }
    }
}

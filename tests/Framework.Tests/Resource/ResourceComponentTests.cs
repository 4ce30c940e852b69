/*
 * Runs ResourceComponent inside a headless engine world and checks how it loads, updates and
 * verifies resources, from editor files as well as from a version list in a device folder. Each
 * test builds a runner, adds components to a root object and starts operations whose results come
 * back through callbacks or events. Stepping the runner moves that work on, so the tests step it
 * up to a fixed limit and then compare what was heard.
 */
using Engine;
using Engine.Runners;
using Engine.Storage;
using Framework.Base;
using Framework.Event;
using Framework.Resource;
using ResourceFormats.Tests;

namespace Framework.Tests.Resource;

public sealed class ResourceComponentTests
{
    [Fact]
    public void Base_editor_resource_mode_loads_assets_from_the_assets_folder()
    {
        string assets = Directory.CreateTempSubdirectory("gc-fw-assets-").FullName;
        try
        {
            // Asset names begin with "Assets/" and are resolved below AssetsFolder, so the
            // temporary folder needs an Assets folder of its own.
            Directory.CreateDirectory(Path.Combine(assets, "Assets", "Hotfix"));
            File.WriteAllText(Path.Combine(assets, "Assets", "Hotfix", "Hall.Hotfix.dll.bytes"), "image");
            using var runner = new HeadlessRunner(new WorldOptions { AssetsFolder = assets });
            var root = runner.World.CreateObject("root");
            // BaseComponent goes in first, so its mode is already set when ResourceComponent joins
            // the object; the assertion below checks that the mode was taken over.
            root.AddComponent(new BaseComponent { EditorResourceMode = true });
            var resources = new ResourceComponent();
            root.AddComponent(resources);

            Assert.True(resources.EditorResourceMode);
            object? asset = null;
            resources.LoadAsset("Assets/Hotfix/Hall.Hotfix.dll.bytes", new LoadAssetCallbacks((_, a, _, _) => asset = a));
            // The load finishes during later steps. The short sleep leaves time for work off this
            // thread, and 500 rounds bound the wait; if nothing arrives, asset stays null and the
            // next assertion fails.
            for (int i = 0; i < 500 && asset is null; i++)
            {
                runner.Step();
                Thread.Sleep(1);
            }
            Assert.Equal("image", ((TextAsset)asset!).Text);
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_logged_and_every_component_stays_usable()
    {
        string blocker = Path.GetTempFileName();   // a file: nothing can be made below it, not even by root
        try
        {
            var errors = new List<string>();
            using var runner = new HeadlessRunner(new WorldOptions { DataFolder = Path.Combine(blocker, "data"), ConsoleOut = null, ConsoleError = null });
            // Errors are collected only from here on, so the messages asserted below must be
            // logged after the runner has been built.
            runner.World.Log.MessageLogged += (m, _, t) => { if (t == Engine.Logging.LogType.Error) errors.Add(m); };
            var root = runner.World.CreateObject("root");
            root.AddComponent(new Framework.Setting.SettingComponent());
            var resources = new ResourceComponent();
            root.AddComponent(resources);

            // The value can be read back although it cannot be saved, so the store has to work
            // from memory.
            runner.World.Prefs.SetInt("n", 5);
            Assert.Equal(5, runner.World.Prefs.GetInt("n"));
            Assert.Equal(32, runner.World.Platform.DeviceId.Length);
            // No version list can exist below the blocker, so the answer is that one is needed,
            // not an exception.
            Assert.Equal(CheckVersionListResult.NeedUpdate, resources.CheckVersionList(1));
            // Two steps are run to show that the failed save is reported once and not again each
            // frame, which the Single assertion checks.
            runner.Step();
            runner.Step();

            Assert.Contains(errors, e => e.StartsWith("The persistent data folder " + Path.Combine(blocker, "data") + " cannot be made"));
            Assert.Contains(errors, e => e.StartsWith("Resource folder '" + Path.Combine(blocker, "data", "Resources") + "' cannot be made"));
            Assert.Single(errors, e => e.StartsWith("Key-value store could not be saved"));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_listener_hears_every_event_of_a_group_update_and_verification_before_their_completion()
    {
        using var lists = new TestLists();
        var a = TestLists.Resource("Hall/A", null, "Hall", ("Assets/a.txt", "aaaa"u8.ToArray()));
        var b = TestLists.Resource("Hall/B", null, "Hall", ("Assets/b.txt", "bbbbbbbb"u8.ToArray()));
        string device = Path.Combine(lists.Root, "device");
        // Writes version 1 of a list naming both resources to the device folder. The check for
        // version 1 below therefore finds it up to date.
        lists.Write(device, 1, (a.Entry, a.File, ["Assets/a.txt"]), (b.Entry, b.File, ["Assets/b.txt"]));
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("root");
        var events = root.AddComponent<EventComponent>();
        var resources = root.AddComponent(new ResourceComponent
        {
            Options = new ResourceOptions
            {
                ReadWritePath = device, VersionListPublicKey = lists.PublicKey,
                Downloader = new ServedFiles(new() { [a.Entry.RemoteFileName] = a.File, [b.Entry.RemoteFileName] = b.File }),
            },
        });
        // Events and completion callbacks append to this one list, so its order shows which was
        // heard first.
        var heard = new List<string>();
        events.Subscribe(ResourceUpdateSuccessEventArgs.EventId, (_, e) => heard.Add("success " + ((ResourceUpdateSuccessEventArgs)e).Name));
        events.Subscribe(ResourceVerifySuccessEventArgs.EventId, (_, e) => heard.Add("verified " + ((ResourceVerifySuccessEventArgs)e).Name));
        resources.UpdatePrefixUri = "http://served/";
        Assert.Equal(CheckVersionListResult.Updated, resources.CheckVersionList(1));

        resources.UpdateResources("Hall", (_, ok) => heard.Add("updated " + ok));
        // Only "updated True" ends the wait early; a failed update runs to the limit and is caught
        // by the assertions.
        for (int i = 0; i < 500 && !heard.Contains("updated True"); i++) { runner.Step(); Thread.Sleep(1); }
        Assert.Equal(3, heard.Count);
        Assert.Equal("updated True", heard[2]); // the completion comes after both successes
        // The two successes may come in either order, so they are sorted before the comparison.
        Assert.Equal(["success Hall/A", "success Hall/B"], heard.Take(2).Order(StringComparer.Ordinal));

        // Emptied so that the count of three below covers the verification alone: two files and
        // the completion.
        heard.Clear();
        resources.VerifyResources(ok => heard.Add("verify done " + ok));
        for (int i = 0; i < 500 && !heard.Contains("verify done True"); i++) { runner.Step(); Thread.Sleep(1); }
        Assert.Equal("verify done True", heard[^1]);
        Assert.Equal(3, heard.Count); // both files verified, heard before the completion
    }

    [Fact]
    public void Editor_resources_answer_every_step_of_the_chain_without_a_list()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("root");
        root.AddComponent(new BaseComponent { EditorResourceMode = true });
        var resources = root.AddComponent(new ResourceComponent());
        var done = new List<string>();

        // No list has been written for this world, yet in editor mode version 7 counts as up to
        // date.
        Assert.Equal(CheckVersionListResult.Updated, resources.CheckVersionList(7));
        // The four operations are started without waiting for one another. Their answers are
        // sorted before the comparison, so only their content matters, not their order.
        resources.UpdateVersionList(1, 2, 3, 4, new UpdateVersionListCallbacks((_, _) => done.Add("list"), (_, m) => done.Add("list failed " + m)));
        resources.VerifyResources(ok => done.Add("verify " + ok));
        resources.CheckResources((_, _, updateCount, _, _) => done.Add("check " + updateCount));
        // The group was never declared anywhere in this test; in editor mode it is still found and
        // ready.
        Assert.True(resources.GetResourceGroup("Hall")!.Ready);
        resources.UpdateResources("Hall", (_, ok) => done.Add("update " + ok));
        for (int i = 0; i < 50 && done.Count < 4; i++) runner.Step();
        Assert.Equal(["check 0", "list", "update True", "verify True"], done.Order(StringComparer.Ordinal));
    }

    /// <summary>Hands out known bytes by remote file name at once.</summary>
    private sealed class ServedFiles(Dictionary<string, byte[]> files) : IResourceDownloader
    {
        public async Task DownloadAsync(string uri, string path, long maxLength, Action<long> progress, CancellationToken cancellationToken)
        {
            // Matches by the end of the address, so the prefix does not matter. A name that is not
            // in the dictionary makes First throw, which fails the download task.
            var file = files.First(f => uri.EndsWith(f.Key, StringComparison.Ordinal)).Value;
            await File.WriteAllBytesAsync(path, file, cancellationToken);
            // Reports the full length in one call, after the file has been written.
            progress(file.Length);
        }
    }
}

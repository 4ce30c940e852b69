using Engine;
using Engine.Runners;
using Engine.Storage;
using Framework.Base;
using Framework.Resource;

namespace Framework.Tests.Resource;

public sealed class ResourceComponentTests
{
    [Fact]
    public void Base_editor_resource_mode_loads_assets_from_the_assets_folder()
    {
        string assets = Directory.CreateTempSubdirectory("gc-fw-assets-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(assets, "Assets", "Hotfix"));
            File.WriteAllText(Path.Combine(assets, "Assets", "Hotfix", "Hall.Hotfix.dll.bytes"), "image");
            using var runner = new HeadlessRunner(new WorldOptions { AssetsFolder = assets });
            var root = runner.World.CreateObject("root");
            root.AddComponent(new BaseComponent { EditorResourceMode = true });
            var resources = new ResourceComponent();
            root.AddComponent(resources);

            Assert.True(resources.EditorResourceMode);
            object? asset = null;
            resources.LoadAsset("Assets/Hotfix/Hall.Hotfix.dll.bytes", new LoadAssetCallbacks((_, a, _, _) => asset = a));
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
            runner.World.Log.MessageLogged += (m, _, t) => { if (t == Engine.Logging.LogType.Error) errors.Add(m); };
            var root = runner.World.CreateObject("root");
            root.AddComponent(new Framework.Setting.SettingComponent());
            var resources = new ResourceComponent();
            root.AddComponent(resources);

            runner.World.Prefs.SetInt("n", 5);
            Assert.Equal(5, runner.World.Prefs.GetInt("n"));
            Assert.Equal(32, runner.World.Platform.DeviceId.Length);
            Assert.Equal(CheckVersionListResult.NeedUpdate, resources.CheckVersionList(1));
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
}

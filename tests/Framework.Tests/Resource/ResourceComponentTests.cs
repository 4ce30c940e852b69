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
}

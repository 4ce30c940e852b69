/*
 * Publishes with a package folder and opens it with a client in package mode, once with the
 * matching public key and once with a foreign one. Frames.RunUntil drives the client until the
 * awaited result shows, and the stack's log collects the errors the client reports.
 */
using Framework.Resource;
using ResourceFormats;

namespace DevServers.Tests;

/// <summary>Package mode reads the published package folder; no server runs.</summary>
public sealed class PackageModeTests
{
    [Fact]
    public async Task Package_mode_loads_assets_with_no_server()
    {
        await using var stack = new PublishedStack();
        stack.Publish(1, package: true);
        using var m = stack.Client(mode: ResourceMode.Package);
        bool initialised = false;
        m.InitResources(() => initialised = true);
        Frames.RunUntil(m, () => initialised);

        Assert.Equal(PublishedStack.Random(2000, 2), ((Engine.Storage.TextAsset)StartUp.Load(m, "Assets/Hotfix/Game.Hotfix.dll.bytes").Asset!).Bytes);
        Assert.Equal("level 1", ((Engine.Storage.TextAsset)StartUp.Load(m, "Assets/Game/level.txt").Asset!).Text);
        // The variant is switched on the running client, so "id" assets load without a second
        // InitResources.
        m.CurrentVariant = "id";
        Assert.Equal("halo", ((Engine.Storage.TextAsset)StartUp.Load(m, "Assets/Lang/id/hello.txt").Asset!).Text);
        Assert.Empty(stack.LogLines());
    }

    [Fact]
    public async Task Package_signed_with_another_key_is_not_initialised()
    {
        await using var stack = new PublishedStack();
        stack.Publish(1, package: true);
        using var other = VersionListSignature.CreateKey();
        using var m = stack.Client(mode: ResourceMode.Package, publicKey: VersionListSignature.ExportPublicKey(other));
        bool initialised = false;
        m.InitResources(() => initialised = true);
        // The callback is not expected here, so the wait ends on the first logged error instead.
        Frames.RunUntil(m, () => stack.LogLines().Length > 0);

        Assert.False(initialised);
        Assert.Contains("Version list is signed by key ", stack.LogLines()[0]);
        Assert.Contains(", which this app does not trust.", stack.LogLines()[0]);
        // A refused list leaves the client without usable resources, though the package files are
        // on disk.
        Assert.Equal(LoadResourceStatus.NotReady, StartUp.Load(m, "Assets/Game/level.txt").Status);
    }
}

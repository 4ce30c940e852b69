using Engine;
using Framework.Resource;
using Main;

namespace Host;

/// <summary>What the first scene of a run needs beyond the command line: the build text and the public key the resource service checks version lists with.</summary>
internal sealed record FirstSceneData(string BuildInfoText, string VersionListPublicKey, string? PackageFolder);

/// <summary>The first scene: the start-up chain's scene, configured from the command line.</summary>
internal static class FirstScene
{
    public static GameEntry Build(World world, HostOptions options, FirstSceneData data) =>
        StartupScene.Build(world, new StartupSceneOptions
        {
            BuildInfoText = data.BuildInfoText,
            Resource = new ResourceOptions
            {
                Mode = options.ResourceMode,
                VersionListPublicKey = data.VersionListPublicKey,
                ReadOnlyPath = data.PackageFolder,
            },
        });
}

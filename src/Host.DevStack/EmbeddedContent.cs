using Publisher;

namespace Host.DevStack;

/// <summary>
/// What the embedded run publishes: the two hot-update assemblies built with the app, as the assets
/// "Assets/Hotfix/NAME.bytes" of the resource "Hall/Hotfix" in the group "Hall". More resources for the lobby or the
/// game go into <see cref="Stage"/>: copy their files under the staging folder and describe them.
/// </summary>
public static class EmbeddedContent
{
    /// <summary>The hot-update assemblies, in load order; built by the solution and copied beside the app.</summary>
    public static readonly string[] HotfixAssemblies = ["Hall.Hotfix.dll", "Game.Hotfix.dll"];

    /// <summary>Writes the assets to publish under <paramref name="stagingFolder"/> (only files whose bytes changed) and describes them.</summary>
    public static ResourceDescription Stage(string appFolder, string stagingFolder)
    {
        string hotfix = Path.Combine(stagingFolder, "Assets", "Hotfix");
        Directory.CreateDirectory(hotfix);
        foreach (string dll in HotfixAssemblies)
        {
            string source = Path.Combine(appFolder, dll);
            if (!File.Exists(source))
                throw new FileNotFoundException($"The hot-update assembly {dll} is not beside the app ({appFolder}); build the solution first.", source);
            CopyIfChanged(source, Path.Combine(hotfix, dll + ".bytes"));
        }
        SampleContent.Stage(appFolder, stagingFolder);
        return new ResourceDescription
        {
            // One resource per concern, so a change to one of them is the only download of the next start.
            Resources =
            [
                new ResourceDescription.Item { Name = "Hall/Hotfix", Groups = ["Hall"], Assets = ["Assets/Hotfix/Hall.Hotfix.dll.bytes"] },
                new ResourceDescription.Item { Name = "Game/Hotfix", Groups = ["Hall"], Assets = ["Assets/Hotfix/Game.Hotfix.dll.bytes"] },
                .. SampleContent.Resources,
            ],
        };
    }

    /// <summary>The resource description file of a game folder; its asset names are relative to <see cref="GameAssetsFolder"/>.</summary>
    public const string GameDescriptionFile = "resources.json";

    public const string GameAssetsFolder = "assets";

    /// <summary>
    /// Another game's content, published as it stands: <paramref name="gameFolder"/>/resources.json describes the
    /// assets under <paramref name="gameFolder"/>/assets (the game's build writes its two assemblies there).
    /// </summary>
    public static ResourceDescription OfGame(string gameFolder, out string assetsFolder)
    {
        string description = Path.Combine(gameFolder, GameDescriptionFile);
        if (!File.Exists(description))
            throw new FileNotFoundException($"The game folder {Path.GetFullPath(gameFolder)} has no {GameDescriptionFile}.", description);
        assetsFolder = Path.GetFullPath(Path.Combine(gameFolder, GameAssetsFolder));
        foreach (string dll in HotfixAssemblies)
        {
            string image = Path.Combine(assetsFolder, "Assets", "Hotfix", dll + ".bytes");
            if (!File.Exists(image))
                throw new FileNotFoundException($"The game's {dll} is not at {image}; build the game first (dotnet build in {gameFolder}).", image);
        }
        return ResourceDescription.Load(description);
    }

    private static void CopyIfChanged(string source, string target)
    {
        byte[] bytes = File.ReadAllBytes(source);
        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(target + ".tmp", bytes);
        File.Move(target + ".tmp", target, overwrite: true);
    }
}

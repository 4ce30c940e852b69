using Publisher;
using SampleArt;

namespace Host.DevStack;

/// <summary>
/// The sample game's resources beside its code: the lobby's and the table's dictionaries (copied with the
/// hot-update projects into HotfixContent/), the sounds and the card pictures, made here by our art tool at
/// publish time; the publisher packs the cards into the card atlas. Files whose bytes did not change are left
/// alone, so the content hash (and the resource version) stays the same.
/// </summary>
public static class SampleContent
{
    public const string ContentFolder = "HotfixContent";

    public static readonly ResourceDescription.Item[] Resources =
    [
        new() { Name = "Hall/Dictionary", Groups = ["Hall"], Assets = ["Assets/Hall/Dictionary/"] },
        new() { Name = "Hall/Sounds", Groups = ["Hall"], Assets = ["Assets/Hall/Sounds/"] },
        new() { Name = "Game/Dictionary", Groups = ["Hall"], Assets = ["Assets/Game/Dictionary/"] },
        new() { Name = "Game/Cards", Groups = ["Hall"], Atlases = [new AtlasSource { Name = "Assets/Game/Cards/cards", Folder = "Art/Cards/" }] },
    ];

    public static void Stage(string appFolder, string stagingFolder)
    {
        string content = Path.Combine(appFolder, ContentFolder);
        if (!Directory.Exists(content))
            throw new DirectoryNotFoundException($"The hot-update content is not beside the app ({content}); build the solution first.");
        foreach (string file in Directory.GetFiles(content, "*", SearchOption.AllDirectories))
        {
            CopyIfChanged(file, Path.Combine(stagingFolder, "Assets", Path.GetRelativePath(content, file)));
        }
        string cards = Path.Combine(stagingFolder, "Art", "Cards");
        string sounds = Path.Combine(stagingFolder, "Assets", "Hall", "Sounds");
        // Drawing the cards and making the sounds takes about half a second; the art depends only on the art
        // tool's code, so it is made again only when that changed or a file it wrote is not as it left it.
        string stamp = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(stagingFolder))!, ArtStampFile);
        if (File.Exists(stamp) && File.ReadAllText(stamp) == ArtStamp(cards, sounds)) return;
        ArtWriter.WriteCards(cards);
        ArtWriter.WriteSounds(sounds);
        File.WriteAllText(stamp, ArtStamp(cards, sounds));
    }

    /// <summary>Beside the staging folder: what the sample art was made from, and the files it made.</summary>
    public const string ArtStampFile = "sample-art.stamp";

    // The art tool's build (its module id changes with its code) and each art file's length and time stamp.
    private static string ArtStamp(params string[] folders)
    {
        var b = new System.Text.StringBuilder(typeof(ArtWriter).Assembly.ManifestModule.ModuleVersionId.ToString()).Append('\n');
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder)) return "";
            string[] files = Directory.GetFiles(folder);
            Array.Sort(files, StringComparer.Ordinal);
            foreach (string file in files)
            {
                var info = new FileInfo(file);
                b.Append(Path.GetFileName(file)).Append(' ').Append(info.Length).Append(' ').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
            }
        }
        return b.ToString();
    }

    private static void CopyIfChanged(string source, string target)
    {
        byte[] bytes = File.ReadAllBytes(source);
        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target + ".tmp", bytes);
        File.Move(target + ".tmp", target, overwrite: true);
    }
}

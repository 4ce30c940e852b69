using System.Collections.Concurrent;

namespace Engine.Storage;

/// <summary>
/// Built-in text assets by relative path ("a/b.txt"): first those registered in memory, then files under the
/// assets folder. A path is tried as given and then with the extensions ".txt", ".json", ".bytes", ".xml".
/// Paths with "..", rooted paths and backslashes are refused, so a name can never leave the folder.
/// </summary>
public sealed class AssetCatalog
{
    private static readonly string[] Extensions = [".txt", ".json", ".bytes", ".xml"];
    private readonly ConcurrentDictionary<string, TextAsset> _registered = new(StringComparer.Ordinal);

    public AssetCatalog(string folder) => Folder = Path.GetFullPath(folder);

    /// <summary>The folder searched after the registered assets.</summary>
    public string Folder { get; }

    /// <summary>Adds or replaces an in-memory asset.</summary>
    public void Register(string path, byte[] bytes)
    {
        CheckPath(path);
        _registered[path] = new TextAsset(Path.GetFileNameWithoutExtension(path), bytes);
    }

    public void Register(string path, string text) => Register(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>The asset at <paramref name="path"/>, or null when there is none.</summary>
    public TextAsset? Load(string path)
    {
        CheckPath(path);
        if (_registered.TryGetValue(path, out TextAsset? asset)) return asset;
        foreach (string ext in Extensions)
        {
            if (_registered.TryGetValue(path + ext, out asset)) return asset;
        }
        string file = Path.Combine(Folder, path.Replace('/', Path.DirectorySeparatorChar));
        if (File.Exists(file)) return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(file));
        foreach (string ext in Extensions)
        {
            if (File.Exists(file + ext)) return new TextAsset(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(file + ext));
        }
        return null;
    }

    /// <summary>Full path of a file under the assets folder, after the same checks as <see cref="Load"/>; the file need not exist.</summary>
    public string FilePath(string path)
    {
        CheckPath(path);
        return Path.Combine(Folder, path.Replace('/', Path.DirectorySeparatorChar));
    }

    private static void CheckPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (path.Contains('\\') || path.Contains('\0') || path.StartsWith('/') || Path.IsPathRooted(path) ||
            path.Split('/').Any(part => part is ".." or "." or ""))
            throw new ArgumentException("Asset path must be relative, with '/' separators and no '.' or '..' parts: " + path, nameof(path));
    }
}

namespace Framework.FileSystem;

/// <summary>
/// Files by relative name inside one root folder (normally a sub-folder of the persistent data folder). Names use '/'
/// and may not leave the root: no "..", no rooted names, no backslashes. Writes replace a file only once the new one is complete.
/// </summary>
public sealed class FileSystemManager
{
    public FileSystemManager(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(rootFolder);
        RootFolder = Path.GetFullPath(rootFolder);
    }

    public string RootFolder { get; }

    public bool HasFile(string name) => File.Exists(PathOf(name));

    public byte[]? ReadFile(string name)
    {
        string path = PathOf(name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void WriteFile(string name, ReadOnlySpan<byte> bytes) => Engine.Storage.AtomicFile.WriteAllBytes(PathOf(name), bytes);

    public bool DeleteFile(string name)
    {
        string path = PathOf(name);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Every file under the root, as '/'-separated names, in ordinal order.</summary>
    public string[] GetAllFileNames()
    {
        if (!Directory.Exists(RootFolder)) return [];
        var names = Directory.GetFiles(RootFolder, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(RootFolder, p).Replace(Path.DirectorySeparatorChar, '/'))
            .ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    /// <summary>The full path of <paramref name="name"/>, or an error when the name could point outside the root.</summary>
    public string PathOf(string name)
    {
        if (!IsSafeName(name)) throw new ArgumentException($"'{name}' is not a safe file name.", nameof(name));
        return Path.Combine(RootFolder, name.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>True for relative names of '/'-separated parts with no empty, "." or ".." part and no backslash, colon or control character.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/') return false;
        foreach (char c in name)
        {
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
        }
        return true;
    }
}

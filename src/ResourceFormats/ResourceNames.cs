namespace ResourceFormats;

/// <summary>
/// Guards every name that comes from a version list, a description or a request before it
/// becomes part of a file path: relative, '/'-separated, no empty, "." or ".." segments.
/// </summary>
public static class ResourceNames
{
    /// <summary>True when <paramref name="name"/> may safely become a relative path below a root folder.</summary>
    public static bool IsSafe(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 1024) return false;
        if (name[0] == '/' || name[^1] == '/') return false;
        foreach (char c in name)
        {
            // Backslash and colon would let a name act as a Windows path or drive; control characters never belong in a name.
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        }
        foreach (var segment in name.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..") return false;
            if (segment.Trim().Length != segment.Length) return false;
        }
        return true;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> naming the offender when the name is not safe.</summary>
    public static void Check(string? name, string what)
    {
        if (!IsSafe(name)) throw new InvalidDataException($"Unsafe {what} name '{name}'.");
    }

    /// <summary>The full path of a checked name below <paramref name="root"/>; refuses anything that escapes the root.</summary>
    public static string ToPath(string root, string name)
    {
        Check(name, "resource");
        string fullRoot = Path.GetFullPath(root);
        string path = Path.GetFullPath(Path.Combine(fullRoot, name.Replace('/', Path.DirectorySeparatorChar)));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!path.StartsWith(prefix, StringComparison.Ordinal)) throw new InvalidDataException($"Unsafe resource name '{name}'.");
        return path;
    }
}

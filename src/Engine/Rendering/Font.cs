namespace Engine.Rendering;

/// <summary>A TrueType font by file; the back end loads it on first use and keeps it until the back end is disposed.</summary>
public sealed class Font
{
    public Font(string name, string? filePath)
    {
        Name = name;
        FilePath = filePath;
    }

    public string Name { get; }

    /// <summary>The font file, or null for the back end's built-in font.</summary>
    public string? FilePath { get; }

    /// <summary>The back end's built-in font.</summary>
    public static Font Default { get; } = new("default", null);

    public override string ToString() => Name;
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace ResourceFormats;

/// <summary>
/// The index of a sprite atlas: the file name of its page picture (a PNG beside the index) and the named rectangles
/// on it, in pixels with the origin at the picture's top-left corner. Stored as "&lt;name&gt;.atlas.json":
/// {"format":1,"image":"cards.png","width":256,"height":128,"sprites":[{"name":"ace","x":0,"y":0,"w":64,"h":96}]};
/// a sprite may add its pivot as "px"/"py" (0..1 from the top-left; default 0.5).
/// </summary>
public sealed class SpriteAtlasIndex
{
    /// <summary>The one format this reader knows.</summary>
    public const int CurrentFormat = 1;

    /// <summary>What the name of an index asset ends with; the rest is the atlas's name.</summary>
    public const string IndexSuffix = ".atlas.json";

    /// <summary>Largest page side accepted, in pixels.</summary>
    public const int MaxSide = 16384;

    [JsonPropertyName("format")] public int Format { get; init; } = CurrentFormat;
    [JsonPropertyName("image")] public string Image { get; init; } = "";
    [JsonPropertyName("width")] public int Width { get; init; }
    [JsonPropertyName("height")] public int Height { get; init; }
    [JsonPropertyName("sprites")] public List<Entry> Sprites { get; init; } = [];

    /// <summary>One named rectangle of the page.</summary>
    public sealed class Entry
    {
        [JsonPropertyName("name")] public string Name { get; init; } = "";
        [JsonPropertyName("x")] public int X { get; init; }
        [JsonPropertyName("y")] public int Y { get; init; }
        [JsonPropertyName("w")] public int W { get; init; }
        [JsonPropertyName("h")] public int H { get; init; }
        [JsonPropertyName("px"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public float? PivotX { get; init; }
        [JsonPropertyName("py"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public float? PivotY { get; init; }
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>Reads and checks an index; <see cref="InvalidDataException"/> says what is wrong.</summary>
    public static SpriteAtlasIndex Parse(ReadOnlySpan<byte> json)
    {
        SpriteAtlasIndex? index;
        try { index = JsonSerializer.Deserialize<SpriteAtlasIndex>(json); }
        catch (JsonException e) { throw new InvalidDataException("Atlas index is not valid JSON: " + e.Message, e); }
        if (index is null) throw new InvalidDataException("Atlas index is empty.");
        index.Validate();
        return index;
    }

    public byte[] ToJson()
    {
        Validate();
        return JsonSerializer.SerializeToUtf8Bytes(this, Json);
    }

    /// <summary>Throws <see cref="InvalidDataException"/> unless the index is one this client can use safely.</summary>
    public void Validate()
    {
        if (Format != CurrentFormat) throw new InvalidDataException($"Atlas index format {Format} is not supported (expected {CurrentFormat}).");
        // The page sits beside the index: a plain file name, never a path.
        if (!ResourceNames.IsSafe(Image) || Image.Contains('/') || !Image.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"Atlas page '{Image}' must be a PNG file name beside the index.");
        if (Width is < 1 or > MaxSide || Height is < 1 or > MaxSide)
            throw new InvalidDataException($"Atlas page size {Width}x{Height} is outside 1..{MaxSide}.");
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Entry s in Sprites)
        {
            if (s is null || string.IsNullOrEmpty(s.Name)) throw new InvalidDataException("An atlas sprite has no name.");
            if (!names.Add(s.Name)) throw new InvalidDataException($"Atlas sprite '{s.Name}' is listed twice.");
            if (s.W < 1 || s.H < 1 || s.X < 0 || s.Y < 0 || s.X > Width - s.W || s.Y > Height - s.H)
                throw new InvalidDataException($"Atlas sprite '{s.Name}' ({s.X}, {s.Y}, {s.W}x{s.H}) is not inside the {Width}x{Height} page.");
            if (s.PivotX is { } px && !float.IsFinite(px) || s.PivotY is { } py && !float.IsFinite(py))
                throw new InvalidDataException($"Atlas sprite '{s.Name}' has a pivot that is not a number.");
        }
    }

    /// <summary>The atlas's name: the index asset's file name without <see cref="IndexSuffix"/>.</summary>
    public static string AtlasNameOf(string indexAssetName)
    {
        string file = indexAssetName[(indexAssetName.LastIndexOf('/') + 1)..];
        return file.EndsWith(IndexSuffix, StringComparison.Ordinal) ? file[..^IndexSuffix.Length] : file;
    }

    /// <summary>The asset name of the page: <paramref name="image"/> in the index asset's folder.</summary>
    public static string PageAssetOf(string indexAssetName, string image)
    {
        int slash = indexAssetName.LastIndexOf('/');
        return slash < 0 ? image : indexAssetName[..(slash + 1)] + image;
    }
}

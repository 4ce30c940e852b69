using ResourceFormats;
using StbImageSharp;
using StbImageWriteSharp;

namespace Publisher;

/// <summary>
/// Packs a folder of PNG files onto one page: rows of sprites, tallest first, with transparent padding between them,
/// on a page as narrow as a power of two allows. The same files always give the same page and index.
/// </summary>
public static class AtlasWriter
{
    /// <summary>One picture to pack: its name and RGBA pixels, rows top to bottom.</summary>
    public sealed record Picture(string Name, int Width, int Height, byte[] Rgba);

    /// <summary>The page PNG and its index for the pictures in <paramref name="source"/>'s folder, as (asset name, bytes).</summary>
    public static IReadOnlyList<KeyValuePair<string, byte[]>> Build(string assetsFolder, AtlasSource source, Action<string>? progress = null)
    {
        string folderName = source.Folder.TrimEnd('/');
        string folder = ResourceNames.ToPath(assetsFolder, folderName);
        if (!Directory.Exists(folder)) throw new PublishException($"Atlas folder '{source.Folder}' does not exist below '{assetsFolder}'.");
        var pictures = new List<Picture>();
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(n => n, StringComparer.Ordinal);
        foreach (string relative in files)
        {
            if (!relative.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                progress?.Invoke($"atlas {source.Name}: skipped '{relative}' (not a PNG)");
                continue;
            }
            pictures.Add(Decode(relative[..^4], File.ReadAllBytes(Path.Combine(folder, relative))));
        }
        if (pictures.Count == 0) throw new PublishException($"Atlas folder '{source.Folder}' holds no PNG files.");
        string image = source.PageAssetName[(source.PageAssetName.LastIndexOf('/') + 1)..];
        (byte[] png, SpriteAtlasIndex index) = Pack(pictures, image, source.Padding, source.MaxSize);
        progress?.Invoke($"atlas {source.Name}: {pictures.Count} sprites on a {index.Width}x{index.Height} page");
        return
        [
            new(source.PageAssetName, png),
            new(source.IndexAssetName, index.ToJson()),
        ];
    }

    /// <summary>Reads one PNG as RGBA; a file that is not a readable picture is a publish error naming it.</summary>
    public static Picture Decode(string name, byte[] png)
    {
        try
        {
            ImageResult image = ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new Picture(name, image.Width, image.Height, image.Data);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            throw new PublishException($"Atlas picture '{name}.png' cannot be read: {e.Message}");
        }
    }

    /// <summary>Lays the pictures out on one page; the page as a PNG named <paramref name="image"/> in the index.</summary>
    public static (byte[] Png, SpriteAtlasIndex Index) Pack(IReadOnlyList<Picture> pictures, string image, int padding, int maxSide)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        long area = 0;
        int widest = 0;
        foreach (Picture p in pictures)
        {
            if (!names.Add(p.Name)) throw new PublishException($"Atlas sprite '{p.Name}' is given twice.");
            if (p.Width > maxSide || p.Height > maxSide) throw new PublishException($"Atlas sprite '{p.Name}' ({p.Width}x{p.Height}) is larger than a {maxSide} page.");
            area += (long)(p.Width + padding) * (p.Height + padding);
            widest = Math.Max(widest, p.Width);
        }
        var order = pictures.OrderByDescending(p => p.Height).ThenByDescending(p => p.Width).ThenBy(p => p.Name, StringComparer.Ordinal).ToList();
        int width = Math.Min(maxSide, (int)Math.Max(NextPowerOfTwo(widest), NextPowerOfTwo((int)Math.Ceiling(Math.Sqrt(area)))));
        while (true)
        {
            if (TryPlace(order, width, padding, maxSide, out var placed, out int height)) return Draw(placed, image, width, height);
            if (width >= maxSide) throw new PublishException($"Atlas sprites do not fit on a {maxSide}x{maxSide} page.");
            width = Math.Min(maxSide, width * 2);
        }
    }

    private static bool TryPlace(List<Picture> order, int width, int padding, int maxSide, out List<(Picture Picture, int X, int Y)> placed, out int height)
    {
        placed = new List<(Picture, int, int)>(order.Count);
        int x = 0, y = 0, row = 0;
        foreach (Picture p in order)
        {
            if (x > 0 && x + p.Width > width)
            {
                y += row + padding;
                x = 0;
                row = 0;
            }
            if (p.Width > width || y + p.Height > maxSide)
            {
                height = 0;
                return false;
            }
            placed.Add((p, x, y));
            x += p.Width + padding;
            row = Math.Max(row, p.Height);
        }
        height = y + row;
        return true;
    }

    private static (byte[], SpriteAtlasIndex) Draw(List<(Picture Picture, int X, int Y)> placed, string image, int width, int height)
    {
        var page = new byte[width * height * 4];
        var sprites = new List<SpriteAtlasIndex.Entry>(placed.Count);
        foreach ((Picture p, int x, int y) in placed)
        {
            for (int row = 0; row < p.Height; row++)
                Buffer.BlockCopy(p.Rgba, row * p.Width * 4, page, ((y + row) * width + x) * 4, p.Width * 4);
            sprites.Add(new SpriteAtlasIndex.Entry { Name = p.Name, X = x, Y = y, W = p.Width, H = p.Height });
        }
        sprites.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return (EncodePng(page, width, height), new SpriteAtlasIndex { Image = image, Width = width, Height = height, Sprites = sprites });
    }

    /// <summary>RGBA pixels, rows top to bottom, as a PNG file's bytes.</summary>
    public static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    private static int NextPowerOfTwo(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }
}

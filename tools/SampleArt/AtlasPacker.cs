using System.Text.Json;

namespace SampleArt;

/// <summary>
/// Packs equally sized pictures into one atlas page on a grid (2 px apart, so filtering never bleeds a
/// neighbour in) and writes the page PNG with its index "NAME.atlas.json" in the client's atlas format:
/// {"format":1,"image":"NAME.png","width":W,"height":H,"sprites":[{"name","x","y","w","h"}]}.
/// </summary>
internal static class AtlasPacker
{
    public const int Gap = 2;       // pixels between cells
    public const int Columns = 10;  // cells a row

    public static (RgbaImage Page, byte[] IndexJson) Pack(string atlasName, IReadOnlyList<(string Name, RgbaImage Image)> sprites)
    {
        if (sprites.Count == 0) throw new ArgumentException("An atlas needs at least one picture.", nameof(sprites));
        int w = sprites[0].Image.Width, h = sprites[0].Image.Height;
        int columns = Math.Min(Columns, sprites.Count), rows = (sprites.Count + columns - 1) / columns;
        var page = new RgbaImage(columns * (w + Gap) - Gap, rows * (h + Gap) - Gap);
        var entries = new List<object>(sprites.Count);
        for (int i = 0; i < sprites.Count; i++)
        {
            var (name, image) = sprites[i];
            if (image.Width != w || image.Height != h) throw new ArgumentException($"'{name}' is {image.Width}x{image.Height}, the others {w}x{h}.", nameof(sprites));
            int x = i % columns * (w + Gap), y = i / columns * (h + Gap);
            for (int row = 0; row < h; row++)
            {
                Buffer.BlockCopy(image.Pixels, row * w * 4, page.Pixels, ((y + row) * page.Width + x) * 4, w * 4);
            }
            entries.Add(new { name, x, y, w, h });
        }
        byte[] index = JsonSerializer.SerializeToUtf8Bytes(new
        {
            format = 1,
            image = atlasName + ".png",
            width = page.Width,
            height = page.Height,
            sprites = entries,
        }, new JsonSerializerOptions { WriteIndented = true });
        return (page, index);
    }
}

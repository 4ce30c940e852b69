namespace SampleArt;

/// <summary>
/// A picture in memory, 4 bytes a pixel (red, green, blue, alpha), rows top to bottom, with the few
/// drawing operations the card painter needs: shapes given as inside-tests, smoothed by 4×4 samples a pixel.
/// </summary>
internal sealed class RgbaImage
{
    private const int Samples = 4; // per axis, per pixel

    public RgbaImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs at least one pixel.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>The picture as a PNG file's bytes.</summary>
    public byte[] ToPng() => Publisher.AtlasWriter.EncodePng(Pixels, Width, Height);

    public Rgba this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return new Rgba(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }

    /// <summary>Paints <paramref name="colour"/> over every point inside <paramref name="inside"/> within the box, blending by coverage.</summary>
    public void Fill(float left, float top, float right, float bottom, Func<float, float, bool> inside, Rgba colour)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(left)), y0 = Math.Max(0, (int)MathF.Floor(top));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(right)), y1 = Math.Min(Height, (int)MathF.Ceiling(bottom));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        if (inside(x + (sx + 0.5f) / Samples, y + (sy + 0.5f) / Samples)) hits++;
                    }
                }
                if (hits > 0) Blend(x, y, colour, hits / (float)(Samples * Samples));
            }
        }
    }

    public void FillRect(float left, float top, float right, float bottom, Rgba colour) =>
        Fill(left, top, right, bottom, (x, y) => x >= left && x < right && y >= top && y < bottom, colour);

    public void FillRoundedRect(float left, float top, float right, float bottom, float radius, Rgba colour) =>
        Fill(left, top, right, bottom, (x, y) => InRoundedRect(x, y, left, top, right, bottom, radius), colour);

    public static bool InRoundedRect(float x, float y, float left, float top, float right, float bottom, float radius)
    {
        if (x < left || x >= right || y < top || y >= bottom) return false;
        float cx = Math.Clamp(x, left + radius, right - radius), cy = Math.Clamp(y, top + radius, bottom - radius);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= radius * radius;
    }

    /// <summary>Source-over blending of <paramref name="colour"/> at <paramref name="coverage"/> (0..1).</summary>
    private void Blend(int x, int y, Rgba colour, float coverage)
    {
        int i = (y * Width + x) * 4;
        float a = colour.A / 255f * coverage;
        float da = Pixels[i + 3] / 255f;
        float outA = a + da * (1 - a);
        if (outA <= 0) return;
        for (int c = 0; c < 3; c++)
        {
            float src = c switch { 0 => colour.R, 1 => colour.G, _ => colour.B };
            float dst = Pixels[i + c];
            Pixels[i + c] = (byte)MathF.Round((src * a + dst * da * (1 - a)) / outA);
        }
        Pixels[i + 3] = (byte)MathF.Round(outA * 255);
    }
}

/// <summary>One 8-bit RGBA colour.</summary>
internal readonly record struct Rgba(byte R, byte G, byte B, byte A = 255);

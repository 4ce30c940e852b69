/*
 * Holds an immutable colour compared by its channels. Float input is clamped and scaled to bytes,
 * while the tint product treats bytes as fractions of 255, so multiplying by white leaves a colour
 * unchanged.
 */
namespace Engine.Rendering;

/// <summary>An 8-bit-per-channel colour, straight (not premultiplied) alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);
    public static readonly Color Red = new(255, 0, 0);
    public static readonly Color Green = new(0, 255, 0);
    public static readonly Color Blue = new(0, 0, 255);
    public static readonly Color Gray = new(128, 128, 128);

    /// <summary>From channels in 0..1 (clamped).</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>Channel-wise product, as used for tints.</summary>
    public static Color operator *(Color x, Color y) =>
        new((byte)((x.R * y.R + 127) / 255), (byte)((x.G * y.G + 127) / 255), (byte)((x.B * y.B + 127) / 255), (byte)((x.A * y.A + 127) / 255));

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>
    /// Rounds to the nearest step, ties to even, instead of truncating: 0.5 becomes 127.5 and then
    /// 128. Clamping first keeps the cast within 0..255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

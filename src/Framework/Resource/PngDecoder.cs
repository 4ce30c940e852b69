using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Framework.Resource;

/// <summary>
/// Decodes non-interlaced PNG pictures (grey, grey+alpha, RGB, RGBA at 8 or 16 bits, palettes at
/// 1 to 8 bits, tRNS transparency) into RGBA textures. Anything else is an
/// <see cref="InvalidDataException"/> or <see cref="NotSupportedException"/>.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest picture accepted (pixels), so a small file cannot ask for gigabytes.</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    public static Texture Decode(ReadOnlySpan<byte> png, string name = "")
    {
        if (!IsPng(png)) throw new InvalidDataException("Not a PNG picture.");
        int pos = 8, width = 0, height = 0, depth = 0, colorType = -1;
        byte[] palette = [];
        byte[] transparency = [];
        using var idat = new MemoryStream();
        while (true)
        {
            if (png.Length - pos < 12) throw new InvalidDataException("PNG is truncated.");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            var type = png.Slice(pos + 4, 4);
            if (length < 0 || png.Length - pos - 12 < length) throw new InvalidDataException("PNG chunk is truncated.");
            var data = png.Slice(pos + 8, length);
            pos += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13) throw new InvalidDataException("PNG header is malformed.");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                depth = data[8];
                colorType = data[9];
                if (data[12] != 0) throw new NotSupportedException("Interlaced PNG pictures are not supported.");
                if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException($"PNG size {width}x{height} is out of range.");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8)) transparency = data.ToArray();
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (colorType < 0) throw new InvalidDataException("PNG has no header.");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new NotSupportedException($"PNG colour type {colorType} is not supported.") };
        bool depthOk = colorType == 3 ? depth is 1 or 2 or 4 or 8 : colorType == 0 ? depth is 1 or 2 or 4 or 8 or 16 : depth is 8 or 16;
        if (!depthOk) throw new NotSupportedException($"PNG bit depth {depth} with colour type {colorType} is not supported.");

        int bitsPerPixel = channels * depth;
        int stride = (int)(((long)width * bitsPerPixel + 7) / 8);
        int bpp = Math.Max(1, bitsPerPixel / 8);
        byte[] raw = Inflate(idat, (long)(stride + 1) * height);
        var rgba = new byte[width * height * 4];
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int start = y * (stride + 1);
            raw.AsSpan(start + 1, stride).CopyTo(line);
            Unfilter(raw[start], line, previous, bpp);
            for (int x = 0; x < width; x++) Pixel(line, x, colorType, depth, palette, transparency, rgba.AsSpan((y * width + x) * 4, 4));
            (previous, line) = (line, previous);
        }
        return new Texture(width, height, rgba, name);
    }

    private static byte[] Inflate(MemoryStream idat, long expected)
    {
        idat.Position = 0;
        var result = new byte[expected];
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            int done = 0, n;
            while (done < result.Length && (n = z.Read(result, done, result.Length - done)) > 0) done += n;
            if (done != result.Length) throw new InvalidDataException("PNG picture data is short.");
        }
        catch (IOException e) { throw new InvalidDataException("PNG picture data is damaged: " + e.Message); }
        return result;
    }

    private static void Unfilter(byte filter, Span<byte> line, ReadOnlySpan<byte> previous, int bpp)
    {
        for (int i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? line[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
            line[i] = filter switch
            {
                0 => line[i],
                1 => (byte)(line[i] + a),
                2 => (byte)(line[i] + b),
                3 => (byte)(line[i] + ((a + b) >> 1)),
                4 => (byte)(line[i] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"PNG filter {filter} is unknown."),
            };
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Pixel(ReadOnlySpan<byte> line, int x, int colorType, int depth, byte[] palette, byte[] trns, Span<byte> o)
    {
        if (colorType == 3)
        {
            int index = Sample(line, x, depth);
            if (index * 3 + 2 >= palette.Length) throw new InvalidDataException($"PNG palette index {index} is out of range.");
            o[0] = palette[index * 3]; o[1] = palette[index * 3 + 1]; o[2] = palette[index * 3 + 2];
            o[3] = index < trns.Length ? trns[index] : (byte)255;
            return;
        }
        int step = depth / 8, channels = colorType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        if (colorType == 0)
        {
            int grey = depth < 8 ? Sample(line, x, depth) * 255 / ((1 << depth) - 1) : line[x * step];
            int rawGrey = depth < 8 ? Sample(line, x, depth) : depth == 16 ? BinaryPrimitives.ReadUInt16BigEndian(line[(x * 2)..]) : line[x];
            o[0] = o[1] = o[2] = (byte)grey;
            o[3] = trns.Length >= 2 && BinaryPrimitives.ReadUInt16BigEndian(trns) == rawGrey ? (byte)0 : (byte)255;
            return;
        }
        // Channel k of pixel x is at (x * channels + k) * step; 16-bit samples keep their high byte.
        int at = x * channels * step;
        switch (colorType)
        {
            case 2:
                o[0] = line[at]; o[1] = line[at + step]; o[2] = line[at + 2 * step];
                o[3] = trns.Length >= 6 && depth == 8 && trns[1] == o[0] && trns[3] == o[1] && trns[5] == o[2] ? (byte)0 : (byte)255;
                break;
            case 4:
                o[0] = o[1] = o[2] = line[at]; o[3] = line[at + step];
                break;
            default:
                o[0] = line[at]; o[1] = line[at + step]; o[2] = line[at + 2 * step]; o[3] = line[at + 3 * step];
                break;
        }
    }

    private static int Sample(ReadOnlySpan<byte> line, int x, int depth)
    {
        if (depth == 8) return line[x];
        int bit = x * depth;
        return (line[bit >> 3] >> (8 - depth - (bit & 7))) & ((1 << depth) - 1);
    }
}

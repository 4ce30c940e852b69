/*
 * Turns PNG bytes into an RGBA texture in three passes. Decode first walks the chunks, checking
 * each checksum and gathering header, palette and compressed data; it then validates the format
 * and inflates the data into one buffer; last it converts the image row by row. Unfilter rebuilds
 * a row from bytes to its left and in the row above, so rows must go top to bottom, and WritePixel
 * expands the restored samples to four bytes.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Engine.Rendering;

/// <summary>
/// Reads PNG images into RGBA textures: every colour type, bit depths 1 to 16 (16-bit samples keep their high byte),
/// palette transparency, non-interlaced. Damaged or unsupported files fail with <see cref="InvalidDataException"/>.
/// </summary>
public static class PngDecoder
{
    private const int MaxPixels = 64 * 1024 * 1024; // refuses absurd headers before allocating
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static Texture Decode(ReadOnlySpan<byte> png, string name = "")
    {
        if (png.Length < 8 || !png[..8].SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int pos = 8;
        int width = 0, height = 0, depth = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? paletteAlpha = null;
        using var idat = new MemoryStream();
        bool ended = false;
        while (!ended)
        {
            // Twelve bytes is the smallest chunk: length, type and checksum of four bytes each,
            // with no data.
            if (pos + 12 > png.Length) throw new InvalidDataException("PNG ends inside a chunk header.");
            int length = BinaryPrimitives.ReadInt32BigEndian(png[pos..]);
            // A length above int.MaxValue reads as negative; the long sum keeps a huge positive
            // one from overflowing past the check.
            if (length < 0 || pos + 12 + (long)length > png.Length) throw new InvalidDataException("PNG chunk runs past the end of the file.");
            ReadOnlySpan<byte> typeAndData = png.Slice(pos + 4, 4 + length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + length)..]);
            // The checksum covers type and data but not the length field.
            if (Crc(typeAndData) != crc) throw new InvalidDataException("PNG chunk checksum mismatch.");
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            ReadOnlySpan<byte> data = typeAndData[4..];
            // Chunk types without a case are skipped. Image data may be split over several chunks,
            // which are joined here because together they form one zlib stream.
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colorType = data[9];
                    if (data[12] != 0) throw new InvalidDataException("Interlaced PNG images are not supported.");
                    if (width <= 0 || height <= 0 || (long)width * height > MaxPixels) throw new InvalidDataException("PNG size out of range.");
                    break;
                case "PLTE": palette = data.ToArray(); break;
                case "tRNS": paletteAlpha = data.ToArray(); break;
                case "IDAT": idat.Write(data); break;
                case "IEND": ended = true; break;
            }
            pos += 12 + length;
        }
        // The initial -1 survives only if no header chunk was read.
        if (colorType < 0) throw new InvalidDataException("PNG has no header chunk.");
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => throw new InvalidDataException("Unknown PNG colour type " + colorType + ".") };
        if (depth is not (1 or 2 or 4 or 8 or 16) || (depth < 8 && colorType is not (0 or 3)) || (colorType == 3 && depth == 16))
            throw new InvalidDataException("Unsupported PNG bit depth " + depth + ".");
        if (colorType == 3 && palette is null) throw new InvalidDataException("Palette PNG without a palette.");

        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 one-bit pixels need (10 + 7) / 8 = 2 bytes.
        int stride = (width * bitsPerPixel + 7) / 8;
        // Filters work on bytes, not pixels, so formats below 8 bits per pixel look back one byte.
        int bytesPerPixel = Math.Max(1, bitsPerPixel / 8);
        // Each row carries one extra leading byte, its filter type.
        byte[] raw = new byte[(long)(stride + 1) * height > int.MaxValue ? throw new InvalidDataException("PNG too large.") : (stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A decompression stream may return fewer bytes than asked, so reading repeats until
            // the buffer is full; zero means the stream ended early.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is shorter than its size.");
                read += n;
            }
        }

        var rgba = new byte[width * height * 4];
        // Stays all zero for the first row, which has no row above. The two buffers then swap
        // after each row, avoiding an allocation per row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            Unfilter(filter, line, prev, bytesPerPixel);
            for (int x = 0; x < width; x++) WritePixel(line, x, depth, colorType, palette, paletteAlpha, rgba, (y * width + x) * 4);
            (prev, line) = (line, prev);
        }
        return new Texture(width, height, rgba, name);
    }

    /// <summary>
    /// Restores the row in place, relying on byte additions that wrap modulo 256: 200 + 100 gives
    /// 44.
    /// </summary>
    private static void Unfilter(int filter, byte[] line, byte[] prev, int bpp)
    {
        switch (filter)
        {
            case 0: return;
            // Runs left to right because each byte needs its already restored left neighbour; the
            // first pixel has none and stays as it is.
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; return;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; return;
            case 3:
                // The sum is taken as int, so 200 and 100 average to 150 without wrapping first.
                for (int i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) / 2);
                return;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    // Picks the neighbour closest to left + above - upper left, with ties going to
                    // left, then above. For a = 10, b = 20, c = 12, p is 18 and the distances are
                    // 8, 2 and 6, so b is used.
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                return;
            default: throw new InvalidDataException("Unknown PNG filter " + filter + ".");
        }
    }

    private static void WritePixel(byte[] line, int x, int depth, int colorType, byte[]? palette, byte[]? trns, byte[] rgba, int o)
    {
        int Sample(int index)
        {
            if (depth == 8) return line[index];
            // Samples are big-endian, so the first byte of each pair is the high one.
            if (depth == 16) return line[index * 2];
            int perByte = 8 / depth;
            // The leftmost pixel sits in the highest bits: at depth 2, index 1 gives shift 4.
            int shift = 8 - depth * (index % perByte + 1);
            int v = (line[index / perByte] >> shift) & ((1 << depth) - 1);
            // Palette indices stay raw, while grey is stretched to 0..255: at depth 2, value 2
            // becomes 2 * 255 / 3 = 170.
            return colorType == 3 ? v : v * 255 / ((1 << depth) - 1);
        }
        switch (colorType)
        {
            case 0:
                int g = Sample(x);
                rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)g;
                rgba[o + 3] = 255;
                break;
            case 2:
                rgba[o] = (byte)Sample(x * 3); rgba[o + 1] = (byte)Sample(x * 3 + 1); rgba[o + 2] = (byte)Sample(x * 3 + 2); rgba[o + 3] = 255;
                break;
            case 3:
                int i = Sample(x);
                if (i * 3 + 2 >= palette!.Length) throw new InvalidDataException("PNG palette index out of range.");
                rgba[o] = palette[i * 3]; rgba[o + 1] = palette[i * 3 + 1]; rgba[o + 2] = palette[i * 3 + 2];
                // The alpha table may be shorter than the palette; entries beyond it are opaque.
                rgba[o + 3] = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                break;
            case 4:
                rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)Sample(x * 2);
                rgba[o + 3] = (byte)Sample(x * 2 + 1);
                break;
            // Only colour type 6 gets here, since Decode rejects unknown types beforehand.
            default:
                rgba[o] = (byte)Sample(x * 4); rgba[o + 1] = (byte)Sample(x * 4 + 1); rgba[o + 2] = (byte)Sample(x * 4 + 2); rgba[o + 3] = (byte)Sample(x * 4 + 3);
                break;
        }
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Processes one bit per round, lowest first, matching the right shift in Crc.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

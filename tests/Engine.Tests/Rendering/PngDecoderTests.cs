/*
 * Tests the PNG decoder against files built in memory, so the expected pixels are known exactly.
 * The Png helper filters raw rows, compresses them and writes the chunks in order, while Chunk
 * adds the length and checksum. Tests pass rows, a colour type and filters, then compare the
 * decoded texture with the same rows or with colours worked out by hand. The damage test breaks
 * one such file in different ways and expects InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class PngDecoderTests
{
    /// <summary>Builds a PNG from raw rows, applying the given filter to each row (rows cycle through <paramref name="filters"/>).</summary>
    private static byte[] Png(int width, int height, int depth, int colorType, byte[][] rows, int[] filters, byte[]? palette = null, byte[]? trns = null)
    {
        // Filters look back one whole pixel, but at least one byte. Seven RGBA pixels in 28 bytes
        // give 4; four 2-bit pixels in one byte give 0, raised to 1.
        int bpp = Math.Max(1, rows[0].Length / width);
        using var raw = new MemoryStream();
        // The row above the first one counts as zeros.
        byte[] prev = new byte[rows[0].Length];
        for (int y = 0; y < height; y++)
        {
            int f = filters[y % filters.Length];
            byte[] row = rows[y];
            raw.WriteByte((byte)f);
            for (int i = 0; i < row.Length; i++)
            {
                // Left, above and upper left, taken from the unfiltered bytes; to the left of the
                // row they are 0.
                int a = i >= bpp ? row[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filter 4 (Paeth) takes the neighbour nearest to a + b - c, and ties go to a,
                // then b. With a = 10, b = 20, c = 12 the estimate is 18, the distances are 8, 2
                // and 6, and b is chosen.
                int predictor = f switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                // The cast wraps modulo 256, as the format requires: 5 - 10 is stored as 251.
                raw.WriteByte((byte)(row[i] - predictor));
            }
            prev = row;
        }
        using var z = new MemoryStream();
        // The compressor must be disposed before the bytes are taken, because that writes its last
        // block and checksum.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay 0: deflate compression, the standard filter set and no
        // interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = (byte)depth;
        ihdr[9] = (byte)colorType;
        Chunk(png, "IHDR", ihdr);
        if (palette is not null) Chunk(png, "PLTE", palette);
        if (trns is not null) Chunk(png, "tRNS", trns);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length.
        byte[] crcInput = [.. head.AsSpan(4).ToArray(), .. data];
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(crcInput));
        s.Write(crc);
    }

    [Fact]
    public void Rgba_rows_with_every_filter_decode_exactly()
    {
        const int w = 7, h = 5;
        var rows = new byte[h][];
        for (int y = 0; y < h; y++)
        {
            rows[y] = new byte[w * 4];
            // Sums wrap at 256, so the rows hold varied bytes: y = 4, i = 27 gives 212 + 837 + 200
            // = 1249, stored as 225.
            for (int i = 0; i < rows[y].Length; i++) rows[y][i] = (byte)(y * 53 + i * 31 + (i % 4 == 3 ? 200 : 0));
        }
        Texture t = PngDecoder.Decode(Png(w, h, 8, 6, rows, [0, 1, 2, 3, 4]));
        Assert.Equal((w, h), (t.Width, t.Height));
        for (int y = 0; y < h; y++) Assert.Equal(rows[y], t.Pixels.Slice(y * w * 4, w * 4).ToArray());
    }

    [Fact]
    public void Palette_with_transparency_and_sixteen_bit_grey_decode()
    {
        // 2-bit palette: indices 0,1,2,3 in one byte.
        byte[] palette = [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9];
        // The first pixel sits in the highest bits. The transparency table has two entries, so
        // indices 2 and 3 stay opaque.
        Texture p = PngDecoder.Decode(Png(4, 1, 2, 3, [[0b00_01_10_11]], [0], palette, trns: [0, 128]));
        Assert.Equal([new Color(255, 0, 0, 0), new Color(0, 255, 0, 128), new Color(0, 0, 255), new Color(9, 9, 9)],
            Enumerable.Range(0, 4).Select(x => p.GetPixel(x, 0)));

        Texture g = PngDecoder.Decode(Png(2, 1, 16, 0, [[0xAB, 0xCD, 0x12, 0x34]], [1]));
        // A 16-bit sample keeps its high byte: 0xABCD becomes 0xAB.
        Assert.Equal(new Color(0xAB, 0xAB, 0xAB), g.GetPixel(0, 0));
        Assert.Equal(new Color(0x12, 0x12, 0x12), g.GetPixel(1, 0));
    }

    [Fact]
    public void Damaged_files_fail_with_a_clear_error()
    {
        byte[] good = Png(1, 1, 8, 2, [[1, 2, 3]], [0]);
        byte[] flipped = (byte[])good.Clone();
        flipped[^20] ^= 0xFF; // inside the image data: checksum no longer matches
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(flipped));
        // The end chunk takes 12 bytes, so this cut leaves 2 of them.
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(good.AsSpan(0, good.Length - 10)));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a"u8));
    }
}

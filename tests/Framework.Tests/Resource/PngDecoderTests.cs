/*
 * Builds PNG files in memory and checks what PngDecoder makes of them. Png and Chunk form a small
 * encoder that filters rows, compresses them and writes checksummed chunks, so a test can choose
 * size, depth, colour type, filters and interlacing. Decoded pixels are compared with the source
 * samples as RGBA, while cut, damaged, interlaced or oversized input must raise a particular
 * exception. Two checks go through ResourceAssets.Create, which picks the asset type from the file
 * name.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Engine.Rendering;
using Framework.Resource;
using ResourceFormats;

namespace Framework.Tests.Resource;

public sealed class PngDecoderTests
{
    /// <summary>Encodes rows of raw sample bytes with the given filter per row, as a PNG writer would.</summary>
    private static byte[] Png(int width, int height, int depth, int colorType, byte[][] rows, int[] filters, byte[]? plte = null, byte[]? trns = null, byte interlace = 0)
    {
        // Bytes per pixel, the distance the filters look back. 8-bit RGBA gives 8 x 4 / 8 = 4 and
        // 16-bit grey gives 2; 4-bit palette comes to 0 and is raised to 1.
        int bpp = Math.Max(1, depth * colorType switch { 0 or 3 => 1, 2 => 3, 4 => 2, _ => 4 } / 8);
        using var raw = new MemoryStream();
        // The row above the first one counts as all zeros.
        var previous = new byte[rows[0].Length];
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte((byte)filters[y]);
            var row = rows[y];
            for (int i = 0; i < row.Length; i++)
            {
                // a is the byte one pixel to the left, b the one above, and c the one above a.
                // Bytes outside the picture count as 0, and the values are the unfiltered ones.
                int a = i >= bpp ? row[i - bpp] : 0, b = previous[i], c = i >= bpp ? previous[i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // The last case is the Paeth filter: it takes whichever of a, b, c lies nearest to
                // a + b - c, with ties going to a, then b. For a 10, b 20, c 15 the estimate is
                // 15, so c is chosen.
                int predictor = filters[y] switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) >> 1, _ => pa <= pb && pa <= pc ? a : pb <= pc ? b : c };
                // The difference wraps modulo 256: 5 minus 10 is stored as 251, and adding 10
                // again gives 5.
                raw.WriteByte((byte)(row[i] - predictor));
            }
            previous = row;
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        header[8] = (byte)depth; header[9] = (byte)colorType; header[12] = interlace;
        Chunk(png, "IHDR", header);
        // The palette and its transparency have to precede the picture data in a PNG.
        if (plte is not null) Chunk(png, "PLTE", plte);
        if (trns is not null) Chunk(png, "tRNS", trns);
        Chunk(png, "IDAT", ResourceHashes.Compress(raw.ToArray()));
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
        var crc = new byte[4];
        // The checksum covers the chunk type and data but not the length, hence the slice from 4.
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32([.. head[4..], .. data]));
        s.Write(crc);
    }

    [Fact]
    public void Rgba_rows_with_every_filter_decode_to_the_same_pixels()
    {
        // The fixed seed makes the random rows the same on each run. With five rows and filters 0
        // to 4, each filter is used once.
        var rng = new Random(3);
        var rows = Enumerable.Range(0, 5).Select(_ => { var r = new byte[3 * 4]; rng.NextBytes(r); return r; }).ToArray();
        var texture = PngDecoder.Decode(Png(3, 5, 8, 6, rows, [0, 1, 2, 3, 4]), "pic");
        Assert.Equal((3, 5, "pic"), (texture.Width, texture.Height, texture.Name));
        Assert.Equal(rows.SelectMany(r => r).ToArray(), texture.Pixels.ToArray());
    }

    [Fact]
    public void Palette_grey_and_rgb_pictures_become_rgba()
    {
        // 4-bit palette: indices 0,1 | 1,0; entry 1 is half transparent.
        var palette = PngDecoder.Decode(Png(2, 2, 4, 3, [[0x01], [0x10]], [0, 0], plte: [255, 0, 0, 0, 0, 255], trns: [255, 128]));
        // The left pixel sits in the high four bits: 0x01 holds index 0 then 1, and 0x10 holds 1
        // then 0. Entry 1 is blue, with alpha 128 from the tRNS data.
        Assert.Equal(new Color(255, 0, 0, 255), palette.GetPixel(0, 0));
        Assert.Equal(new Color(0, 0, 255, 128), palette.GetPixel(1, 0));
        Assert.Equal(new Color(0, 0, 255, 128), palette.GetPixel(0, 1));

        // 16-bit samples keep their high byte, so 0xABCD becomes 0xAB. The left filter here has to
        // look back two bytes, not one.
        var grey16 = PngDecoder.Decode(Png(2, 1, 16, 0, [[0xAB, 0xCD, 0x12, 0x34]], [1]));
        Assert.Equal(new Color(0xAB, 0xAB, 0xAB, 255), grey16.GetPixel(0, 0));
        Assert.Equal(new Color(0x12, 0x12, 0x12, 255), grey16.GetPixel(1, 0));

        var rgb = PngDecoder.Decode(Png(1, 2, 8, 2, [[1, 2, 3], [4, 5, 6]], [2, 4]));
        // Checking the second row is enough to cover both, since its Paeth filter builds on the
        // decoded first row. RGB has no alpha, so it becomes 255.
        Assert.Equal(new Color(4, 5, 6, 255), rgb.GetPixel(0, 1));
    }

    [Fact]
    public void Unsupported_or_damaged_pictures_are_refused_clearly()
    {
        byte[] good = Png(2, 2, 8, 6, [new byte[8], new byte[8]], [0, 0]);
        Assert.Throws<NotSupportedException>(() => PngDecoder.Decode(Png(2, 2, 8, 6, [new byte[8], new byte[8]], [0, 0], interlace: 1)));
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("GIF89a"u8));
        // Cuts the file at every third length from 8, the bare signature, to just below full size;
        // each cut must give InvalidDataException and no other type.
        for (int n = 8; n < good.Length; n += 3) Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(good.AsSpan(0, n)));
        // The extension is matched without regard to case, and the same bytes named .txt become a
        // text asset.
        Assert.IsType<Texture>(ResourceAssets.Create("a/b.PNG", good));
        Assert.IsType<Engine.Storage.TextAsset>(ResourceAssets.Create("a/b.txt", good));
    }

    [Fact]
    public void Damaged_picture_data_and_oversized_headers_are_bad_data()
    {
        byte[] good = Png(2, 2, 8, 6, [new byte[8], new byte[8]], [0, 0]);
        // Header claims 10000 x 10000 pixels: refused before any pixel memory is taken.
        byte[] huge = (byte[])good.Clone();
        // Width starts at 16, after the 8-byte signature and the chunk's length and type; height
        // follows at 20. The checksum is not rewritten, so the message check below pins down which
        // refusal is reported.
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(16), 10_000);
        BinaryPrimitives.WriteInt32BigEndian(huge.AsSpan(20), 10_000);
        Assert.Contains("out of range", Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(huge)).Message);

        // Picture data that is not a zlib stream.
        using var damaged = new MemoryStream();
        // 33 bytes are the 8-byte signature plus the 25-byte IHDR chunk: 4 length, 4 type, 13 data
        // and 4 checksum.
        damaged.Write(good.AsSpan(0, 33));   // signature and header
        // Chunk writes a correct checksum here, so only the compressed content is at fault.
        Chunk(damaged, "IDAT", [1, 2, 3, 4, 5, 6, 7, 8]);
        Chunk(damaged, "IEND", []);
        Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(damaged.ToArray()));
    }
}

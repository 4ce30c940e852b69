using System.Buffers;
using System.Buffers.Binary;
using System.IO.Compression;

namespace Main;

/// <summary>zlib (RFC 1950) compression of message bodies.</summary>
public static class Compress
{
    private const int Piece = 2000; // bytes moved per step

    /// <summary>
    /// zlib level of message bodies (1 fastest … 9 smallest). Level 2 compresses the game's binary records and
    /// small-alphabet bodies as small as level 6 (what the default level gave) in less time, and text a little
    /// larger; level 1 hardly compresses small-alphabet bodies at all. The report's zlib table shows each.
    /// </summary>
    public const int Level = 2;

    private static readonly ZLibCompressionOptions Options = new() { CompressionLevel = Level };

    public static byte[] CompressBytes(byte[] SourceByte)
    {
        if (SourceByte.Length == 0)
        {
            // The deflater writes nothing for no input; the stream must still be a valid one.
            return new byte[] { 0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01 };
        }
        using var output = new MemoryStream();
        using (var input = new MemoryStream(SourceByte, writable: false))
        using (var zlib = new ZLibStream(output, Options, leaveOpen: true))
        {
            CopyStream(input, zlib);
        }
        return output.ToArray();
    }

    public static byte[] DecompressBytes(byte[] SourceByte)
    {
        using var output = new MemoryStream();
        try
        {
            using var zlib = new ZLibStream(new MemoryStream(SourceByte, writable: false), CompressionMode.Decompress);
            CopyStream(zlib, output);
        }
        catch (IOException e)
        {
            throw Damaged(e);
        }
        CheckTrailer(SourceByte, output.GetBuffer().AsSpan(0, (int)output.Length));
        return output.ToArray();
    }

    /// <summary>Moves everything from input to output in pieces of 2000 bytes, then flushes.</summary>
    public static void CopyStream(Stream input, Stream output)
    {
        Span<byte> piece = stackalloc byte[Piece];
        int n;
        while ((n = input.Read(piece)) > 0)
        {
            output.Write(piece[..n]);
        }
        output.Flush();
    }

    /// <summary>Compresses <paramref name="source"/> into <paramref name="output"/> (emptied first); returns its length.</summary>
    internal static int CompressInto(ReadOnlySpan<byte> source, MemoryStream output)
    {
        output.SetLength(0);
        using (var zlib = new ZLibStream(output, Options, leaveOpen: true))
        {
            while (source.Length > 0)
            {
                int n = Math.Min(Piece, source.Length);
                zlib.Write(source[..n]);
                source = source[n..];
            }
        }
        return (int)output.Length;
    }

    /// <summary>
    /// Inflates count bytes at offset into <paramref name="rented"/> (a pooled array, replaced by a
    /// larger one when needed); more than <paramref name="maxBytes"/> of output is a damaged body.
    /// </summary>
    internal static int InflateInto(byte[] source, int offset, int count, ref byte[] rented, int maxBytes)
    {
        try
        {
            return Inflate(source, offset, count, ref rented, maxBytes);
        }
        catch (IOException e)
        {
            throw Damaged(e);
        }
    }

    // Some damaged streams make the inflater fail with its own I/O error rather than a data error; the
    // input is in memory, so any I/O error here is the data's. Callers handle one kind: a damaged body.
    private static InvalidDataException Damaged(IOException e) => new("compressed body is damaged: " + e.Message, e);

    private static int Inflate(byte[] source, int offset, int count, ref byte[] rented, int maxBytes)
    {
        using var zlib = new ZLibStream(new MemoryStream(source, offset, count, writable: false), CompressionMode.Decompress);
        int limit = maxBytes + 1; // one byte more shows the cap was passed
        int total = 0;
        while (true)
        {
            if (total == rented.Length)
            {
                if (rented.Length >= limit)
                {
                    break;
                }
                var larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(limit, Math.Max(4096L, rented.Length * 2L)));
                Buffer.BlockCopy(rented, 0, larger, 0, total);
                ArrayPool<byte>.Shared.Return(rented);
                rented = larger;
            }
            int n = zlib.Read(rented, total, Math.Min(rented.Length, limit) - total);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        if (total > maxBytes)
        {
            throw new InvalidDataException($"compressed body inflates beyond {maxBytes} bytes");
        }
        CheckTrailer(source.AsSpan(offset, count), rented.AsSpan(0, total));
        return total;
    }

    // A zlib stream ends with the Adler-32 of its content, big-endian. The inflater takes a stream
    // that stops short (or has more behind it) for a good one and hands out what it got, so the
    // trailer is checked here: a body that is not exactly one whole stream is damaged.
    private static void CheckTrailer(ReadOnlySpan<byte> stream, ReadOnlySpan<byte> content)
    {
        if (stream.Length < 6 || BinaryPrimitives.ReadUInt32BigEndian(stream[^4..]) != Adler32(content))
        {
            throw new InvalidDataException("compressed body is cut short or damaged");
        }
    }

    private static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521; // largest prime below 2^16
        const int Run = 5552;   // bytes that can be summed before b could pass 2^32
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            int n = Math.Min(Run, data.Length);
            foreach (byte x in data[..n])
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data[n..];
        }
        return b << 16 | a;
    }
}

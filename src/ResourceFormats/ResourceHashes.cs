using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace ResourceFormats;

/// <summary>CRC32, SHA-256 and zlib helpers shared by the publisher and the client.</summary>
public static class ResourceHashes
{
    public static uint Crc32Of(ReadOnlySpan<byte> data) => Crc32.HashToUInt32(data);

    public static byte[] Sha256Of(ReadOnlySpan<byte> data) => SHA256.HashData(data);

    /// <summary>zlib (RFC 1950) stream of <paramref name="data"/> at the default level.</summary>
    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>Inflates a zlib stream, refusing output longer than <paramref name="maxLength"/> bytes.</summary>
    public static unsafe byte[] Decompress(ReadOnlySpan<byte> data, int maxLength)
    {
        try
        {
            // Read in place: a resource file or list can be megabytes, and a copy of it would be garbage at once.
            fixed (byte* start = data)
            {
                using Stream input = data.IsEmpty ? new MemoryStream([], writable: false) : new UnmanagedMemoryStream(start, data.Length);
                return Inflate(input, maxLength);
            }
        }
        catch (InvalidDataException) { throw; }
        catch (IOException e) { throw new InvalidDataException("Bad zlib data: " + e.Message, e); }
    }

    private static byte[] Inflate(Stream input, int maxLength)
    {
        using var z = new ZLibStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = z.Read(buffer, 0, buffer.Length)) > 0)
        {
            if (output.Length + n > maxLength) throw new InvalidDataException($"Inflated data is longer than {maxLength} bytes.");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }
}

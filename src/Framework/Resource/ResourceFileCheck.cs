using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;

namespace Framework.Resource;

/// <summary>Proves a resource file is the one a list names: lengths, CRC32s and SHA-256, streamed from disk.</summary>
internal static class ResourceFileCheck
{
    // Read size; the buffers are borrowed from the shared pool for one check.
    private const int BufferSize = 64 * 1024;

    /// <summary>Null when the stored form (length, CRC32, SHA-256) matches; otherwise what is wrong.</summary>
    public static string? CheckStored(string path, ResourceEntry entry)
    {
        if (!File.Exists(path)) return "The file is missing.";
        using var file = File.OpenRead(path);
        if (file.Length != entry.CompressedLength) return $"Length is {file.Length}, expected {entry.CompressedLength}.";
        var crc = new Crc32();
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int n;
            while ((n = file.Read(buffer, 0, BufferSize)) > 0)
            {
                crc.Append(buffer.AsSpan(0, n));
                sha.AppendData(buffer, 0, n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        if (crc.GetCurrentHashAsUInt32() != entry.CompressedCrc32) return "CRC32 does not match.";
        if (!sha.GetHashAndReset().AsSpan().SequenceEqual(entry.Sha256)) return "SHA-256 does not match.";
        return null;
    }

    /// <summary>As <see cref="CheckStored"/>, and the content must also inflate to the listed length and CRC32.</summary>
    public static string? CheckDownloaded(string path, ResourceEntry entry)
    {
        string? stored = CheckStored(path, entry);
        if (stored is not null) return stored;
        try
        {
            using var file = File.OpenRead(path);
            using var z = new ZLibStream(file, CompressionMode.Decompress);
            var crc = new Crc32();
            byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
            long length = 0;
            try
            {
                int n;
                while ((n = z.Read(buffer, 0, BufferSize)) > 0)
                {
                    length += n;
                    if (length > entry.Length) return $"Inflates to more than {entry.Length} bytes.";
                    crc.Append(buffer.AsSpan(0, n));
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
            if (length != entry.Length) return $"Inflates to {length} bytes, expected {entry.Length}.";
            if (crc.GetCurrentHashAsUInt32() != entry.Crc32) return "Inflated CRC32 does not match.";
            return null;
        }
        catch (InvalidDataException e)
        {
            return "Not a zlib stream: " + e.Message;
        }
    }
}

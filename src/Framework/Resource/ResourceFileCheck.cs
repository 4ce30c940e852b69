using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using System.Security.Cryptography;
using ResourceFormats;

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
        using var hashed = new HashingStream(file);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            hashed.Drain(buffer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return hashed.Mismatch(entry);
    }

    /// <summary>
    /// As <see cref="CheckStored"/>, and the content must also inflate to the listed length and CRC32.
    /// One read of the file: the stored form is hashed as the inflater pulls it.
    /// </summary>
    public static string? CheckDownloaded(string path, ResourceEntry entry)
    {
        if (!File.Exists(path)) return "The file is missing.";
        using var file = File.OpenRead(path);
        if (file.Length != entry.CompressedLength) return $"Length is {file.Length}, expected {entry.CompressedLength}.";
        using var hashed = new HashingStream(file);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        string? inflated;
        try
        {
            inflated = CheckInflated(hashed, buffer, entry);
            // Whatever the inflater left unread is part of the stored form too.
            hashed.Drain(buffer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        // The stored form's verdict comes first, as when the two were checked one after the other.
        return hashed.Mismatch(entry) ?? inflated;
    }

    /// <summary>
    /// Inflates the stored file into <paramref name="destination"/> (exactly <see cref="ResourceEntry.Length"/> bytes)
    /// and proves it the one the entry names, in one read of the file: null when it is; otherwise what is wrong.
    /// </summary>
    public static string? ReadInflated(string path, ResourceEntry entry, byte[] destination)
    {
        if (!File.Exists(path)) return "The file is missing.";
        using var file = File.OpenRead(path);
        if (file.Length != entry.CompressedLength) return $"Length is {file.Length}, expected {entry.CompressedLength}.";
        using var hashed = new HashingStream(file);
        string? inflated = null;
        try
        {
            using var z = new ZLibStream(hashed, CompressionMode.Decompress, leaveOpen: true);
            z.ReadExactly(destination.AsSpan(0, entry.Length));
            if (z.ReadByte() >= 0) inflated = $"Inflates to more than {entry.Length} bytes.";
            else if (Crc32.HashToUInt32(destination.AsSpan(0, entry.Length)) != entry.Crc32) inflated = "Inflated CRC32 does not match.";
        }
        catch (EndOfStreamException)
        {
            inflated = $"Inflates to fewer than {entry.Length} bytes.";
        }
        catch (InvalidDataException e)
        {
            inflated = "Not a zlib stream: " + e.Message;
        }
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            hashed.Drain(buffer);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
        return hashed.Mismatch(entry) ?? inflated;
    }

    private static string? CheckInflated(Stream source, byte[] buffer, ResourceEntry entry)
    {
        try
        {
            using var z = new ZLibStream(source, CompressionMode.Decompress, leaveOpen: true);
            var crc = new Crc32();
            long length = 0;
            int n;
            while ((n = z.Read(buffer, 0, BufferSize)) > 0)
            {
                length += n;
                if (length > entry.Length) return $"Inflates to more than {entry.Length} bytes.";
                crc.Append(buffer.AsSpan(0, n));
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

    /// <summary>Read-only view of a file that feeds every byte read through it to a CRC32 and a SHA-256; owns neither the file nor the caller's buffer.</summary>
    private sealed class HashingStream(Stream inner) : Stream
    {
        private readonly Crc32 m_Crc = new();
        private readonly IncrementalHash m_Sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);

        /// <summary>Reads (and hashes) the rest of the file.</summary>
        public void Drain(byte[] buffer)
        {
            while (Read(buffer, 0, BufferSize) > 0) { }
        }

        /// <summary>Null when what was read is the listed stored form; otherwise what differs.</summary>
        public string? Mismatch(ResourceEntry entry)
        {
            if (m_Crc.GetCurrentHashAsUInt32() != entry.CompressedCrc32) return "CRC32 does not match.";
            if (!m_Sha.GetHashAndReset().AsSpan().SequenceEqual(entry.Sha256)) return "SHA-256 does not match.";
            return null;
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            int n = inner.Read(buffer);
            m_Crc.Append(buffer[..n]);
            m_Sha.AppendData(buffer[..n]);
            return n;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) m_Sha.Dispose();
            base.Dispose(disposing);
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

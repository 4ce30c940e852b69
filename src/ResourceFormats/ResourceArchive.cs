using System.Buffers.Binary;
using System.Text;

namespace ResourceFormats;

/// <summary>
/// The inflated content of a resource file: "GCRA", an entry count, then per asset a UTF-8 name
/// (16-bit length), a 32-bit byte count and the bytes. Entries are sorted by name so the same
/// assets always give the same bytes (and so the same CRC32 and file name).
/// </summary>
public static class ResourceArchive
{
    public static ReadOnlySpan<byte> Magic => "GCRA"u8;

    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> assets)
    {
        var sorted = assets.OrderBy(a => a.Key, StringComparer.Ordinal).ToList();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(sorted.Count);
        foreach (var (name, bytes) in sorted)
        {
            byte[] n = Encoding.UTF8.GetBytes(name);
            w.Write((ushort)n.Length);
            w.Write(n);
            w.Write(bytes.Length);
            w.Write(bytes);
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>The bytes of one asset, or null when the archive does not hold it.</summary>
    public static byte[]? Find(ReadOnlySpan<byte> archive, string assetName)
    {
        if (archive.Length < 8 || !archive[..4].SequenceEqual(Magic)) throw new InvalidDataException("Not a resource archive (bad magic).");
        int count = BinaryPrimitives.ReadInt32LittleEndian(archive[4..]);
        int pos = 8;
        for (int i = 0; i < count; i++)
        {
            if (archive.Length - pos < 2) throw new InvalidDataException("Resource archive is truncated.");
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(archive[pos..]);
            pos += 2;
            if (archive.Length - pos < nameLength + 4) throw new InvalidDataException("Resource archive is truncated.");
            bool match = Encoding.UTF8.GetString(archive.Slice(pos, nameLength)) == assetName;
            pos += nameLength;
            int length = BinaryPrimitives.ReadInt32LittleEndian(archive[pos..]);
            pos += 4;
            if (length < 0 || archive.Length - pos < length) throw new InvalidDataException("Resource archive is truncated.");
            if (match) return archive.Slice(pos, length).ToArray();
            pos += length;
        }
        return null;
    }
}

/*
 * Turns a version list into one byte array and back, in a single forward pass each way. Groups
 * come before resources and resources before assets, because each later table points into an
 * earlier one by index, so the reader can resolve an index as soon as it meets it. Both directions
 * must keep the same field order and widths, since nothing in the bytes labels a field. The writer
 * reports a list it cannot express as ArgumentException; the reader pulls every field through a
 * private cursor that stops at the end of the data. Signatures are not looked at here:
 * VersionListVerifier checks them before it calls the reader.
 */
using System.Buffers.Binary;
using System.Text;

namespace ResourceFormats;

/// <summary>
/// Writes and reads the binary form of a <see cref="VersionList"/> (little-endian, layout in
/// docs/version-list.md). Reading never trusts a count or a name: malformed input is an
/// <see cref="InvalidDataException"/>.
/// </summary>
public static class VersionListSerializer
{
    /// <summary>"GCVL": first four bytes of every list.</summary>
    public static ReadOnlySpan<byte> Magic => "GCVL"u8;

    /// <summary>Layout version written after the magic.</summary>
    public const byte FormatVersion = 1;

    /// <summary>Bytes of a SHA-256.</summary>
    public const int Sha256Length = 32;

    public static byte[] Write(VersionList list)
    {
        // The group table is written ahead of the resources, so a first pass over them must number
        // the groups. Numbers follow first appearance: resources with groups [a, b] and [b, c]
        // give a=0, b=1, c=2.
        var groups = new List<string>();
        var groupIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var r in list.Resources)
        {
            foreach (var g in r.Groups)
            {
                if (groupIndex.TryAdd(g, groups.Count)) groups.Add(g);
            }
        }

        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        w.Write(Magic);
        w.Write(FormatVersion);
        WriteString(w, list.ApplicableGameVersion);
        w.Write(list.InternalResourceVersion);
        w.Write(groups.Count);
        foreach (var g in groups) WriteString(w, g);
        w.Write(list.Resources.Count);
        // Assets name their resource by Name, which several variants can share. The first index
        // stands for them all, because Read turns the index back into that Name only.
        var firstIndexOfName = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < list.Resources.Count; i++)
        {
            var r = list.Resources[i];
            firstIndexOfName.TryAdd(r.Name, i);
            WriteString(w, r.Name);
            // No variant is written as empty text, which Read turns back into null.
            WriteString(w, r.Variant ?? "");
            w.Write(r.Length);
            w.Write(r.Crc32);
            w.Write(r.CompressedLength);
            w.Write(r.CompressedCrc32);
            // The hash goes out without a length prefix, so any other size would shift every field
            // after it.
            if (r.Sha256.Length != Sha256Length) throw new ArgumentException($"Resource '{r.Name}' has a SHA-256 of {r.Sha256.Length} bytes.");
            w.Write(r.Sha256);
            w.Write((ushort)r.Groups.Count);
            foreach (var g in r.Groups) w.Write(groupIndex[g]);
        }
        w.Write(list.Assets.Count);
        foreach (var a in list.Assets)
        {
            if (!firstIndexOfName.TryGetValue(a.ResourceName, out int index))
                throw new ArgumentException($"Asset '{a.Name}' names the unknown resource '{a.ResourceName}'.");
            WriteString(w, a.Name);
            w.Write(index);
        }
        w.Flush();
        return ms.ToArray();
    }

    public static VersionList Read(ReadOnlySpan<byte> data)
    {
        var r = new Reader(data);
        // The length test runs first, so the slice of four bytes cannot go out of range; the fifth
        // byte is the format read below.
        if (data.Length < 5 || !data[..4].SequenceEqual(Magic)) throw new InvalidDataException("Not a version list (bad magic).");
        r.Skip(4);
        byte format = r.Byte();
        if (format != FormatVersion) throw new InvalidDataException($"Unsupported version list format {format}.");
        string gameVersion = r.String();
        int resourceVersion = r.Int32();

        int groupCount = r.Count(2);
        var groups = new string[groupCount];
        var groupNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < groupCount; i++)
        {
            groups[i] = r.String();
            // The writer lists each group once and only groups that hold a resource; anything else would be
            // dropped or merged on the next write, so a list that has it is not one the publisher wrote.
            if (!groupNames.Add(groups[i])) throw new InvalidDataException($"Group '{groups[i]}' is listed twice.");
        }

        // The smallest resource takes 54 bytes: two empty texts (2 + 2), four 4-byte figures (16),
        // the hash (32) and a group count (2). With 540 bytes left, a count of 11 is refused
        // before any array is allocated.
        int resourceCount = r.Count(2 + 2 + 16 + Sha256Length + 2);
        var resources = new ResourceEntry[resourceCount];
        var fullNames = new HashSet<string>(StringComparer.Ordinal);
        var groupUsed = new bool[groupCount];
        for (int i = 0; i < resourceCount; i++)
        {
            string name = r.String();
            ResourceNames.Check(name, "resource");
            string variantText = r.String();
            string? variant = variantText.Length == 0 ? null : variantText;
            if (variant is not null && (variant.Contains('/') || !ResourceNames.IsSafe(variant)))
                throw new InvalidDataException($"Unsafe variant '{variant}' of resource '{name}'.");
            int length = r.Int32();
            uint crc = r.UInt32();
            int compressedLength = r.Int32();
            uint compressedCrc = r.UInt32();
            if (length < 0 || compressedLength < 0) throw new InvalidDataException($"Resource '{name}' has a negative length.");
            byte[] sha = r.Bytes(Sha256Length);
            int memberCount = r.UInt16();
            var member = new string[memberCount];
            for (int g = 0; g < memberCount; g++)
            {
                int gi = r.Int32();
                // The unsigned cast rejects both ends in one comparison: -1 becomes 4294967295,
                // which is above any group count.
                if ((uint)gi >= (uint)groupCount) throw new InvalidDataException($"Resource '{name}' names group {gi} of {groupCount}.");
                member[g] = groups[gi];
                groupUsed[gi] = true;
            }
            var entry = new ResourceEntry(name, variant, length, crc, compressedLength, compressedCrc, sha, member);
            // Uniqueness is judged on FullName, not Name, because FindResourceOfAsset expects
            // entries that share a Name and differ by variant.
            if (!fullNames.Add(entry.FullName)) throw new InvalidDataException($"Resource '{entry.FullName}' is listed twice.");
            if (ResourceLayout.IsReservedName(entry.FullName)) throw new InvalidDataException($"Resource name '{entry.FullName}' is reserved: its file would replace the version list.");
            resources[i] = entry;
        }

        // IndexOf gives -1 when every group was used, and also when there are no groups.
        int unused = Array.IndexOf(groupUsed, false);
        if (unused >= 0) throw new InvalidDataException($"Group '{groups[unused]}' holds no resource.");

        int assetCount = r.Count(2 + 4);
        var assets = new AssetEntry[assetCount];
        var assetNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < assetCount; i++)
        {
            string name = r.String();
            ResourceNames.Check(name, "asset");
            int index = r.Int32();
            if ((uint)index >= (uint)resourceCount) throw new InvalidDataException($"Asset '{name}' names resource {index} of {resourceCount}.");
            if (!assetNames.Add(name)) throw new InvalidDataException($"Asset '{name}' is listed twice.");
            // Only the name is kept, not the index; FindResourceOfAsset picks the variant at
            // lookup time.
            assets[i] = new AssetEntry(name, resources[index].Name);
        }
        if (!r.AtEnd) throw new InvalidDataException("Version list has trailing bytes.");
        return new VersionList(gameVersion, resourceVersion, resources, assets);
    }

    private static void WriteString(BinaryWriter w, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // The limit counts UTF-8 bytes, not characters, because the prefix is a 16-bit byte count.
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException($"Text of {bytes.Length} bytes is too long for a version list.");
        w.Write((ushort)bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Bounds-checked cursor over the list bytes.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> bytes = data;
        /// <summary>
        /// The cursor lives in the struct itself, so a copy of the reader would advance on its own
        /// and leave this one behind.
        /// </summary>
        private int position;

        public readonly bool AtEnd => position == bytes.Length;

        private ReadOnlySpan<byte> Take(int n)
        {
            // Comparing with the bytes left, rather than adding n to position, cannot overflow for
            // a large n.
            if (n < 0 || bytes.Length - position < n) throw new InvalidDataException("Version list is truncated.");
            var s = bytes.Slice(position, n);
            position += n;
            return s;
        }

        public void Skip(int n) => Take(n);
        public byte Byte() => Take(1)[0];
        public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
        /// <summary>
        /// Copies the bytes, so the result does not depend on the caller's buffer.
        /// </summary>
        public byte[] Bytes(int n) => Take(n).ToArray();

        public string String()
        {
            int n = UInt16();
            // The second argument makes invalid bytes throw; the default would swap in U+FFFD, and
            // different byte sequences could then read as the same name.
            try { return new UTF8Encoding(false, true).GetString(Take(n)); }
            catch (DecoderFallbackException) { throw new InvalidDataException("Version list holds a text that is not UTF-8."); }
        }

        /// <summary>A count whose items need at least <paramref name="minItemBytes"/> each; refuses counts the rest of the data cannot hold.</summary>
        public int Count(int minItemBytes)
        {
            int n = Int32();
            // The product is taken as long: 100,000,000 items of 54 bytes is 5.4 billion, which
            // would wrap in int and might pass.
            if (n < 0 || (long)n * minItemBytes > bytes.Length - position) throw new InvalidDataException($"Version list count {n} does not fit the data.");
            return n;
        }
    }
}

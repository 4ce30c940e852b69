using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Interop;

/// <summary>
/// The two changes an update is measured with, the same in the bench's delta-update report and in the network lab.
/// </summary>
internal static class ContentEdits
{
    /// <summary>
    /// A small code change made on a built assembly: 40 bytes inserted in its middle (every later offset moves), its
    /// 16-byte module id changed and 64 four-byte values rewritten across the file, standing for what a rebuild after
    /// a one-line edit changes (a stand-in, not a compiler run).
    /// </summary>
    public static byte[] CodeChange(byte[] code)
    {
        int middle = code.Length / 2;
        byte[] edited = [.. code.AsSpan(0, middle), .. new byte[40], .. code.AsSpan(middle)];
        var random = new Random(5);
        random.NextBytes(edited.AsSpan(Math.Min(200, edited.Length - 16), 16));
        // The offsets and sizes a rebuild rewrites across the file's tables.
        for (int i = 0; i < 64; i++) random.NextBytes(edited.AsSpan(random.Next(edited.Length - 4), 4));
        return edited;
    }

    /// <summary>
    /// A rebuild of an assembly that must still load and run (the network lab starts it): the values a rebuild changes
    /// outside the edited method rewritten in place, nothing moved: the module id, the image's time stamp, and each debug
    /// directory entry's stamp and data (the debug id and the symbols' checksum).
    /// </summary>
    public static byte[] LoadableCodeChange(byte[] code)
    {
        byte[] edited = (byte[])code.Clone();
        var random = new Random(5);
        void Rewrite(int offset, int length)
        {
            if (offset < 0 || length <= 0 || offset + length > edited.Length) throw new InvalidDataException("the assembly's layout is not as its headers say");
            random.NextBytes(edited.AsSpan(offset, length));
        }
        using var pe = new PEReader(new MemoryStream(code));
        MetadataReader metadata = pe.GetMetadataReader();
        // The module id is the first entry of the #GUID heap that the module row names (1-based).
        int guid = MetadataTokens.GetHeapOffset(metadata.GetModuleDefinition().Mvid);
        Rewrite(pe.PEHeaders.MetadataStartOffset + metadata.GetHeapMetadataOffset(HeapIndex.Guid) + (guid - 1) * 16, 16);
        Rewrite(pe.PEHeaders.CoffHeaderStartOffset + 4, 4); // TimeDateStamp
        if (pe.PEHeaders.PEHeader is { DebugTableDirectory.Size: > 0 } header && pe.PEHeaders.TryGetDirectoryOffset(header.DebugTableDirectory, out int debug))
        {
            foreach (DebugDirectoryEntry entry in pe.ReadDebugDirectory())
            {
                Rewrite(debug + 4, 4); // the entry's stamp
                // CodeView: "RSDS", then the debug id; a symbols' checksum: the algorithm's name, then the hash.
                if (entry.Type == DebugDirectoryEntryType.CodeView && entry.DataSize >= 24) Rewrite(entry.DataPointer + 4, 16);
                else if (entry.Type == DebugDirectoryEntryType.PdbChecksum && entry.DataSize >= 40) Rewrite(entry.DataPointer + entry.DataSize - 32, 32);
                debug += 28;
            }
        }
        return edited;
    }

    /// <summary>An edited asset: 5 % of its bytes rewritten in one run, a third of the way in.</summary>
    public static byte[] AssetChange(byte[] asset)
    {
        byte[] edited = (byte[])asset.Clone();
        new Random(99).NextBytes(edited.AsSpan(edited.Length / 3, edited.Length / 20));
        return edited;
    }
}

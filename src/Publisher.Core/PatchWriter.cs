using ResourceFormats;

namespace Publisher;

/// <summary>
/// Works out the patches of a new version list: for each of its resources, a patch from each of the last few
/// other contents that earlier versions in the same resource folder published, made on the inflated archives
/// so compression does not hide what they share. A patch file already there (named by both contents) is reused.
/// </summary>
internal static class PatchWriter
{
    /// <summary>A patch that saves less than this share of the whole file is not worth a request of its own.</summary>
    private const double MaxShareOfFile = 0.8;

    /// <summary>One patch to publish: where it goes, its bytes when they must be written, and its index entry.</summary>
    internal sealed record PlannedPatch(string Path, byte[]? Bytes, PatchEntry Entry);

    /// <summary>The patches for <paramref name="entries"/>, whose archives are <paramref name="archives"/> (same order).</summary>
    public static List<PlannedPatch> Plan(string resourceFolder, int version, IReadOnlyList<ResourceEntry> entries,
        IReadOnlyList<byte[]> archives, int history, Action<string> progress)
    {
        var planned = new List<PlannedPatch>();
        if (history <= 0 || !Directory.Exists(resourceFolder)) return planned;
        var older = OlderLists(resourceFolder, version);
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            var seen = new HashSet<uint> { entry.Crc32 };
            foreach (var list in older)
            {
                if (seen.Count > history) break;
                if (!list.TryGetValue(entry.FullName, out var old) || !seen.Add(old.Crc32)) continue;
                if (Make(resourceFolder, old, entry, archives[i], progress) is { } patch) planned.Add(patch);
            }
        }
        return planned;
    }

    // The resources of the earlier versions' lists in the folder, by full name, newest list first; one that cannot be read is passed over.
    private static List<Dictionary<string, ResourceEntry>> OlderLists(string resourceFolder, int version)
    {
        var found = new List<(int Version, VersionList List)>();
        foreach (string file in Directory.EnumerateFiles(resourceFolder, "versionlist.*.dat"))
        {
            string[] parts = Path.GetFileName(file).Split('.');
            if (parts.Length != 4 || !int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) || v >= version) continue;
            try
            {
                found.Add((v, VersionListSerializer.Read(ResourceHashes.Decompress(File.ReadAllBytes(file), VersionListVerifier.MaxListLength))));
            }
            catch (InvalidDataException)
            {
                // Not a list this publisher can read: no patches from it.
            }
        }
        return found.OrderByDescending(f => f.Version)
            .Select(f => f.List.Resources.ToDictionary(r => r.FullName, StringComparer.Ordinal)).ToList();
    }

    private static PlannedPatch? Make(string resourceFolder, ResourceEntry old, ResourceEntry entry, byte[] archive, Action<string> progress)
    {
        string oldPath = ResourceNames.ToPath(resourceFolder, old.RemoteFileName);
        string path = ResourceNames.ToPath(resourceFolder, ResourceLayout.RemotePatchName(entry.FullName, old.Crc32, entry.Crc32));
        if (!File.Exists(oldPath)) return null;
        byte[]? bytes = null;
        if (File.Exists(path))
        {
            bytes = File.ReadAllBytes(path);
            var figures = Entry(old, entry, bytes);
            return figures.Length <= MaxShareOfFile * entry.CompressedLength ? new PlannedPatch(path, null, figures) : null;
        }
        byte[] oldArchive;
        try
        {
            oldArchive = ResourceHashes.Decompress(File.ReadAllBytes(oldPath), old.Length);
        }
        catch (InvalidDataException)
        {
            return null;
        }
        // Devices hold what the old list names: a file that is not that content would make a patch nobody can use.
        if (oldArchive.Length != old.Length || ResourceHashes.Crc32Of(oldArchive) != old.Crc32) return null;
        var started = System.Diagnostics.Stopwatch.StartNew();
        bytes = ResourcePatch.Create(oldArchive, archive);
        if (bytes.Length > MaxShareOfFile * entry.CompressedLength)
        {
            progress($"patch {entry.FullName} {old.Crc32:x8} -> {entry.Crc32:x8}: {bytes.Length} bytes, not worth it against {entry.CompressedLength}");
            return null;
        }
        progress($"patch {entry.FullName} {old.Crc32:x8} -> {entry.Crc32:x8}: {bytes.Length} bytes for a {entry.CompressedLength}-byte file ({started.ElapsedMilliseconds} ms)");
        return new PlannedPatch(path, bytes, Entry(old, entry, bytes));
    }

    private static PatchEntry Entry(ResourceEntry old, ResourceEntry entry, byte[] patch) =>
        new(entry.Name, entry.Variant, entry.Crc32, old.Length, old.Crc32, old.CompressedLength, old.CompressedCrc32, old.Sha256,
            patch.Length, ResourceHashes.Crc32Of(patch), ResourceHashes.Sha256Of(patch));
}

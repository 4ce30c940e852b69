using ResourceFormats;

namespace Framework.Resource;

// Check: the device compared with the list in use; what must be downloaded counted.
public sealed partial class ResourceManager
{
    /// <summary>
    /// Compares the device with the list: removes recorded files the list no longer names, takes
    /// shipped files that match the list into use in place, and counts what must be downloaded.
    /// </summary>
    public void CheckResources(CheckResourcesCompleted completed)
    {
        if (EditorResourceMode)
        {
            // Everything is in the editor's asset folder already.
            m_Completions.Enqueue(() => completed(0, 0, 0, 0, 0));
            return;
        }
        RequireUpdatable();
        var list = m_List ?? throw new InvalidOperationException("No version list is in use.");
        var wanted = new Dictionary<string, ResourceEntry>(StringComparer.Ordinal);
        foreach (var r in list.ResourcesFor(CurrentVariant)) wanted[r.FullName] = r;

        int removed = 0;
        foreach (var e in m_Record!.Entries.Values.ToList())
        {
            if (wanted.ContainsKey(e.FullName)) continue;
            TryDelete(ResourceNames.ToPath(ReadWritePath, e.LocalFileName));
            m_Record.Remove(e.FullName);
            removed++;
        }
        if (removed > 0) SaveRecord();

        int moved = 0;
        m_Packaged.Clear();
        if (m_O.ReadOnlyPath is string ro && File.Exists(Path.Combine(ro, ResourceLayout.LocalVersionListName)))
        {
            try
            {
                var shipped = ReadPackageList(ro);
                foreach (var s in shipped.Resources)
                {
                    if (!wanted.TryGetValue(s.FullName, out var w) || !w.SameFileAs(s) || IsReady(w)) continue;
                    if (!File.Exists(ResourceNames.ToPath(ro, s.LocalFileName))) continue;
                    m_Packaged[s.FullName] = s;
                    moved++;
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                LogError("Shipped resources are not usable: " + e.Message);
            }
        }

        int updateCount = 0;
        long updateLength = 0, updateCompressed = 0;
        foreach (var w in wanted.Values)
        {
            RemoveStalePartials(w);
            if (IsReady(w)) continue;
            updateCount++;
            updateLength += w.Length;
            updateCompressed += w.CompressedLength;
        }
        m_Completions.Enqueue(() => completed(moved, removed, updateCount, updateLength, updateCompressed));
    }

    /// <summary>The partial download of a resource, named by its CRC32 so a partial of another version is never resumed into it.</summary>
    private string PartialPath(ResourceEntry entry) =>
        ResourceNames.ToPath(ReadWritePath, entry.LocalFileName) + $".{entry.Crc32:x8}" + ResourceLayout.PartialSuffix;

    /// <summary>Removes partial downloads of other versions of a resource.</summary>
    private void RemoveStalePartials(ResourceEntry entry)
    {
        string path = ResourceNames.ToPath(ReadWritePath, entry.LocalFileName);
        string? folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return;
        string keep = Path.GetFileName(PartialPath(entry));
        foreach (var file in Directory.EnumerateFiles(folder, Path.GetFileName(path) + ".*" + ResourceLayout.PartialSuffix + "*"))
        {
            if (!Path.GetFileName(file).StartsWith(keep, StringComparison.Ordinal)) TryDelete(file);
        }
    }
}

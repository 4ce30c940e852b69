using ResourceFormats;

namespace Framework.Resource;

// Bookkeeping: the device record, what is ready where, and group figures.
public sealed partial class ResourceManager
{
    private LocalRecord? _record;
    // Resources used in place from the read-only folder, by full name.
    private readonly Dictionary<string, ResourceEntry> _packaged = new(StringComparer.Ordinal);
    // Files arrived this frame whose record is not written yet.
    private bool _recordDirty;

    private LocalRecord LoadRecord() => _record ??= LocalRecord.Load(Path.Combine(ReadWritePath, ResourceLayout.LocalRecordName), LogError);

    /// <summary>
    /// Writes the device record, once a frame at most however many files arrived. A file in place but not
    /// recorded is only fetched again at the next start, so a failed write is logged, not thrown.
    /// </summary>
    private void SaveRecord()
    {
        _recordDirty = false;
        try { _record!.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogError("Resource record could not be saved: " + e.Message);
        }
    }

    private bool IsReady(ResourceEntry entry) =>
        (_record is not null && _record.Entries.TryGetValue(entry.FullName, out var local) && local.SameFileAs(entry))
        || (_packaged.TryGetValue(entry.FullName, out var shipped) && shipped.SameFileAs(entry));

    /// <summary>
    /// How much of a group is on the device, counting the resources of the current variant; null when no
    /// resource of the list in use (of any variant) is in the group.
    /// </summary>
    public ResourceGroupInfo? GetResourceGroup(string groupName)
    {
        // Editor resources: every group is complete where it stands.
        if (EditorResourceMode) return new ResourceGroupInfo(groupName, 0, 0, 0, 0, 0, 0);
        if (_list is null) return null;
        bool known = false;
        int total = 0, ready = 0;
        long length = 0, readyLength = 0, compressed = 0, readyCompressed = 0;
        foreach (var r in _list.Resources)
        {
            if (!r.Groups.Contains(groupName)) continue;
            known = true;
            if (r.Variant is not null && r.Variant != CurrentVariant) continue;
            total++;
            length += r.Length;
            compressed += r.CompressedLength;
            if (!IsReady(r)) continue;
            ready++;
            readyLength += r.Length;
            readyCompressed += r.CompressedLength;
        }
        return known ? new ResourceGroupInfo(groupName, total, ready, length, readyLength, compressed, readyCompressed) : null;
    }

    /// <summary>Where a ready resource is read from, or null when it is not on the device.</summary>
    private string? PathOfReady(ResourceEntry entry)
    {
        if (_packaged.TryGetValue(entry.FullName, out var shipped) && shipped.SameFileAs(entry))
            return ResourceNames.ToPath(_o.ReadOnlyPath!, entry.LocalFileName);
        if (_record is not null && _record.Entries.TryGetValue(entry.FullName, out var local) && local.SameFileAs(entry))
            return ResourceNames.ToPath(ReadWritePath, entry.LocalFileName);
        return null;
    }
}

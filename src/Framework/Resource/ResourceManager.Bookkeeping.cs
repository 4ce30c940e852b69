using ResourceFormats;

namespace Framework.Resource;

// Bookkeeping: the device record, what is ready where, and group figures.
public sealed partial class ResourceManager
{
    private LocalRecord? m_Record;
    // Resources used in place from the read-only folder, by full name.
    private readonly Dictionary<string, ResourceEntry> m_Packaged = new(StringComparer.Ordinal);
    // Files arrived this frame whose record is not written yet.
    private bool m_RecordDirty;

    private LocalRecord LoadRecord() => m_Record ??= LocalRecord.Load(Path.Combine(ReadWritePath, ResourceLayout.LocalRecordName), LogError);

    // The last reason the record could not be written, so a full disk is logged once, not every frame.
    private string? m_RecordSaveError;
    // When a record that could not be written is tried again (a second later, not every frame).
    private long m_RecordRetryAtMs;

    /// <summary>
    /// Writes the device record, once a frame at most however many files arrived. A file in place but not recorded
    /// is fetched again at the next start, so a failed write is logged (once per reason), not thrown, and tried
    /// again in the next frame: space comes free when a failed download drops its partial file. Null when written.
    /// </summary>
    private Exception? SaveRecord()
    {
        try
        {
            m_Record!.Save();
            m_RecordDirty = false;
            m_RecordSaveError = null;
            m_RecordRetryAtMs = 0;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (m_RecordSaveError != e.Message) LogError("Resource record could not be saved: " + e.Message);
            m_RecordSaveError = e.Message;
            m_RecordDirty = true;
            m_RecordRetryAtMs = Now + 1000;
            return e;
        }
    }

    private bool IsReady(ResourceEntry entry) =>
        (m_Record is not null && m_Record.Entries.TryGetValue(entry.FullName, out var local) && local.SameFileAs(entry))
        || (m_Packaged.TryGetValue(entry.FullName, out var shipped) && shipped.SameFileAs(entry));

    /// <summary>
    /// How much of a group is on the device, counting the resources of the current variant; null when no
    /// resource of the list in use (of any variant) is in the group.
    /// </summary>
    public ResourceGroupInfo? GetResourceGroup(string groupName)
    {
        // Editor resources: every group is complete where it stands.
        if (EditorResourceMode) return new ResourceGroupInfo(groupName, 0, 0, 0, 0, 0, 0);
        if (m_List is null) return null;
        bool known = false;
        int total = 0, ready = 0;
        long length = 0, readyLength = 0, compressed = 0, readyCompressed = 0;
        foreach (var r in m_List.Resources)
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
        if (m_Packaged.TryGetValue(entry.FullName, out var shipped) && shipped.SameFileAs(entry))
            return ResourceNames.ToPath(m_O.ReadOnlyPath!, entry.LocalFileName);
        if (m_Record is not null && m_Record.Entries.TryGetValue(entry.FullName, out var local) && local.SameFileAs(entry))
            return ResourceNames.ToPath(ReadWritePath, entry.LocalFileName);
        return null;
    }
}

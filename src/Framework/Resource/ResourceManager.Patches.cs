using System.IO.Compression;
using ResourceFormats;

namespace Framework.Resource;

// Patches: a resource whose older file the device holds is rebuilt from a binary patch when the list's signed
// patch index offers one from exactly that file; any failure falls back to the whole file.
public sealed partial class ResourceManager
{
    // The patch index of the list in use, by resource; empty when the server has none or it was refused.
    private Dictionary<string, List<PatchEntry>>? m_Patches;
    // The list (version, CRC32) m_Patches belongs to.
    private (int Version, int HashCode) m_PatchesFor;

    /// <summary>Bytes downloaded for resources so far, patches counted as what they cost on the wire.</summary>
    public long BytesOnWire => Interlocked.Read(ref m_BytesOnWire);

    private long m_BytesOnWire;

    /// <summary>
    /// Marks the jobs whose resource has an older file on the device. Returns true when the index must be
    /// fetched first: the update then waits for <see cref="FetchPatchIndex"/>.
    /// </summary>
    private bool NeedsPatchIndex(GroupUpdate update)
    {
        bool any = false;
        foreach (var job in update.Waiting)
        {
            if (m_Record is null || !m_Record.Entries.TryGetValue(job.Entry.FullName, out var installed) || installed.SameFileAs(job.Entry)) continue;
            if (!File.Exists(job.LocalPath)) continue;
            job.Installed = installed;
            any = true;
        }
        if (!any) return false;
        if (m_Patches is not null && m_PatchesFor == ListInUse)
        {
            AssignPatches(update);
            return false;
        }
        return true;
    }

    // Version and CRC32 of the list in use: what names its patch index.
    private (int Version, int HashCode) ListInUse => (InternalResourceVersion, m_ListHashCode);

    private void FetchPatchIndex(GroupUpdate update)
    {
        var (version, hash) = ListInUse;
        string indexPath = Path.Combine(ReadWritePath, ResourceLayout.RemotePatchIndexName(version, hash));
        string signaturePath = Path.Combine(ReadWritePath, ResourceLayout.RemotePatchIndexSignatureName(version, hash));
        var token = m_Shutdown.Token;
        var index = Download(UriOf(ResourceLayout.RemotePatchIndexName(version, hash)), indexPath, PatchIndex.MaxLength, _ => { }, token);
        var signature = Download(UriOf(ResourceLayout.RemotePatchIndexSignatureName(version, hash)), signaturePath, VersionListSignature.MaxLength, _ => { }, token);
        Task.Run(async () =>
        {
            Dictionary<string, List<PatchEntry>> byName = new(StringComparer.Ordinal);
            string? refused = null;
            try
            {
                await Task.WhenAll(index, signature);
                byte[] indexBytes = await File.ReadAllBytesAsync(indexPath, token);
                byte[] signatureBytes = await File.ReadAllBytesAsync(signaturePath, token);
                var read = PatchIndex.Verify(indexBytes, signatureBytes, m_O.VersionListPublicKey, version, hash);
                foreach (var p in read.Patches)
                {
                    if (!byName.TryGetValue(p.FullName, out var patches)) byName[p.FullName] = patches = [];
                    patches.Add(p);
                }
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                refused = e.Message;
            }
            finally
            {
                TryDelete(indexPath);
                TryDelete(signaturePath);
            }
            m_Completions.Enqueue(() =>
            {
                if (refused is not null) m_O.LogWarning!($"No patches for resource version {version}: {refused} Changed resources are downloaded whole.");
                m_Patches = byName;
                m_PatchesFor = (version, hash);
                AssignPatches(update);
                update.PatchesPending = false;
            });
        }, token);
    }

    private void AssignPatches(GroupUpdate update)
    {
        foreach (var job in update.Waiting)
        {
            if (job.Installed is not { } installed || !m_Patches!.TryGetValue(job.Entry.FullName, out var patches)) continue;
            foreach (var p in patches)
            {
                if (p.ToCrc32 != job.Entry.Crc32 || !p.AppliesTo(installed)) continue;
                job.Patch = p;
                break;
            }
        }
    }

    /// <summary>Downloads a job's patch and rebuilds its file from it on a worker; a failure falls back to the whole file.</summary>
    private void StartPatched(GroupUpdate update, Job job)
    {
        var entry = job.Entry;
        var patch = job.Patch!;
        string part = PartialPath(entry);
        // Named after the partial of the file it rebuilds, so a stale-partial sweep keeps it and a later start resumes it.
        string patchPath = part + $".from-{patch.FromCrc32:x8}";
        var token = m_Shutdown.Token;
        // The bar moves through the file's length as the patch arrives: the patch is the file, as far as the player sees.
        var download = Download(UriOf(patch.RemoteFileName), patchPath, patch.Length,
            n => Interlocked.Exchange(ref job.Progress, patch.Length == 0 ? entry.CompressedLength : n * entry.CompressedLength / patch.Length),
            token, () => Arrived(update, job));
        Task.Run(async () =>
        {
            string? error;
            try
            {
                await download;
                Interlocked.Add(ref m_BytesOnWire, patch.Length);
                error = Rebuild(job, patchPath, part);
                if (error is null) File.Move(part, job.LocalPath, overwrite: true);
                else TryDelete(part);
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                error = e.Message;
            }
            TryDelete(patchPath);
            m_Completions.Enqueue(() => Patched(update, job, error));
        }, token);
    }

    /// <summary>
    /// Rebuilds the new file into <paramref name="part"/> and checks it exactly as a downloaded file: null when it
    /// is the listed file. Memory: the old and the new inflated archive.
    /// </summary>
    private static string? Rebuild(Job job, string patchPath, string part)
    {
        var patch = job.Patch!;
        var installed = job.Installed!;
        var entry = job.Entry;
        byte[] patchBytes = File.ReadAllBytes(patchPath);
        if (patchBytes.Length != patch.Length || ResourceHashes.Crc32Of(patchBytes) != patch.Crc32 || !ResourceHashes.Sha256Of(patchBytes).AsSpan().SequenceEqual(patch.Sha256))
            return "The patch is not the one its index names.";
        // One read of the installed file: inflated and proved the one the patch starts from at once.
        byte[] oldArchive = new byte[installed.Length];
        if (ResourceFileCheck.ReadInflated(job.LocalPath, installed, oldArchive) is string damaged) return "The installed file is not the one the patch is for: " + damaged;
        byte[] newArchive = new byte[entry.Length];
        try
        {
            ResourcePatch.Apply(oldArchive, patchBytes, newArchive);
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
        if (ResourceHashes.Crc32Of(newArchive) != entry.Crc32) return "The rebuilt content does not match the list.";
        using (var file = File.Create(part))
        using (var z = new ZLibStream(file, CompressionLevel.Optimal))
        {
            // One write, as the publisher compresses it, so the same compressor makes the same bytes.
            z.Write(newArchive);
        }
        return ResourceFileCheck.CheckDownloaded(part, entry);
    }

    private void Patched(GroupUpdate update, Job job, string? error)
    {
        if (error is null)
        {
            Downloaded(update, job, null, ResourceFailureKind.None);
            return;
        }
        // Not a failed attempt: the whole file is fetched at once, with every retry still to come.
        m_O.LogWarning!($"Patch for resource '{job.Entry.FullName}' not used ({error}): the whole file is downloaded.");
        if (!update.Running.Remove(job)) update.Checking.Remove(job);
        job.Patch = null;
        job.NotBefore = 0;
        update.Waiting.Insert(0, job);
    }
}

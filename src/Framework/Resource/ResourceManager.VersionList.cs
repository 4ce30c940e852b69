using ResourceFormats;

namespace Framework.Resource;

// Version list: whether the stored list is current, and downloading, verifying and storing a new one.
public sealed partial class ResourceManager
{
    private int? m_CheckedVersion;
    private bool m_VersionListUpdating;

    /// <summary>Platform path the version check works for; the device keeps its highest accepted resource version per platform.</summary>
    public string Platform { get; set; } = "";

    /// <summary>
    /// The highest resource version this device accepted for <see cref="Platform"/> (0: none). A version record or
    /// list below it is never installed: that would take the device back to older content. It is the highest of the
    /// device record's, the copy outside the resource folder (<see cref="ResourceOptions.AcceptedVersionCopy"/>) and
    /// the installed list's version; one that is lower than the others is repaired.
    /// </summary>
    public int HighestAcceptedVersion
    {
        get
        {
            if (EditorResourceMode || m_O.Mode is not (ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying)) return 0;
            return HighestAccepted(StoredList()?.List);
        }
    }

    // The floor given the stored list (read once by the caller): the highest of the record, the copy and that list.
    private int HighestAccepted(VersionList? stored)
    {
        int recorded = LoadRecord().HighestAccepted(Platform);
        int copied = ReadCopy();
        // The installed list was accepted when it was put in place, whatever a record written before (or lost since) says.
        int installed = stored?.InternalResourceVersion ?? 0;
        int highest = Math.Max(recorded, Math.Max(copied, installed));
        if (highest > recorded || (highest > copied && m_O.AcceptedVersionCopy is not null && !m_NoCopyStore)) SaveFloor(highest);
        return highest;
    }

    private bool m_NoCopyStore;

    private int ReadCopy()
    {
        if (m_O.AcceptedVersionCopy is not { } copy) return 0;
        try { return Math.Max(0, copy.Get(Platform)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            LogError("The copy of the accepted resource version cannot be read: " + e.Message);
            return 0;
        }
    }

    /// <summary>
    /// Raises the floor to <paramref name="version"/> in the device record and in the copy; null once at least one of
    /// them holds it on disk, otherwise why neither could be written.
    /// </summary>
    private Exception? SaveFloor(int version)
    {
        Exception? failure = null;
        bool saved = false;
        var record = LoadRecord();
        record.Accept(Platform, version);
        if (SaveRecord() is { } notSaved) failure = notSaved;
        else saved = true;
        if (m_O.AcceptedVersionCopy is { } copy)
        {
            try
            {
                if (copy.Get(Platform) >= version) saved = true;
                else if (copy.Set(Platform, version)) saved = true;
                // Nowhere to keep it (no settings in this world): not asked again at every read.
                else m_NoCopyStore = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                LogError("The copy of the accepted resource version could not be saved: " + e.Message);
                failure ??= e;
            }
        }
        return saved ? null : failure;
    }

    /// <summary>
    /// Whether the device holds a verified list of <paramref name="latestInternalResourceVersion"/>; when it does, that
    /// list is taken into use. A version older than <see cref="HighestAcceptedVersion"/> is not installed: the installed
    /// list is taken into use instead (one warning names both versions), as when the list is current.
    /// </summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        // Editor resources are read straight from the asset folder: there is no list to fetch.
        if (EditorResourceMode) return CheckVersionListResult.Updated;
        RequireUpdatable();
        m_CheckedVersion = latestInternalResourceVersion;
        var stored = StoredList();
        int highest = HighestAccepted(stored?.List);
        int wanted = latestInternalResourceVersion;
        if (wanted < highest)
        {
            m_O.LogWarning!($"Resource version {wanted} is older than version {highest} already accepted on this device: " +
                            "it is not installed, the installed content stays.");
            wanted = highest;
        }
        // A list of another version is simply out of date.
        if (stored is not { } inUse || inUse.List.InternalResourceVersion != wanted) return CheckVersionListResult.NeedUpdate;
        Use(inUse.List, inUse.HashCode);
        return CheckVersionListResult.Updated;
    }

    /// <summary>
    /// Null when the version server's answer may be acted on: signed by a trusted key, for <paramref name="platform"/>,
    /// not expired (<see cref="ResourceOptions.UtcNow"/>); otherwise why not. Editor resources take any record.
    /// </summary>
    public string? CheckVersionRecord(Main.VersionInfo record, string platform)
    {
        if (EditorResourceMode) return null;
        if (string.IsNullOrWhiteSpace(m_O.VersionListPublicKey)) return VersionListVerifier.NoPublicKeyMessage;
        try
        {
            using var keys = TrustedKeys.Parse(m_O.VersionListPublicKey);
            return VersionRecordSignature.Check(record, keys, platform, m_O.UtcNow!());
        }
        catch (InvalidDataException e)
        {
            return e.Message;
        }
    }

    // The stored list, verified, with its CRC32 (the list's hash code); null when there is none or it is not usable (logged).
    private (VersionList List, int HashCode)? StoredList()
    {
        try
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(ReadWritePath, ResourceLayout.LocalVersionListName));
            byte[] signature = File.ReadAllBytes(Path.Combine(ReadWritePath, ResourceLayout.LocalSignatureName));
            return (VersionListVerifier.VerifyInflated(bytes, signature, m_O.VersionListPublicKey, null), (int)ResourceHashes.Crc32Of(bytes));
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return null; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            if (m_StoredListError != e.Message) LogError("Stored version list is not usable: " + e.Message);
            m_StoredListError = e.Message;
            return null;
        }
    }

    // The last complaint about the stored list, so one start logs it once.
    private string? m_StoredListError;

    /// <summary>
    /// Downloads the list of the version last passed to <see cref="CheckVersionList"/> and its signature,
    /// verifies both against the record's figures and the public key, and only then stores and uses it.
    /// </summary>
    public void UpdateVersionList(int length, int hashCode, int compressedLength, int compressedHashCode, UpdateVersionListCallbacks callbacks)
    {
        if (EditorResourceMode)
        {
            m_Completions.Enqueue(() => callbacks.Success("", ""));
            return;
        }
        RequireUpdatable();
        int version = m_CheckedVersion ?? throw new InvalidOperationException("Check the version list before updating it.");
        if (m_VersionListUpdating) throw new InvalidOperationException("The version list is being updated already.");
        m_VersionListUpdating = true;
        LastFailure = ResourceFailureKind.None;
        string uri = UriOf(ResourceLayout.RemoteVersionListName(version, hashCode));
        string signatureUri = UriOf(ResourceLayout.RemoteSignatureName(version, hashCode));
        string listPath = Path.Combine(ReadWritePath, ResourceLayout.LocalVersionListName);
        string signaturePath = Path.Combine(ReadWritePath, ResourceLayout.LocalSignatureName);
        // Partial files are named after what they hold, so a partial of another list is never resumed into this one.
        string listPart = Path.Combine(ReadWritePath, ResourceLayout.RemoteVersionListName(version, hashCode) + ResourceLayout.PartialSuffix);
        string signaturePart = Path.Combine(ReadWritePath, ResourceLayout.RemoteSignatureName(version, hashCode) + ResourceLayout.PartialSuffix);
        if (string.IsNullOrWhiteSpace(m_O.VersionListPublicKey))
        {
            // Nothing downloaded could be used: say why at once instead of after the transfer.
            LogError($"Update version list failure from '{uri}': {VersionListVerifier.NoPublicKeyMessage}");
            m_Completions.Enqueue(() =>
            {
                m_VersionListUpdating = false;
                LastFailure = ResourceFailureKind.Refused;
                callbacks.Failure(uri, VersionListVerifier.NoPublicKeyMessage);
            });
            return;
        }
        int highest = HighestAcceptedVersion;
        if (version < highest)
        {
            string older = $"Version list of resource version {version} is older than version {highest} already accepted on this device: it is not installed.";
            LogError($"Update version list failure from '{uri}': {older}");
            m_Completions.Enqueue(() =>
            {
                m_VersionListUpdating = false;
                LastFailure = ResourceFailureKind.Refused;
                callbacks.Failure(uri, older);
            });
            return;
        }
        var token = m_Shutdown.Token;
        TryDelete(listPart);
        TryDelete(signaturePart);
        // Downloads start on the main thread (a download service may be main-thread only); checks run on a worker.
        var listDownload = Download(uri, listPart, compressedLength, _ => { }, token);
        var signatureDownload = Download(signatureUri, signaturePart, VersionListSignature.MaxLength, _ => { }, token);
        Task.Run(async () =>
        {
            try
            {
                await listDownload;
                await signatureDownload;
                byte[] compressed = await File.ReadAllBytesAsync(listPart, token);
                byte[] signature = await File.ReadAllBytesAsync(signaturePart, token);
                var (bytes, list) = VersionListVerifier.VerifyCompressed(compressed, signature,
                    length, hashCode, compressedLength, compressedHashCode, m_O.VersionListPublicKey, version);
                // Only a verified list reaches its place; the old one stays until then.
                await File.WriteAllBytesAsync(listPart, bytes, token);
                // Put in place on the main thread, after the floor: a quit between the two never leaves the new list
                // installed under the old floor (and a quit before this runs leaves the old list in use).
                m_Completions.Enqueue(() =>
                {
                    m_VersionListUpdating = false;
                    string? failure = Install(list, hashCode, listPart, listPath, signaturePart, signaturePath);
                    if (failure is null)
                    {
                        callbacks.Success(listPath, uri);
                        return;
                    }
                    TryDelete(listPart);
                    TryDelete(signaturePart);
                    LogError($"Update version list failure from '{uri}': {failure}");
                    callbacks.Failure(uri, failure);
                });
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                await Task.WhenAll(listDownload, signatureDownload).ContinueWith(_ => { }, TaskScheduler.Default);
                TryDelete(listPart);
                TryDelete(signaturePart);
                m_Completions.Enqueue(() =>
                {
                    m_VersionListUpdating = false;
                    LastFailure = ResourceFailures.Of(e);
                    LogError($"Update version list failure from '{uri}': {e.Message}");
                    callbacks.Failure(uri, e.Message);
                });
            }
        }, token);
    }

    // The device never goes back below a version it installed: the floor is on disk before the list is.
    private string? Install(VersionList list, int hashCode, string listPart, string listPath, string signaturePart, string signaturePath)
    {
        if (SaveFloor(list.InternalResourceVersion) is { } notSaved)
        {
            LastFailure = ResourceFailures.Of(notSaved);
            return "The resource version could not be saved, so the list is not installed: " + notSaved.Message;
        }
        try
        {
            File.Move(signaturePart, signaturePath, overwrite: true);
            File.Move(listPart, listPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastFailure = ResourceFailures.Of(e);
            return "The version list could not be put in place: " + e.Message;
        }
        Use(list, hashCode);
        return null;
    }

    private void Use(VersionList list, int hashCode)
    {
        m_List = list;
        m_ListHashCode = hashCode;
        LoadRecord();
    }

    // CRC32 of the list in use (its name on the server carries it), so nothing reads the list again to learn it.
    private int m_ListHashCode;
}

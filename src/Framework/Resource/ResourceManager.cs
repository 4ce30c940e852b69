using System.Collections.Concurrent;

namespace Framework.Resource;

/// <summary>
/// The resource service: version list check and download, verify, check and update by group, asset
/// loading. Called on the main thread; workers only do I/O and hashing and hand results back through
/// a queue that <see cref="Update"/> drains, so every callback and event arrives on the main thread.
/// Owns its downloads and files; <see cref="Dispose"/> cancels what is running.
/// </summary>
public sealed class ResourceManager : IDisposable
{
    private readonly ResourceOptions _o;
    private readonly IResourceDownloader _downloader;
    // A download service of its own when none is given; driven by Update.
    private readonly Download.DownloadManager? _ownDownloads;
    private long _lastUpdateMs;
    private readonly ConcurrentQueue<Action> _completions = new();
    private readonly CancellationTokenSource _shutdown = new();

    private VersionList? _list;
    private LocalRecord? _record;
    // Resources used in place from the read-only folder, by full name.
    private readonly Dictionary<string, ResourceEntry> _packaged = new(StringComparer.Ordinal);
    private int? _checkedVersion;
    private bool _versionListUpdating;

    // Files arrived this frame whose record is not written yet.
    private bool _recordDirty;

    private VerifyRun? _verify;
    private GroupUpdate? _update;
    // Group updates asked for while another runs; each starts when the one before it has finished.
    private readonly Queue<GroupUpdate> _queuedUpdates = new();

    public ResourceManager(ResourceOptions options)
    {
        _o = options with
        {
            NowMs = options.NowMs ?? (() => Environment.TickCount64),
            LogError = options.LogError ?? (m => Console.Error.WriteLine(m)),
        };
        if (options.UpdateRetryCount < 0) throw new ArgumentException("The retry count cannot be negative.", nameof(options));
        if (options.ParallelDownloads < 1) throw new ArgumentException("At least one download must be allowed at a time.", nameof(options));
        if (options.VerifyPerFrame < 1) throw new ArgumentException("At least one verification a frame is needed.", nameof(options));
        if (options.RetryDelayMs < 0) throw new ArgumentException("The retry delay cannot be negative.", nameof(options));
        if (!EditorResourceMode)
        {
            if (options.Mode == ResourceMode.Package && options.ReadOnlyPath is null)
                throw new ArgumentException("Package mode needs a read-only path.", nameof(options));
            if (options.Mode is ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying)
            {
                if (options.ReadWritePath is null) throw new ArgumentException("Updatable modes need a read-write path.", nameof(options));
                Directory.CreateDirectory(options.ReadWritePath);
            }
        }
        if (options.Downloader is null)
        {
            var downloads = new Download.DownloadManager(new Download.DownloadOptions { AgentCount = options.ParallelDownloads });
            _ownDownloads = downloads;
            _downloader = new DownloadServiceDownloader(() => downloads);
        }
        else
        {
            _downloader = options.Downloader;
        }
        _lastUpdateMs = Now;
    }

    public ResourceMode Mode => _o.Mode;

    /// <summary>Assets come straight from <see cref="ResourceOptions.EditorAssetsPath"/>.</summary>
    public bool EditorResourceMode => _o.EditorAssetsPath is not null;

    /// <summary>Variant whose resources are used besides the variant-free ones, such as "en".</summary>
    public string? CurrentVariant { get; set; }

    /// <summary>Base address of the resource server; files are fetched below it.</summary>
    public string UpdatePrefixUri { get; set; } = "";

    /// <summary>The resource version of the list in use; 0 before one is loaded.</summary>
    public int InternalResourceVersion => _list?.InternalResourceVersion ?? 0;

    /// <summary>The verified list in use, or null.</summary>
    public VersionList? VersionList => _list;

    /// <summary>Updates of a group running or waiting.</summary>
    public bool Updating => _update is not null || _queuedUpdates.Count > 0;

    public event EventHandler<ResourceVerifyEventArgs>? VerifyStart;
    public event EventHandler<ResourceVerifyEventArgs>? VerifySuccess;
    public event EventHandler<ResourceVerifyEventArgs>? VerifyFailure;
    public event EventHandler<ResourceUpdateEventArgs>? UpdateStart;
    public event EventHandler<ResourceUpdateEventArgs>? UpdateChanged;
    public event EventHandler<ResourceUpdateEventArgs>? UpdateSuccess;
    public event EventHandler<ResourceUpdateEventArgs>? UpdateFailure;

    private string ReadWritePath => _o.ReadWritePath!;

    private long Now => _o.NowMs!();

    private LocalRecord LoadRecord() => _record ??= LocalRecord.Load(Path.Combine(ReadWritePath, ResourceLayout.LocalRecordName), LogError);

    private void LogError(string message) => _o.LogError!(message);

    // ---- version list -------------------------------------------------------------------------

    /// <summary>Whether the device holds a verified list of <paramref name="latestInternalResourceVersion"/>; when it does, that list is taken into use.</summary>
    public CheckVersionListResult CheckVersionList(int latestInternalResourceVersion)
    {
        RequireUpdatable();
        _checkedVersion = latestInternalResourceVersion;
        try
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(ReadWritePath, ResourceLayout.LocalVersionListName));
            byte[] signature = File.ReadAllBytes(Path.Combine(ReadWritePath, ResourceLayout.LocalSignatureName));
            var stored = VersionListVerifier.VerifyInflated(bytes, signature, _o.VersionListPublicKey, null);
            // A list of another version is simply out of date.
            if (stored.InternalResourceVersion != latestInternalResourceVersion) return CheckVersionListResult.NeedUpdate;
            Use(stored);
            return CheckVersionListResult.Updated;
        }
        catch (FileNotFoundException) { return CheckVersionListResult.NeedUpdate; }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            LogError("Stored version list is not usable: " + e.Message);
            return CheckVersionListResult.NeedUpdate;
        }
    }

    /// <summary>
    /// Downloads the list of the version last passed to <see cref="CheckVersionList"/> and its signature,
    /// verifies both against the record's figures and the public key, and only then stores and uses it.
    /// </summary>
    public void UpdateVersionList(int length, int hashCode, int compressedLength, int compressedHashCode, UpdateVersionListCallbacks callbacks)
    {
        RequireUpdatable();
        int version = _checkedVersion ?? throw new InvalidOperationException("Check the version list before updating it.");
        if (_versionListUpdating) throw new InvalidOperationException("The version list is being updated already.");
        _versionListUpdating = true;
        string uri = UriOf(ResourceLayout.RemoteVersionListName(version, hashCode));
        string signatureUri = UriOf(ResourceLayout.RemoteSignatureName(version, hashCode));
        string listPath = Path.Combine(ReadWritePath, ResourceLayout.LocalVersionListName);
        string signaturePath = Path.Combine(ReadWritePath, ResourceLayout.LocalSignatureName);
        // Partial files are named after what they hold, so a partial of another list is never resumed into this one.
        string listPart = Path.Combine(ReadWritePath, ResourceLayout.RemoteVersionListName(version, hashCode) + ResourceLayout.PartialSuffix);
        string signaturePart = Path.Combine(ReadWritePath, ResourceLayout.RemoteSignatureName(version, hashCode) + ResourceLayout.PartialSuffix);
        if (string.IsNullOrWhiteSpace(_o.VersionListPublicKey))
        {
            // Nothing downloaded could be used: say why at once instead of after the transfer.
            LogError($"Update version list failure from '{uri}': {VersionListVerifier.NoPublicKeyMessage}");
            _completions.Enqueue(() =>
            {
                _versionListUpdating = false;
                callbacks.Failure(uri, VersionListVerifier.NoPublicKeyMessage);
            });
            return;
        }
        var token = _shutdown.Token;
        TryDelete(listPart);
        TryDelete(signaturePart);
        // Downloads start on the main thread (a download service may be main-thread only); checks run on a worker.
        var listDownload = Download(uri, listPart, compressedLength, _ => { }, token);
        var signatureDownload = Download(signatureUri, signaturePart, VersionListSignature.Length, _ => { }, token);
        Task.Run(async () =>
        {
            try
            {
                await listDownload;
                await signatureDownload;
                byte[] compressed = await File.ReadAllBytesAsync(listPart, token);
                byte[] signature = await File.ReadAllBytesAsync(signaturePart, token);
                var (bytes, list) = VersionListVerifier.VerifyCompressed(compressed, signature,
                    length, hashCode, compressedLength, compressedHashCode, _o.VersionListPublicKey, version);
                // Only a verified list reaches its place; the old one stays until then.
                await File.WriteAllBytesAsync(listPart, bytes, token);
                File.Move(signaturePart, signaturePath, overwrite: true);
                File.Move(listPart, listPath, overwrite: true);
                _completions.Enqueue(() =>
                {
                    _versionListUpdating = false;
                    Use(list);
                    callbacks.Success(listPath, uri);
                });
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                await Task.WhenAll(listDownload, signatureDownload).ContinueWith(_ => { }, TaskScheduler.Default);
                TryDelete(listPart);
                TryDelete(signaturePart);
                _completions.Enqueue(() =>
                {
                    _versionListUpdating = false;
                    LogError($"Update version list failure from '{uri}': {e.Message}");
                    callbacks.Failure(uri, e.Message);
                });
            }
        }, token);
    }

    /// <summary>Starts one download; a downloader that throws at once gives a failed task.</summary>
    private Task Download(string uri, string path, long maxLength, Action<long> progress, CancellationToken token)
    {
        try { return _downloader.DownloadAsync(uri, path, maxLength, progress, token); }
        catch (Exception e) { return Task.FromException(e); }
    }

    private void Use(VersionList list)
    {
        _list = list;
        LoadRecord();
    }

    // ---- package mode -------------------------------------------------------------------------

    /// <summary>Package mode: takes the verified list shipped in the read-only folder into use; every resource is read in place.</summary>
    public void InitResources(Action completed)
    {
        if (_o.Mode != ResourceMode.Package) throw new InvalidOperationException("Resources are initialised in package mode only.");
        string folder = _o.ReadOnlyPath!;
        Task.Run(() =>
        {
            try
            {
                var list = ReadPackageList(folder);
                _completions.Enqueue(() =>
                {
                    _list = list;
                    _packaged.Clear();
                    foreach (var r in list.Resources) _packaged[r.FullName] = r;
                    completed();
                });
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _completions.Enqueue(() => LogError("Init resources failure: " + e.Message));
            }
        });
    }

    private VersionList ReadPackageList(string folder) =>
        VersionListVerifier.VerifyInflated(
            File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalVersionListName)),
            File.ReadAllBytes(Path.Combine(folder, ResourceLayout.LocalSignatureName)),
            _o.VersionListPublicKey, null);

    // ---- verify -------------------------------------------------------------------------------

    /// <summary>Checks every recorded file on the device (length, CRC32, SHA-256), starting up to <paramref name="perFrame"/> a frame; bad files are removed.</summary>
    public void VerifyResources(int perFrame, Action<bool> completed)
    {
        if (_verify is not null) throw new InvalidOperationException("Resources are being verified already.");
        if (perFrame <= 0) perFrame = _o.VerifyPerFrame;
        var pending = new Queue<ResourceEntry>();
        if (_o.Mode != ResourceMode.Package && !EditorResourceMode)
        {
            foreach (var e in LoadRecord().Entries.Values) pending.Enqueue(e);
        }
        _verify = new VerifyRun(pending, perFrame, completed);
    }

    public void VerifyResources(Action<bool> completed) => VerifyResources(_o.VerifyPerFrame, completed);

    private void PumpVerify()
    {
        var run = _verify;
        if (run is null) return;
        for (int i = 0; i < run.PerFrame && run.Pending.Count > 0; i++)
        {
            var entry = run.Pending.Dequeue();
            run.Running++;
            VerifyStart?.Invoke(this, new ResourceVerifyEventArgs(ResourceVerifyStage.Start, entry.FullName, entry.CompressedLength));
            string path = ResourceNames.ToPath(ReadWritePath, entry.LocalFileName);
            Task.Run(() =>
            {
                string? error;
                try { error = ResourceFileCheck.CheckStored(path, entry); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
                _completions.Enqueue(() => Verified(run, entry, path, error));
            });
        }
        if (run.Pending.Count == 0 && run.Running == 0)
        {
            _verify = null;
            if (run.Changed) _record!.Save();
            run.Completed(!run.Failed);
        }
    }

    private void Verified(VerifyRun run, ResourceEntry entry, string path, string? error)
    {
        run.Running--;
        if (error is null)
        {
            VerifySuccess?.Invoke(this, new ResourceVerifyEventArgs(ResourceVerifyStage.Success, entry.FullName, entry.CompressedLength));
            return;
        }
        run.Failed = true;
        run.Changed = true;
        TryDelete(path);
        _record!.Remove(entry.FullName);
        LogError($"Resource '{entry.FullName}' failed verification and was removed: {error}");
        VerifyFailure?.Invoke(this, new ResourceVerifyEventArgs(ResourceVerifyStage.Failure, entry.FullName, entry.CompressedLength));
    }

    private sealed class VerifyRun(Queue<ResourceEntry> pending, int perFrame, Action<bool> completed)
    {
        public readonly Queue<ResourceEntry> Pending = pending;
        public readonly int PerFrame = perFrame;
        public readonly Action<bool> Completed = completed;
        public int Running;
        public bool Failed;
        public bool Changed;
    }

    // ---- check --------------------------------------------------------------------------------

    /// <summary>
    /// Compares the device with the list: removes recorded files the list no longer names, takes
    /// shipped files that match the list into use in place, and counts what must be downloaded.
    /// Completion: (moved = used from the read-only folder, removed, update count, update total length, update total compressed length).
    /// </summary>
    public void CheckResources(Action<int, int, int, long, long> completed)
    {
        RequireUpdatable();
        var list = _list ?? throw new InvalidOperationException("No version list is in use.");
        var wanted = new Dictionary<string, ResourceEntry>(StringComparer.Ordinal);
        foreach (var r in list.ResourcesFor(CurrentVariant)) wanted[r.FullName] = r;

        int removed = 0;
        foreach (var e in _record!.Entries.Values.ToList())
        {
            if (wanted.ContainsKey(e.FullName)) continue;
            TryDelete(ResourceNames.ToPath(ReadWritePath, e.LocalFileName));
            _record.Remove(e.FullName);
            removed++;
        }
        if (removed > 0) _record.Save();

        int moved = 0;
        _packaged.Clear();
        if (_o.ReadOnlyPath is string ro && File.Exists(Path.Combine(ro, ResourceLayout.LocalVersionListName)))
        {
            try
            {
                var shipped = ReadPackageList(ro);
                foreach (var s in shipped.Resources)
                {
                    if (!wanted.TryGetValue(s.FullName, out var w) || !w.SameFileAs(s) || IsReady(w)) continue;
                    if (!File.Exists(ResourceNames.ToPath(ro, s.LocalFileName))) continue;
                    _packaged[s.FullName] = s;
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
        _completions.Enqueue(() => completed(moved, removed, updateCount, updateLength, updateCompressed));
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

    private bool IsReady(ResourceEntry entry) =>
        (_record is not null && _record.Entries.TryGetValue(entry.FullName, out var local) && local.SameFileAs(entry))
        || (_packaged.TryGetValue(entry.FullName, out var shipped) && shipped.SameFileAs(entry));

    /// <summary>
    /// How much of a group is on the device, counting the resources of the current variant; null when no
    /// resource of the list in use (of any variant) is in the group.
    /// </summary>
    public ResourceGroupInfo? GetResourceGroup(string groupName)
    {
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

    // ---- update -------------------------------------------------------------------------------

    /// <summary>
    /// Downloads every resource of the group that is not ready, a few at once. Each file goes to a
    /// temporary name, is checked (lengths, CRC32s, SHA-256) and only then renamed into place; a
    /// failure is retried up to the configured count. Completion: (group, true when every file arrived).
    /// A group asked for while another is being updated waits for it.
    /// </summary>
    public void UpdateResources(string groupName, Action<ResourceGroupInfo?, bool> completed)
    {
        RequireUpdatable();
        if (_list is null) throw new InvalidOperationException("No version list is in use.");
        _queuedUpdates.Enqueue(new GroupUpdate(groupName, completed));
    }

    private void PumpUpdate()
    {
        if (_update is null && _queuedUpdates.TryDequeue(out var next))
        {
            if (GetResourceGroup(next.Group) is null)
            {
                // Nothing to fetch is not success when the list does not know the group at all.
                LogError($"Resource group '{next.Group}' is not in the version list.");
                next.Completed(null, false);
                return;
            }
            // What is missing is decided when the group's turn comes, so a resource the group before fetched is not fetched twice.
            foreach (var r in _list!.ResourcesFor(CurrentVariant))
            {
                if (r.Groups.Contains(next.Group) && !IsReady(r)) next.Waiting.Add(new Job(r, UriOf(r.RemoteFileName), ResourceNames.ToPath(ReadWritePath, r.LocalFileName)));
            }
            _update = next;
        }
        var update = _update;
        if (update is null) return;
        foreach (var job in update.Running)
        {
            long now = Interlocked.Read(ref job.Progress);
            if (now == job.Reported) continue;
            job.Reported = now;
            UpdateChanged?.Invoke(this, Args(ResourceUpdateStage.Changed, job, now));
        }
        long time = Now;
        for (int i = 0; i < update.Waiting.Count && update.Running.Count < _o.ParallelDownloads; i++)
        {
            var job = update.Waiting[i];
            if (job.NotBefore > time) continue;
            update.Waiting.RemoveAt(i--);
            update.Running.Add(job);
            Start(update, job);
        }
        if (update.Waiting.Count == 0 && update.Running.Count == 0)
        {
            _update = null;
            update.Completed(GetResourceGroup(update.Group), !update.Failed);
        }
    }

    private void Start(GroupUpdate update, Job job)
    {
        job.Progress = 0;
        job.Reported = 0;
        UpdateStart?.Invoke(this, Args(ResourceUpdateStage.Start, job, 0));
        var entry = job.Entry;
        string path = job.LocalPath;
        string part = PartialPath(entry);
        string uri = job.Uri;
        var token = _shutdown.Token;
        Task download;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            download = Download(uri, part, entry.CompressedLength, n => Interlocked.Exchange(ref job.Progress, n), token);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            download = Task.FromException(e);
        }
        Task.Run(async () =>
        {
            string? error = null;
            try
            {
                await download;
                error = ResourceFileCheck.CheckDownloaded(part, entry);
                if (error is null) File.Move(part, path, overwrite: true);
                // A file that arrived whole but wrong must not be resumed from.
                else TryDelete(part);
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                error = e.Message;
            }
            _completions.Enqueue(() => Downloaded(update, job, error));
        }, token);
    }

    private void Downloaded(GroupUpdate update, Job job, string? error)
    {
        update.Running.Remove(job);
        if (error is null)
        {
            _record!.Set(job.Entry);
            _recordDirty = true;
            UpdateSuccess?.Invoke(this, Args(ResourceUpdateStage.Success, job, job.Entry.CompressedLength));
            return;
        }
        UpdateFailure?.Invoke(this, Args(ResourceUpdateStage.Failure, job, Interlocked.Read(ref job.Progress), error));
        if (job.Attempt < _o.UpdateRetryCount)
        {
            job.Attempt++;
            job.NotBefore = Now + _o.RetryDelayMs;
            update.Waiting.Add(job);
        }
        else
        {
            update.Failed = true;
        }
    }

    private ResourceUpdateEventArgs Args(ResourceUpdateStage stage, Job job, long length, string error = "") => new()
    {
        Stage = stage,
        Name = job.Entry.FullName,
        DownloadPath = job.LocalPath,
        DownloadUri = job.Uri,
        CurrentLength = length,
        CompressedLength = job.Entry.CompressedLength,
        RetryCount = job.Attempt,
        TotalRetryCount = _o.UpdateRetryCount,
        ErrorMessage = error,
    };

    private sealed class GroupUpdate(string group, Action<ResourceGroupInfo?, bool> completed)
    {
        public readonly string Group = group;
        public readonly Action<ResourceGroupInfo?, bool> Completed = completed;
        public readonly List<Job> Waiting = [];
        public readonly List<Job> Running = [];
        public bool Failed;
    }

    // The address and path are made once, not at every event of the download.
    private sealed class Job(ResourceEntry entry, string uri, string localPath)
    {
        public readonly ResourceEntry Entry = entry;
        public readonly string Uri = uri;
        public readonly string LocalPath = localPath;
        public int Attempt;
        public long NotBefore;
        // Bytes in the partial file, written by the worker.
        public long Progress;
        public long Reported;
    }

    // ---- assets -------------------------------------------------------------------------------

    /// <summary>
    /// Loads an asset by name: the file is read and inflated and the asset object made on a worker; the
    /// callback is called on the main thread.
    /// </summary>
    public void LoadAsset(string assetName, LoadAssetCallbacks callbacks, object? userData = null)
    {
        long started = Now;
        void Fail(LoadResourceStatus status, string message)
        {
            if (callbacks.Failure is null) LogError($"Load asset '{assetName}' failure ({status}): {message}");
            else callbacks.Failure(assetName, status, message, userData);
        }
        // On the worker: the asset object is made there too, so decoding a picture never holds a frame.
        void Loaded(byte[] bytes)
        {
            object asset;
            try { asset = _o.CreateAsset(assetName, bytes); }
            catch (Exception e) when (e is InvalidDataException or FormatException or NotSupportedException or ArgumentException)
            {
                _completions.Enqueue(() => Fail(LoadResourceStatus.TypeError, e.Message));
                return;
            }
            _completions.Enqueue(() => callbacks.Success(assetName, asset, (Now - started) / 1000f, userData));
        }

        if (!ResourceNames.IsSafe(assetName))
        {
            _completions.Enqueue(() => Fail(LoadResourceStatus.NotExist, $"Asset name '{assetName}' is not a safe name."));
            return;
        }
        if (EditorResourceMode)
        {
            string file = ResourceNames.ToPath(_o.EditorAssetsPath!, assetName);
            Task.Run(() =>
            {
                byte[] bytes;
                try { bytes = File.ReadAllBytes(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    var status = e is FileNotFoundException or DirectoryNotFoundException ? LoadResourceStatus.NotExist : LoadResourceStatus.AssetError;
                    _completions.Enqueue(() => Fail(status, e.Message));
                    return;
                }
                Loaded(bytes);
            });
            return;
        }

        var list = _list;
        var entry = list?.FindResourceOfAsset(assetName, CurrentVariant);
        string? path = entry is null ? null : PathOfReady(entry);
        if (list is null || entry is null || path is null)
        {
            var (status, message) = list is null ? (LoadResourceStatus.NotReady, "No version list is in use.")
                : entry is null ? (LoadResourceStatus.NotExist, $"Asset '{assetName}' is not in the version list.")
                : (LoadResourceStatus.NotReady, $"Resource '{entry.FullName}' of asset '{assetName}' is not on the device.");
            _completions.Enqueue(() => Fail(status, message));
            return;
        }
        Task.Run(() =>
        {
            byte[]? bytes;
            try
            {
                byte[] file = File.ReadAllBytes(path);
                if (file.Length != entry.CompressedLength) throw new InvalidDataException($"Resource '{entry.FullName}' is {file.Length} bytes, expected {entry.CompressedLength}.");
                bytes = ResourceArchive.Find(ResourceHashes.Decompress(file, entry.Length), assetName);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                _completions.Enqueue(() => Fail(LoadResourceStatus.AssetError, e.Message));
                return;
            }
            if (bytes is null) _completions.Enqueue(() => Fail(LoadResourceStatus.NotExist, $"Resource '{entry.FullName}' does not hold asset '{assetName}'."));
            else Loaded(bytes);
        });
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

    // ---- frame --------------------------------------------------------------------------------

    /// <summary>Per frame on the main thread: delivers finished work, then starts verifications and downloads.</summary>
    public void Update()
    {
        // Only what was queued before this frame, so a callback that queues more cannot hold the frame.
        for (int n = _completions.Count; n > 0 && _completions.TryDequeue(out var action); n--) action();
        if (_recordDirty) SaveRecord();
        PumpVerify();
        PumpUpdate();
        long now = Now;
        _ownDownloads?.Update((now - _lastUpdateMs) / 1000f);
        _lastUpdateMs = now;
    }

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

    public void Dispose()
    {
        if (_recordDirty) SaveRecord();
        _shutdown.Cancel();
        _ownDownloads?.Dispose();
        _shutdown.Dispose();
    }

    private void RequireUpdatable()
    {
        if (EditorResourceMode || _o.Mode is not (ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying))
            throw new InvalidOperationException($"Not available in resource mode {_o.Mode}{(EditorResourceMode ? " with editor resources" : "")}.");
    }

    private string UriOf(string name)
    {
        var segments = name.Split('/');
        for (int i = 0; i < segments.Length; i++) segments[i] = Uri.EscapeDataString(segments[i]);
        return UpdatePrefixUri.Replace('\\', '/').TrimEnd('/') + "/" + string.Join('/', segments);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start: partial files are never read as resources.
        }
    }
}

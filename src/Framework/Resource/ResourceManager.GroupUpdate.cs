using ResourceFormats;

namespace Framework.Resource;

// Group update: the missing resources of a group downloaded, checked and put in place, with retries.
public sealed partial class ResourceManager
{
    private GroupUpdate? m_Update;
    // Group updates asked for while another runs; each starts when the one before it has finished.
    private readonly Queue<GroupUpdate> m_QueuedUpdates = new();

    /// <summary>
    /// Downloads every resource of the group that is not ready, a few at once. Each file goes to a
    /// temporary name, is checked (lengths, CRC32s, SHA-256) and only then renamed into place; a
    /// failure is retried up to the configured count. Completion: (group, true when every file arrived).
    /// A group asked for while another is being updated waits for it.
    /// </summary>
    public void UpdateResources(string groupName, Action<ResourceGroupInfo?, bool> completed)
    {
        if (EditorResourceMode)
        {
            m_Completions.Enqueue(() => completed(GetResourceGroup(groupName), true));
            return;
        }
        RequireUpdatable();
        if (m_List is null) throw new InvalidOperationException("No version list is in use.");
        m_QueuedUpdates.Enqueue(new GroupUpdate(groupName, completed));
    }

    private void PumpUpdate()
    {
        if (m_Update is null && m_QueuedUpdates.TryDequeue(out var next))
        {
            if (GetResourceGroup(next.Group) is null)
            {
                // Nothing to fetch is not success when the list does not know the group at all.
                LogError($"Resource group '{next.Group}' is not in the version list.");
                next.Completed(null, false);
                return;
            }
            // What is missing is decided when the group's turn comes, so a resource the group before fetched is not fetched twice.
            foreach (var r in m_List!.ResourcesFor(CurrentVariant))
            {
                if (r.Groups.Contains(next.Group) && !IsReady(r)) next.Waiting.Add(new Job(r, UriOf(r.RemoteFileName), ResourceNames.ToPath(ReadWritePath, r.LocalFileName)));
            }
            m_Update = next;
            LastFailure = ResourceFailureKind.None;
            if (NeedsPatchIndex(next))
            {
                next.PatchesPending = true;
                FetchPatchIndex(next);
            }
        }
        var update = m_Update;
        if (update is null || update.PatchesPending) return;
        ReportProgress(update.Running);
        ReportProgress(update.Checking);
        StartWaiting(update);
        if (update.Waiting.Count == 0 && update.Running.Count == 0 && update.Checking.Count == 0)
        {
            m_Update = null;
            // The files that arrived are recorded before the group is reported, or the next start fetches them again.
            if (m_RecordDirty && SaveRecord() is { } notSaved)
            {
                update.Failed = true;
                update.Failure = ResourceFailures.Worse(update.Failure, ResourceFailures.Of(notSaved));
            }
            if (update.Failed) LastFailure = update.Failure == ResourceFailureKind.None ? ResourceFailureKind.Transfer : update.Failure;
            update.Completed(GetResourceGroup(update.Group), !update.Failed);
        }
    }

    private void ReportProgress(List<Job> jobs)
    {
        foreach (var job in jobs)
        {
            long now = Interlocked.Read(ref job.Progress);
            if (now == job.Reported) continue;
            job.Reported = now;
            UpdateChanged?.Invoke(this, Args(ResourceUpdateStage.Changed, job, now));
        }
    }

    // Fills the free download lanes; a lane is busy while its bytes come in, not while they are checked.
    private void StartWaiting(GroupUpdate update)
    {
        long time = Now;
        for (int i = 0; i < update.Waiting.Count && update.Running.Count < m_O.ParallelDownloads; i++)
        {
            var job = update.Waiting[i];
            if (job.NotBefore > time) continue;
            update.Waiting.RemoveAt(i--);
            update.Running.Add(job);
            Start(update, job);
        }
    }

    // On the main thread, in the download service's frame that found the file complete: the lane takes
    // its next file in that frame (the service starts it before the frame ends) while a worker checks
    // this one. Waiting a frame for the check's answer before the next start made the update cost two
    // frames per file per lane.
    private void Arrived(GroupUpdate update, Job job)
    {
        if (m_Update != update || !update.Running.Remove(job)) return;
        update.Checking.Add(job);
        StartWaiting(update);
    }

    private void Start(GroupUpdate update, Job job)
    {
        job.Progress = 0;
        job.Reported = 0;
        UpdateStart?.Invoke(this, Args(ResourceUpdateStage.Start, job, 0));
        if (job.Patch is not null)
        {
            StartPatched(update, job);
            return;
        }
        var entry = job.Entry;
        string path = job.LocalPath;
        string part = PartialPath(entry);
        string uri = job.Uri;
        var token = m_Shutdown.Token;
        Task download;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            download = Download(uri, part, entry.CompressedLength, n => Interlocked.Exchange(ref job.Progress, n), token,
                () => Arrived(update, job));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            download = Task.FromException(e);
        }
        Task.Run(async () =>
        {
            string? error = null;
            var kind = ResourceFailureKind.None;
            try
            {
                await download;
                Interlocked.Add(ref m_BytesOnWire, entry.CompressedLength);
                error = ResourceFileCheck.CheckDownloaded(part, entry);
                if (error is null) File.Move(part, path, overwrite: true);
                else
                {
                    // A file that arrived whole but wrong must not be resumed from.
                    TryDelete(part);
                    kind = ResourceFailureKind.Refused;
                }
            }
            catch (Exception e) when (e is not OperationCanceledException || !token.IsCancellationRequested)
            {
                error = e.Message;
                kind = ResourceFailures.Of(e);
            }
            m_Completions.Enqueue(() => Downloaded(update, job, error, kind));
        }, token);
    }

    private void Downloaded(GroupUpdate update, Job job, string? error, ResourceFailureKind kind)
    {
        if (!update.Running.Remove(job)) update.Checking.Remove(job);
        if (error is null)
        {
            m_Record!.Set(job.Entry);
            m_RecordDirty = true;
            UpdateSuccess?.Invoke(this, Args(ResourceUpdateStage.Success, job, job.Entry.CompressedLength));
            return;
        }
        UpdateFailure?.Invoke(this, Args(ResourceUpdateStage.Failure, job, Interlocked.Read(ref job.Progress), error));
        if (job.Attempt < m_O.UpdateRetryCount)
        {
            job.Attempt++;
            job.NotBefore = Now + m_O.RetryDelayMs;
            update.Waiting.Add(job);
        }
        else
        {
            update.Failed = true;
            update.Failure = ResourceFailures.Worse(update.Failure, kind);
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
        TotalRetryCount = m_O.UpdateRetryCount,
        ErrorMessage = error,
    };

    private sealed class GroupUpdate(string group, Action<ResourceGroupInfo?, bool> completed)
    {
        public readonly string Group = group;
        public readonly Action<ResourceGroupInfo?, bool> Completed = completed;
        public readonly List<Job> Waiting = [];
        // Downloading: each holds a lane.
        public readonly List<Job> Running = [];
        // Downloaded, being checked and moved into place by a worker.
        public readonly List<Job> Checking = [];
        public bool Failed;
        // Why the files that failed for the last time failed; a storage problem wins over the others.
        public ResourceFailureKind Failure;
        // The patch index is being fetched: nothing starts until it is known.
        public bool PatchesPending;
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
        // The older file of this resource on the device, and the patch from it to use (main thread).
        public ResourceEntry? Installed;
        public PatchEntry? Patch;
    }
}

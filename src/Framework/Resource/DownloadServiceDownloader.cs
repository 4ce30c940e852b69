using Framework.Download;

namespace Framework.Resource;

/// <summary>
/// Resource downloads through the framework's download service (agents, time-out, Range resume under If-Range),
/// with <see cref="SilentRetries"/> attempts of its own past the first.
/// Downloads are queued on the main thread; the service's events, also on the main thread, complete them.
/// Refers to the service; whoever created the service releases it.
/// </summary>
internal sealed class DownloadServiceDownloader : IResourceDownloader
{
    /// <summary>
    /// Further attempts the download service makes of one download before it fails it: one, which resumes a
    /// dropped connection at once. Everything past it is the resource service's, which reports each failure,
    /// so a stalled server is reported after two stall time-outs (60 s with the default 30 s).
    /// </summary>
    public const int SilentRetries = 1;

    private readonly Func<DownloadManager> m_Service;
    private DownloadManager? m_Subscribed;

    /// <param name="service">The service, looked up at the first download (components may be created in any order).</param>
    public DownloadServiceDownloader(Func<DownloadManager> service) => m_Service = service;

    public Task DownloadAsync(string uri, string path, long maxLength, Action<long> progress, CancellationToken cancellationToken) =>
        DownloadAsync(uri, path, maxLength, progress, arrived: null, cancellationToken);

    /// <summary>
    /// As <see cref="DownloadAsync(string, string, long, Action{long}, CancellationToken)"/>, and calls
    /// <paramref name="arrived"/> on the main thread in the service's frame in which the file was found
    /// complete, before the task completes: a caller can start its next download in that same frame.
    /// </summary>
    internal Task DownloadAsync(string uri, string path, long maxLength, Action<long> progress, Action? arrived, CancellationToken cancellationToken)
    {
        var service = m_Service();
        if (!ReferenceEquals(service, m_Subscribed))
        {
            m_Subscribed = service;
            service.DownloadUpdate += OnUpdate;
            service.DownloadSuccess += OnSuccess;
            service.DownloadFailure += OnFailure;
        }
        var pending = new Pending(service, progress, maxLength) { Arrived = arrived };
        pending.SerialId = service.AddDownload(path, uri, pending, SilentRetries);
        var registration = cancellationToken.Register(() => pending.Done.TrySetCanceled(cancellationToken));
        // The token outlives every download; a finished one must not stay registered on it.
        pending.Done.Task.ContinueWith(static (_, r) => ((CancellationTokenRegistration)r!).Dispose(), registration, TaskScheduler.Default);
        return pending.Done.Task;
    }

    private static void OnUpdate(DownloadReport r)
    {
        if (r.UserData is not Pending p) return;
        if (r.CurrentLength > p.MaxLength)
        {
            // More than the list allows: stop filling the disk, and once the worker has stopped writing, delete
            // what it wrote and fail the attempt (a retry never finds these bytes).
            string path = r.DownloadPath;
            p.Service.RemoveDownloadAsync(r.SerialId).ContinueWith(_ => Fail(p, path), TaskScheduler.Default);
            return;
        }
        p.Progress(r.CurrentLength);
    }

    private static void OnSuccess(DownloadReport r)
    {
        if (r.UserData is not Pending p) return;
        if (r.CurrentLength > p.MaxLength)
        {
            Fail(p, r.DownloadPath);
            return;
        }
        p.Progress(r.CurrentLength);
        p.Arrived?.Invoke();
        p.Done.TrySetResult();
    }

    /// <summary>Too many bytes: none of them may be resumed from, so the file, its partial and its validator go.</summary>
    private static void Fail(Pending p, string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Whatever stays is refused again by the length and hash checks.
        }
        p.Service.DeletePartial(path);
        p.Done.TrySetException(new InvalidDataException($"The server sent more than the {p.MaxLength} bytes listed."));
    }

    private static void OnFailure(DownloadReport r)
    {
        if (r.UserData is not Pending p) return;
        string message = r.ErrorMessage ?? "The download failed.";
        // The worker has stopped: a full device gets its partial's space back (the record and other files need it).
        if (r.Storage == StorageProblem.Full) p.Service.DeletePartial(r.DownloadPath);
        p.Done.TrySetException(r.Storage == StorageProblem.None ? new IOException(message) : new StorageException(r.Storage, message));
    }

    private sealed class Pending(DownloadManager service, Action<long> progress, long maxLength)
    {
        public readonly DownloadManager Service = service;
        public readonly Action<long> Progress = progress;
        public readonly long MaxLength = maxLength;
        public readonly TaskCompletionSource Done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int SerialId;
        public Action? Arrived;
    }
}

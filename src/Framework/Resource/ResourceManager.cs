using System.Collections.Concurrent;
using Engine.Logging;
using Engine.Timing;
using ResourceFormats;

namespace Framework.Resource;

/// <summary>
/// The resource service: version list check and download, verify, check and update by group, asset
/// loading. Called on the main thread; workers only do I/O and hashing and hand results back through
/// a queue that <see cref="Update"/> drains, so every callback and event arrives on the main thread.
/// Owns its downloads and files; <see cref="Dispose"/> cancels what is running.
/// </summary>
public sealed partial class ResourceManager : IDisposable
{
    private readonly ResourceOptions m_O;
    private readonly IResourceDownloader m_Downloader;
    // A download service of its own when none is given; driven by Update.
    private readonly Download.DownloadManager? m_OwnDownloads;
    private long m_LastUpdateMs;
    private readonly Engine.Threading.HandOverQueue<Action> m_Completions = new();
    private readonly CancellationTokenSource m_Shutdown = new();

    private VersionList? m_List;

    /// <summary>Raised whenever a worker leaves a result for the next update (the world's main-thread signal: the frame comes early).</summary>
    public Engine.Threading.WakeSignal? HandOver
    {
        get => m_Completions.Signal;
        set => m_Completions.Signal = value;
    }

    public ResourceManager(ResourceOptions options)
    {
        m_O = options with
        {
            NowMs = options.NowMs ?? (() => (long)(SystemClock.Instance.NowSeconds * 1000)),
            LogError = options.LogError ?? (m => Log.Error(m)),
            UtcNow = options.UtcNow ?? (() => DateTimeOffset.UtcNow),
            LogWarning = options.LogWarning ?? options.LogError ?? (m => Log.Warning(m)),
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
                try
                {
                    Directory.CreateDirectory(options.ReadWritePath);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // The service stays usable: each step that needs the folder fails there, with its own report.
                    m_O.LogError!($"Resource folder '{options.ReadWritePath}' cannot be made: {e.Message}");
                }
            }
        }
        if (options.Downloader is null)
        {
            var downloads = new Download.DownloadManager(new Download.DownloadOptions { AgentCount = options.ParallelDownloads });
            m_OwnDownloads = downloads;
            m_Downloader = new DownloadServiceDownloader(() => downloads);
        }
        else
        {
            m_Downloader = options.Downloader;
        }
        m_LastUpdateMs = Now;
    }

    public ResourceMode Mode => m_O.Mode;

    /// <summary>Assets come straight from <see cref="ResourceOptions.EditorAssetsPath"/>.</summary>
    public bool EditorResourceMode => m_O.EditorAssetsPath is not null;

    /// <summary>Variant whose resources are used besides the variant-free ones, such as "en".</summary>
    public string? CurrentVariant { get; set; }

    /// <summary>Base address of the resource server; files are fetched below it.</summary>
    public string UpdatePrefixUri { get; set; } = "";

    /// <summary>The resource version of the list in use; 0 before one is loaded.</summary>
    public int InternalResourceVersion => m_List?.InternalResourceVersion ?? 0;

    /// <summary>The verified list in use, or null.</summary>
    public VersionList? VersionList => m_List;

    /// <summary>
    /// What made the last failed version-list or group update fail (a transfer, refused content, a full or unwritable
    /// device), so a caller can tell the player to free space or to try later instead of to retry; None after a success.
    /// </summary>
    public ResourceFailureKind LastFailure { get; private set; }

    /// <summary>Updates of a group running or waiting.</summary>
    public bool Updating => m_Update is not null || m_QueuedUpdates.Count > 0;

    /// <summary>Finished work waiting for the next <see cref="Update"/> (tests tell a worker's end from its completion by it).</summary>
    internal int PendingCompletions => m_Completions.Count;

    public event EventHandler<ResourceVerifyEventArgs>? VerifyStart;
    public event EventHandler<ResourceVerifyEventArgs>? VerifySuccess;
    public event EventHandler<ResourceVerifyEventArgs>? VerifyFailure;
    public event EventHandler<ResourceUpdateEventArgs>? UpdateStart;
    public event EventHandler<ResourceUpdateEventArgs>? UpdateChanged;
    public event EventHandler<ResourceUpdateEventArgs>? UpdateSuccess;
    public event EventHandler<ResourceUpdateEventArgs>? UpdateFailure;

    private string ReadWritePath => m_O.ReadWritePath!;

    private long Now => m_O.NowMs!();


    private void LogError(string message) => m_O.LogError!(message);

    /// <summary>Per frame on the main thread: delivers finished work, then starts verifications and downloads.</summary>
    public void Update()
    {
        // Only what was queued before this frame, so a callback that queues more cannot hold the frame.
        for (int n = m_Completions.Count; n > 0 && m_Completions.TryDequeue(out var action); n--) action();
        if (m_RecordDirty && Now >= m_RecordRetryAtMs) SaveRecord();
        PumpVerify();
        PumpUpdate();
        long now = Now;
        m_OwnDownloads?.Update((now - m_LastUpdateMs) / 1000f);
        m_LastUpdateMs = now;
    }

    public void Dispose()
    {
        if (m_RecordDirty) SaveRecord();
        m_Shutdown.Cancel();
        m_OwnDownloads?.Dispose();
        m_Shutdown.Dispose();
    }

    private void RequireUpdatable()
    {
        if (EditorResourceMode || m_O.Mode is not (ResourceMode.Updatable or ResourceMode.UpdatableWhilePlaying))
            throw new InvalidOperationException($"Not available in resource mode {m_O.Mode}{(EditorResourceMode ? " with editor resources" : "")}.");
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

    /// <summary>Starts one download; a downloader that throws at once gives a failed task.</summary>
    /// <param name="uri">the address to fetch</param>
    /// <param name="path">the file written</param>
    /// <param name="maxLength">the most bytes accepted</param>
    /// <param name="progress">called with the bytes received so far</param>
    /// <param name="token">ends the download</param>
    /// <param name="arrived">Called on the main thread once the bytes are in, where the downloader can tell (the
    /// download service can); otherwise only the task says so.</param>
    private Task Download(string uri, string path, long maxLength, Action<long> progress, CancellationToken token, Action? arrived = null)
    {
        // A negative length would read as "more than -1 bytes" once bytes come: it is the record's or list's fault.
        if (maxLength < 0) return Task.FromException(new InvalidDataException($"The listed length of '{uri}' is {maxLength}, which is not a length."));
        try
        {
            return arrived is not null && m_Downloader is DownloadServiceDownloader service
                ? service.DownloadAsync(uri, path, maxLength, progress, arrived, token)
                : m_Downloader.DownloadAsync(uri, path, maxLength, progress, token);
        }
        catch (Exception e) { return Task.FromException(e); }
    }
}

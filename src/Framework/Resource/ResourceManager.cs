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
    private readonly ResourceOptions _o;
    private readonly IResourceDownloader _downloader;
    // A download service of its own when none is given; driven by Update.
    private readonly Download.DownloadManager? _ownDownloads;
    private long _lastUpdateMs;
    private readonly ConcurrentQueue<Action> _completions = new();
    private readonly CancellationTokenSource _shutdown = new();

    private VersionList? _list;

    public ResourceManager(ResourceOptions options)
    {
        _o = options with
        {
            NowMs = options.NowMs ?? (() => (long)(SystemClock.Instance.NowSeconds * 1000)),
            LogError = options.LogError ?? (m => Log.Error(m)),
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
                    _o.LogError!($"Resource folder '{options.ReadWritePath}' cannot be made: {e.Message}");
                }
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


    private void LogError(string message) => _o.LogError!(message);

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

    /// <summary>Starts one download; a downloader that throws at once gives a failed task.</summary>
    /// <param name="arrived">Called on the main thread once the bytes are in, where the downloader can tell (the
    /// download service can); otherwise only the task says so.</param>
    private Task Download(string uri, string path, long maxLength, Action<long> progress, CancellationToken token, Action? arrived = null)
    {
        try
        {
            return arrived is not null && _downloader is DownloadServiceDownloader service
                ? service.DownloadAsync(uri, path, maxLength, progress, arrived, token)
                : _downloader.DownloadAsync(uri, path, maxLength, progress, token);
        }
        catch (Exception e) { return Task.FromException(e); }
    }
}

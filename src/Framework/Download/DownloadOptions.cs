namespace Framework.Download;

/// <summary>Settings of the download service; the defaults suit resource updates over a mobile link.</summary>
public sealed class DownloadOptions
{
    /// <summary>Downloads that run at the same time. Default 3.</summary>
    public int AgentCount { get; init; } = 3;

    /// <summary>Further attempts after a failed one; each resumes where the last stopped. Default 3.</summary>
    public int RetryCount { get; init; } = 3;

    /// <summary>Seconds (real time, as given to <see cref="DownloadManager.Update"/>) without a byte before an attempt is abandoned. Default 30.</summary>
    public float TimeoutSeconds { get; init; } = 30f;

    /// <summary>
    /// Slowest rate an attempt may run at (bytes per second of real time, averaged over <see cref="RateWindowSeconds"/>):
    /// an attempt that gets less in a whole window is abandoned as stalled, like a silent one (a server that trickles a
    /// byte every few seconds). 0 turns the floor off. Default 1024.
    /// </summary>
    public int MinBytesPerSecond { get; init; } = 1024;

    /// <summary>
    /// Seconds (real time) in which no running download receives a byte before the link counts as stalled: every running
    /// attempt is dropped and made again at once on a new connection, resuming with a range. A connection cut by a dead
    /// path (a phone between networks, a radio gap) otherwise waits for TCP's own resends, whose waits double with each
    /// unanswered one, long after the path is back. Only silence of the whole service counts, so a connection that waits
    /// behind the others' bytes in a slow link's queue is not dropped. Such a restart is not a failed attempt while the
    /// download has had a byte within <see cref="TimeoutSeconds"/>; after that each one is. 0 turns it off. Default 2.
    /// </summary>
    public float StallSeconds { get; init; } = 2f;

    /// <summary>Window of the rate floor (seconds of real time). Default 30.</summary>
    public float RateWindowSeconds { get; init; } = 30f;

    /// <summary>Bytes read from the network per write to the temporary file. Default 64 KiB.</summary>
    public int ChunkSize { get; init; } = 64 * 1024;

    /// <summary>Suffix of the temporary file beside the destination that holds a partial download. Default ".download".</summary>
    public string TemporaryFileSuffix { get; init; } = ".download";

    /// <summary>
    /// Hosts a redirect may lead to besides the host of the download's address (each one followed is logged). Default
    /// none: a redirect to another host fails the download, without further attempts.
    /// </summary>
    public IReadOnlyList<string> RedirectHosts { get; init; } = [];

    /// <summary>Where each redirect followed is logged (any thread). Null: not logged.</summary>
    public Action<string>? LogRedirect { get; set; }

    /// <summary>Seam for tests and proxies; null uses a plain socket handler.</summary>
    public HttpMessageHandler? Handler { get; init; }

    internal void Validate()
    {
        if (AgentCount < 1) throw new ArgumentOutOfRangeException(nameof(AgentCount), "At least one agent is needed.");
        if (RetryCount < 0) throw new ArgumentOutOfRangeException(nameof(RetryCount));
        if (!(TimeoutSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(TimeoutSeconds));
        if (!(StallSeconds >= 0f)) throw new ArgumentOutOfRangeException(nameof(StallSeconds));
        if (MinBytesPerSecond < 0) throw new ArgumentOutOfRangeException(nameof(MinBytesPerSecond));
        if (!(RateWindowSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(RateWindowSeconds));
        if (ChunkSize < 1024) throw new ArgumentOutOfRangeException(nameof(ChunkSize), "Chunks below 1 KiB waste calls.");
        ArgumentException.ThrowIfNullOrEmpty(TemporaryFileSuffix);
    }
}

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

    /// <summary>Bytes read from the network per write to the temporary file. Default 64 KiB.</summary>
    public int ChunkSize { get; init; } = 64 * 1024;

    /// <summary>Suffix of the temporary file beside the destination that holds a partial download. Default ".download".</summary>
    public string TemporaryFileSuffix { get; init; } = ".download";

    /// <summary>Seam for tests and proxies; null uses a plain socket handler.</summary>
    public HttpMessageHandler? Handler { get; init; }

    internal void Validate()
    {
        if (AgentCount < 1) throw new ArgumentOutOfRangeException(nameof(AgentCount), "At least one agent is needed.");
        if (RetryCount < 0) throw new ArgumentOutOfRangeException(nameof(RetryCount));
        if (!(TimeoutSeconds > 0f)) throw new ArgumentOutOfRangeException(nameof(TimeoutSeconds));
        if (ChunkSize < 1024) throw new ArgumentOutOfRangeException(nameof(ChunkSize), "Chunks below 1 KiB waste calls.");
        ArgumentException.ThrowIfNullOrEmpty(TemporaryFileSuffix);
    }
}

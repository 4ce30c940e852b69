namespace Framework.Resource;

/// <summary>
/// One resource download: start (name), changed (current length), success (compressed length) or
/// failure (address, retry count, total retry count, error message).
/// </summary>
public sealed class ResourceUpdateEventArgs : EventArgs
{
    public required ResourceUpdateStage Stage { get; init; }
    public required string Name { get; init; }
    /// <summary>Where the file lands on the device.</summary>
    public required string DownloadPath { get; init; }
    public required string DownloadUri { get; init; }
    /// <summary>Bytes received so far (changed), or the file's bytes (success).</summary>
    public long CurrentLength { get; init; }
    /// <summary>Bytes of the file as published.</summary>
    public int CompressedLength { get; init; }
    /// <summary>Failures of this resource before this event: 0 on the first failure.</summary>
    public int RetryCount { get; init; }
    /// <summary>Retries allowed; a failure whose retry count reaches it is the last.</summary>
    public int TotalRetryCount { get; init; }
    public string ErrorMessage { get; init; } = "";
}

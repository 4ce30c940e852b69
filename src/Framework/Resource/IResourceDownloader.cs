namespace Framework.Resource;

/// <summary>Fetches one address into one file; the resource service does the checks and retries.</summary>
public interface IResourceDownloader
{
    /// <summary>
    /// Called on the main thread; the task may complete on any thread. Downloads <paramref name="uri"/>
    /// into <paramref name="path"/>, resuming a partial file when the
    /// server allows it; reports the bytes in the file so far (any thread). Refuses to write more than
    /// <paramref name="maxLength"/> bytes. Throws on any failure.
    /// </summary>
    Task DownloadAsync(string uri, string path, long maxLength, Action<long> progress, CancellationToken cancellationToken);
}

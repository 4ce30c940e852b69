namespace Framework.Download;

/// <summary>What a download event says about one download.</summary>
/// <param name="SerialId">the id <see cref="DownloadManager.AddDownload"/> returned</param>
/// <param name="DownloadPath">the destination file</param>
/// <param name="DownloadUri">the address downloaded from</param>
/// <param name="CurrentLength">bytes of the file so far, resumed part included</param>
/// <param name="Attempts">attempts made so far (1 on the first)</param>
/// <param name="UserData">what the caller passed to <see cref="DownloadManager.AddDownload"/></param>
/// <param name="ErrorMessage">why the download failed; null in other events</param>
/// <param name="Storage">in a failure: whether the device's storage was the cause (full, or not writable)</param>
public readonly record struct DownloadReport(
    int SerialId, string DownloadPath, string DownloadUri, long CurrentLength, int Attempts, object? UserData, string? ErrorMessage,
    StorageProblem Storage = StorageProblem.None);

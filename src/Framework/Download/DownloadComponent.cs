namespace Framework.Download;

/// <summary>
/// The framework's download service: several agents, retries, time-out, resume by HTTP range, current speed.
/// Its events go out through the event service (start, update, success, failure); <see cref="Manager"/> also raises
/// them as plain .NET events, in the same frame, on the main thread. Configure with <see cref="Options"/> before the
/// component is added (<c>AddComponent(new DownloadComponent { Options = ... })</c>).
/// </summary>
public sealed class DownloadComponent : FrameworkComponent
{
    private DownloadManager? m_Manager;

    public DownloadOptions Options { get; init; } = new();

    /// <summary>The service itself; exists from creation to destruction of the component.</summary>
    public DownloadManager Manager => m_Manager ?? throw new InvalidOperationException("The download component is not created yet.");

    /// <summary>Bytes per second received over the last whole second of real time.</summary>
    public float CurrentSpeed => m_Manager?.CurrentSpeed ?? 0f;

    public int TotalAgentCount => Manager.TotalAgentCount;

    public int FreeAgentCount => Manager.FreeAgentCount;

    public int WorkingAgentCount => Manager.WorkingAgentCount;

    public int WaitingTaskCount => Manager.WaitingTaskCount;

    public int AddDownload(string downloadPath, string downloadUri, object? userData = null) => Manager.AddDownload(downloadPath, downloadUri, userData);

    public bool RemoveDownload(int serialId) => Manager.RemoveDownload(serialId);

    public void RemoveAllDownloads() => Manager.RemoveAllDownloads();

    protected override void OnComponentCreated()
    {
        var log = World.Log;
        Options.LogRedirect ??= m => log.Warning(m);
        m_Manager = new DownloadManager(Options);
        m_Manager.DownloadStart += r => FireEvent(DownloadStartEventArgs.Create(r));
        m_Manager.DownloadUpdate += r => FireEvent(DownloadUpdateEventArgs.Create(r));
        m_Manager.DownloadSuccess += r => FireEvent(DownloadSuccessEventArgs.Create(r));
        m_Manager.DownloadFailure += r => FireEvent(DownloadFailureEventArgs.Create(r));
    }

    protected override void OnUpdate() => m_Manager?.Update(World.Time.UnscaledDeltaTime);

    protected override void OnComponentDestroyed()
    {
        m_Manager?.Dispose();
        m_Manager = null;
    }
}

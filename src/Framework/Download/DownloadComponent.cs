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

    /// <summary>A round trip the game measured (ms): downloads yield to play while these come (<see cref="DownloadManager.ReportPlayRoundTrip"/>).</summary>
    public void ReportPlayRoundTrip(double milliseconds, bool play = true) => m_Manager?.ReportPlayRoundTrip(milliseconds, play);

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

    private double m_NextPaceLine;

    protected override void OnUpdate()
    {
        if (m_Manager is not { } manager) return;
        manager.Update(World.Time.UnscaledDeltaTime);
        // While downloads yield to play, what they are held to, every few seconds: a slow download then says why.
        double now = World.Time.UnscaledTime;
        if (manager.WorkingAgentCount > 0 && !double.IsPositiveInfinity(manager.Pacer.Rate) && now >= m_NextPaceLine)
        {
            m_NextPaceLine = now + 5;
            World.Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "Downloads yield to play: {0:0} KB/s (got {1:0} KB/s), round trip {2:0} ms against the link's own {3:0} ms",
                manager.Pacer.Rate / 1000, manager.CurrentSpeed / 1000, manager.Pacer.CurrentRoundTrip, manager.Pacer.BaseRoundTrip));
        }
    }

    protected override void OnComponentDestroyed()
    {
        m_Manager?.Dispose();
        m_Manager = null;
    }
}

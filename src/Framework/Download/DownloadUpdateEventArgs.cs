using Framework.Event;

namespace Framework.Download;

/// <summary>Raised while bytes of a download arrive (at most once a frame per download).</summary>
public sealed class DownloadUpdateEventArgs : DownloadEventArgs
{
    public static readonly int EventId = EventIds.Of<DownloadUpdateEventArgs>();

    public override int Id => EventId;

    public static DownloadUpdateEventArgs Create(in DownloadReport report) => Acquire<DownloadUpdateEventArgs>(report);
}

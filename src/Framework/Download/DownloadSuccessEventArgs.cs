using Framework.Event;

namespace Framework.Download;

/// <summary>Raised once the destination file holds the whole download.</summary>
public sealed class DownloadSuccessEventArgs : DownloadEventArgs
{
    public static readonly int EventId = EventIds.Of<DownloadSuccessEventArgs>();

    public override int Id => EventId;

    public static DownloadSuccessEventArgs Create(in DownloadReport report) => Acquire<DownloadSuccessEventArgs>(report);
}

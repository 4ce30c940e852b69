/*
 * Pairs a download report with the event id by which the event pool finds handlers.
 */
using Framework.Event;

namespace Framework.Download;

/// <summary>Raised when a download's first attempt begins.</summary>
public sealed class DownloadStartEventArgs : DownloadEventArgs
{
    /// <summary>
    /// Static, so handlers can subscribe without an instance.
    /// </summary>
    public static readonly int EventId = EventIds.Of<DownloadStartEventArgs>();

    public override int Id => EventId;

    public static DownloadStartEventArgs Create(in DownloadReport report) => Acquire<DownloadStartEventArgs>(report);
}

using Framework.Event;
using Framework.Pooling;

namespace Framework.Download;

/// <summary>Raised while bytes of a download arrive (at most once a frame per download).</summary>
public sealed class DownloadUpdateEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(DownloadUpdateEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes of the file so far, resumed part included.</summary>
    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    public static DownloadUpdateEventArgs Create(in DownloadReport report)
    {
        var e = ReferencePool.Acquire<DownloadUpdateEventArgs>();
        e.SerialId = report.SerialId;
        e.DownloadPath = report.DownloadPath;
        e.DownloadUri = report.DownloadUri;
        e.CurrentLength = report.CurrentLength;
        e.UserData = report.UserData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        UserData = null;
    }
}

using Framework.Event;
using Framework.Pooling;

namespace Framework.Download;

/// <summary>Raised when a download's last attempt failed; the partial temporary file stays for a later resume.</summary>
public sealed class DownloadFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(DownloadFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes of the file so far, resumed part included.</summary>
    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>Attempts made, the first included.</summary>
    public int Attempts { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static DownloadFailureEventArgs Create(in DownloadReport report)
    {
        var e = ReferencePool.Acquire<DownloadFailureEventArgs>();
        e.SerialId = report.SerialId;
        e.DownloadPath = report.DownloadPath;
        e.DownloadUri = report.DownloadUri;
        e.CurrentLength = report.CurrentLength;
        e.UserData = report.UserData;
        e.Attempts = report.Attempts;
        e.ErrorMessage = report.ErrorMessage ?? string.Empty;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        UserData = null;
        Attempts = 0;
        ErrorMessage = string.Empty;
    }
}

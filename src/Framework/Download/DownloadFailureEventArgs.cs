using Framework.Event;

namespace Framework.Download;

/// <summary>Raised when a download's last attempt failed; the partial temporary file stays for a later resume.</summary>
public sealed class DownloadFailureEventArgs : DownloadEventArgs
{
    public static readonly int EventId = EventIds.Of<DownloadFailureEventArgs>();

    public override int Id => EventId;

    /// <summary>Attempts made, the first included.</summary>
    public int Attempts { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static DownloadFailureEventArgs Create(in DownloadReport report) => Acquire<DownloadFailureEventArgs>(report);

    protected override void Fill(in DownloadReport report)
    {
        Attempts = report.Attempts;
        ErrorMessage = report.ErrorMessage ?? string.Empty;
    }

    public override void Clear()
    {
        base.Clear();
        Attempts = 0;
        ErrorMessage = string.Empty;
    }
}

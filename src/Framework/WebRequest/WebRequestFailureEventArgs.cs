using Framework.Event;

namespace Framework.WebRequest;

/// <summary>Raised on the main thread when a web request failed (network error, non-2xx status or time-out).</summary>
public sealed class WebRequestFailureEventArgs : WebRequestEventArgs
{
    public static readonly int EventId = EventIds.Of<WebRequestFailureEventArgs>();

    public override int Id => EventId;

    public string ErrorMessage { get; private set; } = string.Empty;

    public static WebRequestFailureEventArgs Create(WebRequestReport report) => Acquire<WebRequestFailureEventArgs>(report);

    protected override void Fill(WebRequestReport report) => ErrorMessage = report.ErrorMessage ?? string.Empty;

    public override void Clear()
    {
        base.Clear();
        ErrorMessage = string.Empty;
    }
}

using Framework.Event;
using Framework.Pooling;

namespace Framework.WebRequest;

/// <summary>Raised on the main thread when a web request failed (network error, non-2xx status or time-out).</summary>
public sealed class WebRequestFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(WebRequestFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The object given with the request; handlers compare it to tell their own requests apart.</summary>
    public object? UserData { get; private set; }

    public string ErrorMessage { get; private set; } = string.Empty;

    public static WebRequestFailureEventArgs Create(WebRequestReport report)
    {
        var e = ReferencePool.Acquire<WebRequestFailureEventArgs>();
        e.SerialId = report.SerialId;
        e.WebRequestUri = report.WebRequestUri;
        e.UserData = report.UserData;
        e.ErrorMessage = report.ErrorMessage ?? string.Empty;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
        ErrorMessage = string.Empty;
    }
}

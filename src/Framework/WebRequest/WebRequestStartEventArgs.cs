using Framework.Event;
using Framework.Pooling;

namespace Framework.WebRequest;

/// <summary>Raised when a web request is sent.</summary>
public sealed class WebRequestStartEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(WebRequestStartEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The object given with the request; handlers compare it to tell their own requests apart.</summary>
    public object? UserData { get; private set; }

    public static WebRequestStartEventArgs Create(WebRequestReport report)
    {
        var e = ReferencePool.Acquire<WebRequestStartEventArgs>();
        e.SerialId = report.SerialId;
        e.WebRequestUri = report.WebRequestUri;
        e.UserData = report.UserData;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
    }
}

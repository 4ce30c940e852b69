using Framework.Event;
using Framework.Pooling;

namespace Framework.WebRequest;

/// <summary>Raised on the main thread when a web request answered with a 2xx status.</summary>
public sealed class WebRequestSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(WebRequestSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The object given with the request; handlers compare it to tell their own requests apart.</summary>
    public object? UserData { get; private set; }

    private byte[]? m_Bytes;

    /// <summary>The response body.</summary>
    public byte[] GetWebResponseBytes() => m_Bytes ?? [];

    public static WebRequestSuccessEventArgs Create(WebRequestReport report)
    {
        var e = ReferencePool.Acquire<WebRequestSuccessEventArgs>();
        e.SerialId = report.SerialId;
        e.WebRequestUri = report.WebRequestUri;
        e.UserData = report.UserData;
        e.m_Bytes = report.ResponseBytes;
        return e;
    }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
        m_Bytes = null;
    }
}

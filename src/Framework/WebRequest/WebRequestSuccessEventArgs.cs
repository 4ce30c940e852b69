using Framework.Event;

namespace Framework.WebRequest;

/// <summary>Raised on the main thread when a web request answered with a 2xx status.</summary>
public sealed class WebRequestSuccessEventArgs : WebRequestEventArgs
{
    public static readonly int EventId = EventIds.Of<WebRequestSuccessEventArgs>();

    private byte[]? m_Bytes;

    public override int Id => EventId;

    /// <summary>The response body.</summary>
    public byte[] GetWebResponseBytes() => m_Bytes ?? [];

    public static WebRequestSuccessEventArgs Create(WebRequestReport report) => Acquire<WebRequestSuccessEventArgs>(report);

    protected override void Fill(WebRequestReport report) => m_Bytes = report.ResponseBytes;

    public override void Clear()
    {
        base.Clear();
        m_Bytes = null;
    }
}

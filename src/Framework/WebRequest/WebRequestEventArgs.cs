using Framework.Event;
using Framework.Pooling;

namespace Framework.WebRequest;

/// <summary>What every web-request event says: which request and whose.</summary>
public abstract class WebRequestEventArgs : GameEventArgs
{
    public int SerialId { get; private set; }

    public string WebRequestUri { get; private set; } = string.Empty;

    /// <summary>The object given with the request; handlers compare it to tell their own requests apart.</summary>
    public object? UserData { get; private set; }

    protected static T Acquire<T>(WebRequestReport report) where T : WebRequestEventArgs, new()
    {
        var e = ReferencePool.Acquire<T>();
        e.SerialId = report.SerialId;
        e.WebRequestUri = report.WebRequestUri;
        e.UserData = report.UserData;
        e.Fill(report);
        return e;
    }

    protected virtual void Fill(WebRequestReport report) { }

    public override void Clear()
    {
        SerialId = 0;
        WebRequestUri = string.Empty;
        UserData = null;
    }
}

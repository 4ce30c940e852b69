using Framework.Event;
using Framework.Pooling;

namespace Framework.Download;

/// <summary>What every download event says: which download, where, how far.</summary>
public abstract class DownloadEventArgs : GameEventArgs
{
    public int SerialId { get; private set; }

    public string DownloadPath { get; private set; } = string.Empty;

    public string DownloadUri { get; private set; } = string.Empty;

    /// <summary>Bytes of the file so far, resumed part included.</summary>
    public long CurrentLength { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>Takes a <typeparamref name="T"/> from the reference pool filled from <paramref name="report"/>.</summary>
    protected static T Acquire<T>(in DownloadReport report) where T : DownloadEventArgs, new()
    {
        var e = ReferencePool.Acquire<T>();
        e.SerialId = report.SerialId;
        e.DownloadPath = report.DownloadPath;
        e.DownloadUri = report.DownloadUri;
        e.CurrentLength = report.CurrentLength;
        e.UserData = report.UserData;
        e.Fill(report);
        return e;
    }

    /// <summary>Takes what a derived event adds from the report.</summary>
    protected virtual void Fill(in DownloadReport report) { }

    public override void Clear()
    {
        SerialId = 0;
        DownloadPath = string.Empty;
        DownloadUri = string.Empty;
        CurrentLength = 0;
        UserData = null;
    }
}

using Framework.Event;
using Framework.Pooling;

namespace Framework.Resource;

/// <summary>
/// Pooled form of a resource download event for the event service; one subclass per stage gives the id.
/// Acquired by <see cref="Create"/>, released by the event service after dispatch.
/// </summary>
public abstract class ResourceUpdateGameEventArgs<TSelf> : GameEventArgs where TSelf : ResourceUpdateGameEventArgs<TSelf>, new()
{
    public static readonly int EventId = EventIds.Of<TSelf>();

    public override int Id => EventId;

    public string Name { get; private set; } = "";
    public string DownloadPath { get; private set; } = "";
    public string DownloadUri { get; private set; } = "";
    /// <summary>Bytes received so far (changed), or the file's bytes (success).</summary>
    public long CurrentLength { get; private set; }
    /// <summary>Bytes of the file as published.</summary>
    public int CompressedLength { get; private set; }
    /// <summary>Failures of this resource before this event: 0 on the first failure.</summary>
    public int RetryCount { get; private set; }
    public int TotalRetryCount { get; private set; }
    public string ErrorMessage { get; private set; } = "";

    public static TSelf Create(ResourceUpdateEventArgs e)
    {
        var args = ReferencePool.Acquire<TSelf>();
        args.Name = e.Name;
        args.DownloadPath = e.DownloadPath;
        args.DownloadUri = e.DownloadUri;
        args.CurrentLength = e.CurrentLength;
        args.CompressedLength = e.CompressedLength;
        args.RetryCount = e.RetryCount;
        args.TotalRetryCount = e.TotalRetryCount;
        args.ErrorMessage = e.ErrorMessage;
        return args;
    }

    public override void Clear()
    {
        Name = DownloadPath = DownloadUri = ErrorMessage = "";
        CurrentLength = 0;
        CompressedLength = RetryCount = TotalRetryCount = 0;
    }
}

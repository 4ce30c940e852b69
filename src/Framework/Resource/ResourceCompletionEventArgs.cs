using Framework.Event;
using Framework.Pooling;

namespace Framework.Resource;

/// <summary>
/// Carries a completion callback of the resource service through the event service, queued after the events of the
/// same work, so a listener has seen every event of an update or verification before its completion runs.
/// </summary>
internal sealed class ResourceCompletionEventArgs : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<ResourceCompletionEventArgs>();

    public override int Id => EventId;

    public Action? Callback { get; private set; }

    public static ResourceCompletionEventArgs Create(Action callback)
    {
        var e = ReferencePool.Acquire<ResourceCompletionEventArgs>();
        e.Callback = callback;
        return e;
    }

    public override void Clear() => Callback = null;
}

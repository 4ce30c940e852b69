using Framework.Event;
using Framework.Pooling;

namespace Main;

/// <summary>Raised by the game code when the update form is no longer wanted; no payload.</summary>
public sealed class UpdateResourseFormDisposeEvent : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<UpdateResourseFormDisposeEvent>();

    public override int Id => EventId;

    public static UpdateResourseFormDisposeEvent Create() => ReferencePool.Acquire<UpdateResourseFormDisposeEvent>();

    public override void Clear() { }
}

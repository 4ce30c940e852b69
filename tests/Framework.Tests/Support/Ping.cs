using Framework.Event;

namespace Framework.Tests.Support;

/// <summary>An event with no payload, for tests that only watch when and where events are dispatched.</summary>
internal sealed class Ping : GameEventArgs
{
    public static readonly int EventId = typeof(Ping).GetHashCode();

    public override int Id => EventId;

    public override void Clear() { }
}

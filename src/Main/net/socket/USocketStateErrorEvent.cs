using Framework.Event;
using Framework.Pooling;

namespace Main;

/// <summary>Game code fires this when a socket reported an error state; the socket component then destroys the socket named. Pooled.</summary>
public sealed class USocketStateErrorEvent : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<USocketStateErrorEvent>();

    public USocketStateErrorEvent() => Name = string.Empty;

    public override int Id => EventId;

    /// <summary>The socket's name in the socket component.</summary>
    public string Name { get; set; }

    /// <summary>An instance from the reference pool naming <paramref name="name"/>.</summary>
    public static USocketStateErrorEvent Create(string name)
    {
        var e = ReferencePool.Acquire<USocketStateErrorEvent>();
        e.Name = name ?? string.Empty;
        return e;
    }

    public override void Clear() => Name = string.Empty;
}

using Framework.Event;
using Framework.Pooling;

namespace Main;

/// <summary>Game code fires this when a socket's connect timed out; the socket component then destroys the socket named. Pooled.</summary>
public sealed class USocketTimeoutEvent : GameEventArgs
{
    public static readonly int EventId = EventIds.Of<USocketTimeoutEvent>();

    public USocketTimeoutEvent() => Name = string.Empty;

    public override int Id => EventId;

    /// <summary>The socket's name in the socket component.</summary>
    public string Name { get; set; }

    /// <summary>An instance from the reference pool naming <paramref name="name"/>.</summary>
    public static USocketTimeoutEvent Create(string name)
    {
        var e = ReferencePool.Acquire<USocketTimeoutEvent>();
        e.Name = name ?? string.Empty;
        return e;
    }

    public override void Clear() => Name = string.Empty;
}

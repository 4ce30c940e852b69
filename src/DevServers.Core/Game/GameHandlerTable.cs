using System.Collections.Concurrent;

namespace DevServers.Game;

/// <summary>The server's message table: (mid, sid) → handler. Safe to change from any thread, also while serving.</summary>
public sealed class GameHandlerTable
{
    private readonly ConcurrentDictionary<uint, GameHandler> handlers = new();

    /// <summary>Number of registered handlers.</summary>
    public int Count => handlers.Count;

    /// <summary>Adds the handler of (<paramref name="mid"/>, <paramref name="sid"/>); one per pair.</summary>
    public void Register(ushort mid, ushort sid, GameHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!handlers.TryAdd(Key(mid, sid), handler))
        {
            throw new InvalidOperationException($"message ({mid}, {sid}) already has a handler");
        }
    }

    /// <summary>Adds or replaces the handler of (<paramref name="mid"/>, <paramref name="sid"/>).</summary>
    public void Set(ushort mid, ushort sid, GameHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[Key(mid, sid)] = handler;
    }

    public bool Unregister(ushort mid, ushort sid) => handlers.TryRemove(Key(mid, sid), out _);

    public bool TryGet(ushort mid, ushort sid, out GameHandler handler) => handlers.TryGetValue(Key(mid, sid), out handler!);

    private static uint Key(ushort mid, ushort sid) => (uint)mid << 16 | sid;
}

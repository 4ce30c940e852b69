using System.Collections.Concurrent;
using Framework.Pooling;

namespace Framework.Event;

/// <summary>
/// Handlers by integer event id. <see cref="Fire"/> may be called from any thread and is dispatched on the thread
/// that calls <see cref="Update"/> (the main thread) in the next frame, in firing order; <see cref="FireNow"/>
/// dispatches at once. The pool owns every fired argument object and returns it to the reference pool after dispatch.
/// </summary>
public sealed class EventPool
{
    private readonly Dictionary<int, EventHandler<GameEventArgs>[]> m_Handlers = new();
    private readonly ConcurrentQueue<(object? Sender, GameEventArgs Args, int Frame)> m_Queue = new();
    private readonly Queue<(object? Sender, GameEventArgs Args, int Frame)> m_Held = new();   // taken out early, main thread only
    private readonly Func<int>? m_FrameSource;
    private int m_Updates;
    private EventHandler<GameEventArgs>? m_DefaultHandler;

    /// <summary>Every <see cref="Update"/> call is a frame of its own.</summary>
    public EventPool() { }

    /// <param name="frameSource">
    /// the number of the frame running now (read on the firing thread too); an event waits for the first
    /// <see cref="Update"/> of a later frame, wherever in its frame it was fired
    /// </param>
    public EventPool(Func<int> frameSource) => m_FrameSource = frameSource ?? throw new ArgumentNullException(nameof(frameSource));

    /// <summary>Events fired and not yet dispatched.</summary>
    public int QueuedCount => m_Queue.Count + m_Held.Count;

    /// <summary>Number of distinct ids with at least one handler.</summary>
    public int EventCount => m_Handlers.Count;

    /// <summary>Runs for events whose id has no handler; without it such events are just released.</summary>
    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => m_DefaultHandler = handler;

    /// <summary>Handlers subscribed to <paramref name="id"/>.</summary>
    public int Count(int id) => m_Handlers.TryGetValue(id, out var handlers) ? handlers.Length : 0;

    public bool Check(int id, EventHandler<GameEventArgs> handler)
        => m_Handlers.TryGetValue(id, out var handlers) && Array.IndexOf(handlers, handler) >= 0;

    /// <summary>Adds <paramref name="handler"/> for <paramref name="id"/>; the same handler twice for one id is an error.</summary>
    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var handlers))
        {
            m_Handlers[id] = [handler];
            return;
        }
        if (Array.IndexOf(handlers, handler) >= 0)
            throw new InvalidOperationException($"The handler is already subscribed to event '{id}'.");
        // Copy on write: a dispatch in progress keeps iterating the array it started with.
        var grown = new EventHandler<GameEventArgs>[handlers.Length + 1];
        handlers.CopyTo(grown, 0);
        grown[^1] = handler;
        m_Handlers[id] = grown;
    }

    /// <summary>Removes <paramref name="handler"/> from <paramref name="id"/>; false when it was not subscribed.</summary>
    public bool Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var handlers)) return false;
        int index = Array.IndexOf(handlers, handler);
        if (index < 0) return false;
        if (handlers.Length == 1)
        {
            m_Handlers.Remove(id);
            return true;
        }
        var shrunk = new EventHandler<GameEventArgs>[handlers.Length - 1];
        Array.Copy(handlers, 0, shrunk, 0, index);
        Array.Copy(handlers, index + 1, shrunk, index, handlers.Length - index - 1);
        m_Handlers[id] = shrunk;
        return true;
    }

    /// <summary>Queues <paramref name="e"/> for the next frame's <see cref="Update"/>. Thread-safe.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        m_Queue.Enqueue((sender, e, CurrentFrame));
    }

    /// <summary>Dispatches <paramref name="e"/> at once on the calling thread, then releases it.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Dispatch(sender, e);
    }

    /// <summary>
    /// Dispatches the events fired in earlier frames (without a frame source: before this call); events fired in this
    /// frame, by handlers included, wait for the next one. A throwing handler ends this call after its event is
    /// released; the rest stay queued.
    /// </summary>
    public void Update()
    {
        int frame = m_FrameSource is null ? Interlocked.Increment(ref m_Updates) : m_FrameSource();
        while (m_Held.Count > 0 && m_Held.Peek().Frame < frame)
        {
            var held = m_Held.Dequeue();
            Dispatch(held.Sender, held.Args);
        }
        if (m_Held.Count > 0) return;   // everything still queued is newer
        // No peeking at the shared queue: that would stop it from reusing its slots and cost an allocation an event.
        while (m_Queue.TryDequeue(out var item))
        {
            if (item.Frame >= frame)
            {
                m_Held.Enqueue(item);
                return;
            }
            Dispatch(item.Sender, item.Args);
        }
    }

    private int CurrentFrame => m_FrameSource is null ? Volatile.Read(ref m_Updates) : m_FrameSource();

    /// <summary>Drops every handler and releases every queued event without dispatching it.</summary>
    public void Shutdown()
    {
        while (m_Held.TryDequeue(out var held)) ReferencePool.Release(held.Args);
        while (m_Queue.TryDequeue(out var item)) ReferencePool.Release(item.Args);
        m_Handlers.Clear();
        m_DefaultHandler = null;
    }

    private void Dispatch(object? sender, GameEventArgs e)
    {
        try
        {
            if (m_Handlers.TryGetValue(e.Id, out var handlers))
            {
                for (int i = 0; i < handlers.Length; i++) handlers[i](sender, e);
            }
            else
            {
                m_DefaultHandler?.Invoke(sender, e);
            }
        }
        finally
        {
            ReferencePool.Release(e);
        }
    }
}

using System.Collections.Concurrent;

namespace Engine.Threading;

/// <summary>
/// A queue from worker threads to a frame's update that wakes the frame loop on every item: results that workers
/// leave for the next frame (a finished request, a checked file) start that frame early instead of waiting for its
/// deadline. Without a <see cref="Signal"/> it is a plain concurrent queue.
/// </summary>
public sealed class HandOverQueue<T>
{
    private readonly ConcurrentQueue<T> _items = new();

    /// <summary>Raised after every <see cref="Enqueue"/>: the world's <c>MainThread.HandOver</c>, or null.</summary>
    public WakeSignal? Signal { get; set; }

    public int Count => _items.Count;

    public void Enqueue(T item)
    {
        _items.Enqueue(item);
        Signal?.Raise();
    }

    public bool TryDequeue(out T item) => _items.TryDequeue(out item!);
}

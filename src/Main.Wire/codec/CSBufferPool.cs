using System.Collections;
using System.Collections.Concurrent;

namespace Main;

/// <summary>
/// The idle message buffers: a thread-safe first-in first-out queue with a count of its own, so that the
/// bound check on every release reads one number instead of taking a snapshot of the queue. Holds the
/// buffers it is given until they are taken again.
/// </summary>
public sealed class CSBufferPool : IReadOnlyCollection<CSBuffer>
{
    private readonly ConcurrentQueue<CSBuffer> queue = new();
    private int count;   // buffers in the queue, plus places reserved by releases about to add theirs

    /// <summary>Buffers in the pool.</summary>
    public int Count => Volatile.Read(ref count);

    public bool TryDequeue(out CSBuffer buffer)
    {
        if (!queue.TryDequeue(out buffer!))
        {
            return false;
        }
        Interlocked.Decrement(ref count);
        return true;
    }

    public void Enqueue(CSBuffer buffer)
    {
        Interlocked.Increment(ref count);
        queue.Enqueue(buffer);
    }

    /// <summary>
    /// Reserves a place unless the pool already holds more than <paramref name="max"/>; a reserved place is
    /// filled with <see cref="EnqueueReserved"/>. Reserving first keeps racing releases inside the bound.
    /// </summary>
    internal bool TryReserve(int max)
    {
        if (Interlocked.Increment(ref count) > max + 1)
        {
            Interlocked.Decrement(ref count);
            return false;
        }
        return true;
    }

    internal void EnqueueReserved(CSBuffer buffer) => queue.Enqueue(buffer);

    public IEnumerator<CSBuffer> GetEnumerator() => queue.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

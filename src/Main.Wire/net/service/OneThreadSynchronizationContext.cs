using System.Collections.Concurrent;

namespace Main;

/// <summary>
/// Queue of work posted from any thread and run in posting order by <see cref="Update()"/> on the main thread.
/// Owns its queue; nothing to release.
/// </summary>
public sealed class OneThreadSynchronizationContext : SynchronizationContext
{
    /// <summary>
    /// A process-wide context that the network manager drains once per frame, for callers that post to it by name;
    /// no socket uses it (each service has a queue of its own, drained in its world's frame).
    /// </summary>
    public static OneThreadSynchronizationContext Instance { get; } = new();

    // Callback and state are queued as they are, so posting a cached callback allocates nothing.
    private readonly ConcurrentQueue<(SendOrPostCallback callback, object? state)> queue = new();

    private static readonly SendOrPostCallback RunAction = static s => ((Action)s!)();

    // Told after every post, so a loop that drains this queue can sleep until there is work.
    private readonly Action? posted;

    /// <summary>A context of its own (a service's queue, drained by whoever pumps that service).</summary>
    public OneThreadSynchronizationContext()
    {
    }

    /// <summary>A context of its own that calls <paramref name="posted"/> (on the posting thread) after every post.</summary>
    public OneThreadSynchronizationContext(Action posted)
    {
        this.posted = posted;
    }

    /// <summary>Number of actions waiting.</summary>
    public int Count => queue.Count;

    /// <summary>Appends a call of <paramref name="d"/> with <paramref name="state"/>; callable from any thread.</summary>
    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        queue.Enqueue((d, state));
        posted?.Invoke();
    }

    /// <summary>Appends <paramref name="action"/>; callable from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue((RunAction, action));
        posted?.Invoke();
    }

    /// <summary>
    /// Runs at most <paramref name="maxActions"/> queued actions; true when more wait. A loop that serves
    /// other work too (a server's) bounds its share this way.
    /// </summary>
    public bool Update(int maxActions)
    {
        for (int i = 0; i < maxActions; i++)
        {
            if (!queue.TryDequeue(out var item))
            {
                return false;
            }
            Run(item);
        }
        return !queue.IsEmpty;
    }

    private static void Run((SendOrPostCallback callback, object? state) item)
    {
        try
        {
            item.callback(item.state);
        }
        catch (Exception e)
        {
            WireLog.Error("OneThreadSynchronizationContext action error:" + e.Message);
        }
    }

    // Channels that read in the drain instead of posting receive completions (drain thread only).
    private readonly List<TChannel> readers = new();
    private readonly List<TChannel> reading = new();

    /// <summary>Drain thread: <paramref name="channel"/> reads what arrived at every <see cref="Update()"/> from now on.</summary>
    internal void AddReader(TChannel channel) => readers.Add(channel);

    /// <summary>Drain thread: <paramref name="channel"/> reads no more.</summary>
    internal void RemoveReader(TChannel channel) => readers.Remove(channel);

    /// <summary>
    /// Lets every reading channel take in what arrived (a zero-time poll and a read each), then runs queued
    /// actions until the queue is empty, those posted meanwhile included. An action that throws is logged and
    /// the queue goes on draining.
    /// </summary>
    public void Update()
    {
        if (readers.Count > 0)
        {
            // A subscriber may start or stop channels meanwhile.
            reading.AddRange(readers);
            try
            {
                foreach (TChannel channel in reading)
                {
                    channel.PollReceive();
                }
            }
            finally
            {
                reading.Clear();
            }
        }
        while (queue.TryDequeue(out var item))
        {
            try
            {
                item.callback(item.state);
            }
            catch (Exception e)
            {
                WireLog.Error("OneThreadSynchronizationContext action error:" + e.Message);
            }
        }
    }
}

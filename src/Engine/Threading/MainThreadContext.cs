using System.Collections.Concurrent;
using Engine.Logging;

namespace Engine.Threading;

/// <summary>
/// Synchronisation context of a world's main thread: work posted from any thread runs in posting order when the
/// world drains it at the start of each frame. The world installs it as the current context while a frame runs,
/// so awaits inside components resume on the main thread. Every post raises <see cref="HandOver"/>, which ends the
/// frame loop's wait for the next frame early.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Logger _log;
    private int _mainThreadId;

    internal MainThreadContext(Logger log)
    {
        _log = log;
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>True on the thread that runs the world's frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Raised by every post and by workers that hand work over through queues of their own; reset by <see cref="Drain"/>.</summary>
    public WakeSignal HandOver { get; } = new();

    /// <summary>Number of queued work items.</summary>
    public int PendingCount => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        HandOver.Raise();
    }

    /// <summary>Queues an action for the main thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue((static s => ((Action)s!)(), action));
        HandOver.Raise();
    }

    /// <summary>Runs inline on the main thread; from another thread, queues and waits until a frame has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { failure = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure is not null) throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    internal void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Runs the items queued before the call; items they post wait for the next drain.
    /// A failing item is logged as an exception and the rest still run.</summary>
    public int Drain()
    {
        HandOver.Reset(); // before the queue is read, so a post after this point wakes the next wait
        int count = _queue.Count;
        int ran = 0;
        while (ran < count && _queue.TryDequeue(out var item))
        {
            ran++;
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                _log.Exception(ex);
            }
        }
        return ran;
    }
}

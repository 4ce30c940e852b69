/*
 * Checks when EventPool delivers events, in what order, and what becomes of their arguments. Fire
 * queues an event for a later Update, while FireNow runs the handlers before it returns. Arguments
 * come from the process-wide ReferencePool and go back to it after dispatch, so handlers here copy
 * the number out and do not keep the object. The small event classes carry a number to show order
 * and a counter to show clearing.
 */
using Framework.Event;
using Framework.Pooling;

namespace Framework.Tests.Event;

public sealed class EventPoolTests
{
    private abstract class CountedEvent : GameEventArgs
    {
        public int Number { get; set; }
        public int Clears { get; private set; }
        /// <summary>
        /// Clears is not reset here, so it keeps counting while the instance is reused; a test must
        /// compare it with an earlier reading, not with zero.
        /// </summary>
        public override void Clear() { Number = 0; Clears++; }
    }

    private sealed class NumberEvent : CountedEvent
    {
        public static readonly int EventId = typeof(NumberEvent).GetHashCode();
        public override int Id => EventId;
    }

    // The reference pool is process-wide: only the pool test acquires this type, so parallel tests cannot take
    // its instance from the pool (and clear it again) between its release and the test's checks.
    private sealed class PooledEvent : CountedEvent
    {
        public static readonly int EventId = typeof(PooledEvent).GetHashCode();
        public override int Id => EventId;
    }

    private sealed class OtherEvent : GameEventArgs
    {
        public static readonly int EventId = typeof(OtherEvent).GetHashCode();
        public override int Id => EventId;
        public override void Clear() { }
    }

    /// <summary>
    /// The instance may have been used before, so its number is set after each acquire. Once fired,
    /// it belongs to the event pool and must not be touched by the caller.
    /// </summary>
    private static NumberEvent Number(int n)
    {
        var e = ReferencePool.Acquire<NumberEvent>();
        e.Number = n;
        return e;
    }

    [Fact]
    public async Task Fire_waits_for_the_next_update_and_dispatches_in_firing_order_across_threads()
    {
        var pool = new EventPool();
        var seen = new List<int>();
        pool.Subscribe(NumberEvent.EventId, (_, e) => seen.Add(((NumberEvent)e).Number));

        pool.Fire(this, Number(1));
        // Fires from a pool thread but is awaited before the third event, so the expected order 1,
        // 2, 3 is fixed.
        await Task.Run(() => pool.Fire(this, Number(2)), TestContext.Current.CancellationToken);
        pool.Fire(this, Number(3));
        Assert.Empty(seen);

        pool.Update();
        Assert.Equal(new[] { 1, 2, 3 }, seen);
    }

    [Fact]
    public void With_a_frame_source_events_wait_for_a_later_frame_and_keep_their_order()
    {
        int frame = 1;
        // The pool reads the frame through this function, so assigning the local variable moves it
        // to another frame.
        var pool = new EventPool(() => frame);
        var seen = new List<(int Number, int Frame)>();
        pool.Subscribe(NumberEvent.EventId, (_, e) => seen.Add((((NumberEvent)e).Number, frame)));

        pool.Fire(this, Number(1));
        pool.Fire(this, Number(2));
        pool.Update();                      // same frame: nothing yet
        Assert.Empty(seen);
        frame = 2;
        pool.Fire(this, Number(3));         // fired in frame 2, before that frame's update
        pool.Update();
        pool.Update();                      // a second update in one frame changes nothing
        frame = 3;
        pool.Update();

        // Events 1 and 2 were fired in frame 1 and run in frame 2. Event 3 was fired in frame 2,
        // so both updates of that frame pass it over and it runs in frame 3.
        Assert.Equal(new[] { (1, 2), (2, 2), (3, 3) }, seen);
        Assert.Equal(0, pool.QueuedCount);
    }

    [Fact]
    public void Events_fired_by_a_handler_wait_for_the_following_update_while_FireNow_runs_at_once()
    {
        var pool = new EventPool();
        var seen = new List<string>();
        pool.Subscribe(NumberEvent.EventId, (_, e) =>
        {
            int n = ((NumberEvent)e).Number;
            seen.Add($"n{n}");
            if (n == 1)
            {
                // Queued while Update is dispatching, so number 2 is left for the next Update;
                // handling it now could keep one Update running without end if handlers kept
                // firing.
                pool.Fire(this, Number(2));
                pool.FireNow(this, ReferencePool.Acquire<OtherEvent>());
            }
        });
        pool.Subscribe(OtherEvent.EventId, (_, _) => seen.Add("other"));

        pool.Fire(this, Number(1));
        pool.Update();
        // "other" is already there because FireNow called its handler inside the handler of number
        // 1.
        Assert.Equal(new[] { "n1", "other" }, seen);
        pool.Update();
        Assert.Equal(new[] { "n1", "other", "n2" }, seen);
    }

    [Fact]
    public void Arguments_return_to_the_reference_pool_cleared_after_dispatch_even_when_a_handler_throws()
    {
        var pool = new EventPool();
        var e = ReferencePool.Acquire<PooledEvent>();
        e.Number = 5;
        // Read after the acquire, while this instance is out of the pool, so its return must raise
        // the count by exactly one.
        int unusedBefore = ReferencePool.GetInfo<PooledEvent>().UnusedCount;
        int clearsBefore = e.Clears;
        pool.Subscribe(PooledEvent.EventId, (_, _) => throw new InvalidOperationException("boom"));

        pool.Fire(this, e);
        // The handler's exception leaves Update, yet the checks below require that the argument
        // was still cleared once and returned.
        Assert.Throws<InvalidOperationException>(pool.Update);

        Assert.Equal((0, clearsBefore + 1), (e.Number, e.Clears));
        Assert.Equal(unusedBefore + 1, ReferencePool.GetInfo<PooledEvent>().UnusedCount);
        Assert.Same(e, ReferencePool.Acquire<PooledEvent>());
    }

    [Fact]
    public void Unsubscribing_inside_a_dispatch_is_safe_and_stops_later_events()
    {
        var pool = new EventPool();
        int calls = 0;
        // Declared first because the lambda needs its own delegate in order to unsubscribe it.
        EventHandler<GameEventArgs>? self = null;
        self = (_, _) => { calls++; pool.Unsubscribe(NumberEvent.EventId, self!); };
        pool.Subscribe(NumberEvent.EventId, self);

        pool.FireNow(this, Number(1));
        pool.FireNow(this, Number(2));

        Assert.Equal(1, calls);
        // A second removal finds nothing and returns false without throwing.
        Assert.False(pool.Unsubscribe(NumberEvent.EventId, self));
        Assert.Equal(0, pool.Count(NumberEvent.EventId));
    }

    [Fact]
    public void Subscribing_the_same_handler_twice_is_refused()
    {
        var pool = new EventPool();
        EventHandler<GameEventArgs> handler = (_, _) => { };
        pool.Subscribe(1, handler);
        Assert.Throws<InvalidOperationException>(() => pool.Subscribe(1, handler));
        // The refused second call leaves the first subscription in place.
        Assert.True(pool.Check(1, handler));
    }
}

using Engine.Runners;
using Engine.Threading;
using Engine.Timing;

namespace Engine.Tests.Timing;

/// <summary>The frame loop's one wait per frame, on a clock that moves only as the scripted waits say.</summary>
public sealed class FramePacerTests
{
    private const double Period = 1.0 / 60;

    /// <summary>A scripted world around the pacer: each wait runs until its timeout or the first event due before it.</summary>
    private sealed class Script
    {
        public readonly ManualClock Clock = new();
        public readonly FramePacer Pacer;
        public readonly List<(double At, bool HandOver)> Events = []; // absolute seconds; false: input
        public readonly List<(TimeSpan Timeout, bool Watch)> Waits = [];
        public bool Raised;
        public int InputReads;

        public Script(int fps = 60) => Pacer = new FramePacer(fps, Clock);

        /// <summary>Runs a frame of <paramref name="work"/> seconds, then the pacer's wait; returns when the next frame starts.</summary>
        public double Frame(double work = 0.001)
        {
            Raised = false; // the frame drains the queue
            Clock.Advance(work);
            Pacer.WaitForNextFrame(Wait, () => Raised || Due(handOver: true), () => InputReads++);
            return Clock.NowSeconds;
        }

        private bool Due(bool handOver) => Events.Exists(e => e.HandOver == handOver && e.At <= Clock.NowSeconds);

        private (bool, bool) Wait(TimeSpan timeout, bool watch)
        {
            Waits.Add((timeout, watch));
            double end = Clock.NowSeconds + timeout.TotalSeconds;
            var next = Events.Where(e => (watch || !e.HandOver) && e.At > Clock.NowSeconds - 1e-12 && e.At <= end).OrderBy(e => e.At).FirstOrDefault();
            if (next == default)
            {
                Clock.Advance(Math.Max(0, end - Clock.NowSeconds));
                return (false, false);
            }
            Clock.Advance(Math.Max(0, next.At - Clock.NowSeconds));
            Events.Remove(next);
            if (next.HandOver) Raised = true;
            return (next.HandOver, !next.HandOver);
        }
    }

    [Fact]
    public void An_idle_loop_waits_once_a_frame_and_keeps_to_the_grid()
    {
        var s = new Script();
        for (int frame = 1; frame <= 120; frame++)
        {
            double start = s.Frame();
            Assert.Equal(frame * Period, start, tolerance: 1e-6);
            Assert.Equal(FrameStart.Deadline, s.Pacer.LastStart);
        }
        Assert.Equal(120, s.Waits.Count);
        Assert.All(s.Waits, w => Assert.True(w.Watch));
    }

    [Fact]
    public void A_hand_over_or_input_starts_the_frame_early_and_the_next_deadline_is_a_frame_later()
    {
        foreach (bool handOver in new[] { true, false })
        {
            var s = new Script();
            s.Events.Add((0.010, handOver));
            double start = s.Frame();
            Assert.Equal(0.010, start, tolerance: 1e-6);
            Assert.Equal(handOver ? FrameStart.HandOver : FrameStart.Input, s.Pacer.LastStart);
            Assert.Equal(handOver ? 0 : 1, s.InputReads);
            Assert.Equal(0.010 + Period, s.Frame(), tolerance: 1e-6);
            Assert.Equal(FrameStart.Deadline, s.Pacer.LastStart);
        }
    }

    [Fact]
    public void A_stream_of_hand_overs_raises_the_rate_at_most_fourfold_without_spinning()
    {
        var s = new Script();
        for (int i = 0; i < 1000; i++) s.Events.Add((i * 0.0005, true)); // one every half millisecond
        double previous = 0;
        for (int frame = 0; frame < 40; frame++)
        {
            double start = s.Frame();
            Assert.True(start - previous >= Period * FramePacer.EarliestShare - 60e-6, $"frame {frame} came {start - previous} s after the one before");
            previous = start;
            // Once a hand-over is pending, the rest of the wait does not watch for more (it would return at once).
            Assert.True(s.Pacer.LastWaits <= 2, $"{s.Pacer.LastWaits} waits in frame {frame}");
        }
        Assert.InRange(previous, 40 * (Period * FramePacer.EarliestShare - 60e-6), 40 * Period / 2);
    }

    [Fact]
    public void A_long_frame_is_followed_at_once_and_the_next_one_waits_a_whole_frame()
    {
        var s = new Script();
        double start = s.Frame(work: 0.040);
        Assert.Equal(0.040, start, tolerance: 1e-6);
        Assert.Empty(s.Waits);
        Assert.Equal(0.040 + Period, s.Frame(), tolerance: 1e-6);
    }

    [Fact]
    public void Without_a_rate_nothing_waits()
    {
        var s = new Script(fps: 0);
        s.Frame();
        s.Frame();
        Assert.Empty(s.Waits);
    }

    [Fact]
    public async Task A_post_raises_the_hand_over_signal_a_drain_lowers_it_and_a_raise_from_another_thread_ends_a_wait()
    {
        using var runner = new HeadlessRunner();
        MainThreadContext main = runner.World.MainThread;
        Assert.False(main.HandOver.IsRaised);
        main.Post(() => { });
        Assert.True(main.HandOver.IsRaised);
        Assert.Equal((true, false), main.HandOver.Wait(TimeSpan.FromSeconds(30)));
        main.Drain();
        Assert.False(main.HandOver.IsRaised);
        // Not watched: the wait runs its time out even though the signal is up.
        main.Post(() => { });
        Assert.Equal((false, false), main.HandOver.Wait(TimeSpan.FromMilliseconds(1), watch: false));
        main.Drain();

        using var signal = new WakeSignal();
        using var ready = new ManualResetEventSlim();
        Task raiser = Task.Run(() =>
        {
            ready.Wait(TestContext.Current.CancellationToken);
            Thread.Sleep(20); // most likely while the wait below blocks; either way it must end raised
            signal.Raise();
        }, TestContext.Current.CancellationToken);
        ready.Set();
        Assert.Equal((true, false), signal.Wait(TimeSpan.FromSeconds(30)));
        await raiser;
        signal.Reset();
        Assert.Equal((false, false), signal.Wait(TimeSpan.Zero));
    }

    // A TCP client's socket that the main thread reads without waiting: data on it ends a watching wait like a raise.
    [Fact]
    public void Data_or_room_on_a_watched_descriptor_ends_a_watching_wait_and_a_set_given_again_replaces_it()
    {
        Assert.SkipUnless(WakeSignal.CanWatchDescriptors, "the wait watches descriptors on Linux only");
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        using var client = new System.Net.Sockets.TcpClient();
        client.Connect((System.Net.IPEndPoint)listener.LocalEndpoint);
        using var server = listener.AcceptSocket();
        int fd = (int)client.Client.Handle;
        using var signal = new WakeSignal();

        signal.WatchDescriptors([fd]);
        Assert.Equal((false, false), signal.Wait(TimeSpan.FromMilliseconds(20)));   // nothing to read yet
        server.Send([1]);
        Assert.Equal((true, false), signal.Wait(TimeSpan.FromSeconds(30)));
        Assert.False(signal.IsRaised);   // the data is the main thread's to read; the signal itself stays down
        // Not watched while a woken frame waits out its earliest start, and not once the set no longer holds it.
        Assert.Equal((false, false), signal.Wait(TimeSpan.FromMilliseconds(20), watch: false));
        signal.WatchDescriptors([]);
        Assert.Equal((false, false), signal.Wait(TimeSpan.FromMilliseconds(20)));
        // Watched for becoming writable (a connect that ends): a connected socket with room is.
        signal.WatchDescriptors([], [fd]);
        Assert.Equal((true, false), signal.Wait(TimeSpan.FromSeconds(30)));
    }
}


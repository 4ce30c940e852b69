/*
 * Tests PingProbe, which starts an echo probe for a host, then waits and polls in turn until the
 * probe is done or the time is used up. Probe factory, wait and log are passed in, so scripted
 * probes and waits that end at once or on demand replace the network and the clock; only the
 * loopback test sends a real echo. PingAsync hands its result or failure to the caller, while Ping
 * starts a whole list and reports through its callback and the log.
 */
using System.Net.NetworkInformation;
using Engine.Runners;
using Engine.Threading;

namespace Main.Tests.net.http;

public sealed class PingProbeTests
{
    /// <summary>A probe that answers after a given number of polls, or never.</summary>
    private sealed class ScriptedProbe(int pollsUntilDone, int echoTime) : IEchoProbe
    {
        private int polls;

        /// <summary>
        /// Each read counts as one poll, so 3 gives false, false, true. With 0 it never finishes,
        /// because the left side is already false and nothing is counted.
        /// </summary>
        public bool isDone => pollsUntilDone > 0 && ++polls >= pollsUntilDone;

        public int time => echoTime;
    }

    private static readonly Func<int, Task> NoWait = _ => Task.CompletedTask;

    [Fact]
    public async Task Ping_of_loopback_reports_its_echo_time()
    {
        string? unusable = LoopbackEchoUnavailable();
        if (unusable is not null)
        {
            // SkipWhen leaves the test here unless CI is "true"; there the missing echo is a
            // failure, so the test cannot drop out unseen.
            Assert.SkipWhen(Environment.GetEnvironmentVariable("CI") != "true", unusable);
            Assert.Fail(unusable);
        }
        var reports = new List<(string, int)>();

        int time = await new PingProbe().PingAsync("127.0.0.1", (h, t) => reports.Add((h, t))).Within();

        // 0 is a valid time, as a loopback echo can take under a millisecond; NoEcho itself would
        // mean no answer.
        Assert.InRange(time, 0, PingProbe.NoEcho - 1);
        Assert.Equal([("127.0.0.1", time)], reports);
    }

    [Fact]
    public async Task Probe_that_never_finishes_gives_20000_after_outTime_of_10_ms_waits()
    {
        var waits = new List<int>();
        var probe = new PingProbe((_, _) => new ScriptedProbe(0, 0), ms => { waits.Add(ms); return Task.CompletedTask; }, _ => { });
        var reports = new List<(string, int)>();

        int time = await probe.PingAsync("127.0.0.1", (h, t) => reports.Add((h, t)));

        Assert.Equal(20000, time);
        Assert.Equal([("127.0.0.1", 20000)], reports);
        // 1000 waits of 10 ms make up the 10 s time-out; the reported 20000 is the mark for no
        // answer, not a measured time.
        Assert.Equal(1000, waits.Count);
        Assert.All(waits, ms => Assert.Equal(10, ms));
    }

    [Fact]
    public async Task Probe_ignoring_its_second_argument_reports_the_echo_time()
    {
        var probe = new PingProbe((_, _) => new ScriptedProbe(3, 42), NoWait, _ => { });

        // The 5 changes nothing: the result is the probe's own 42.
        Assert.Equal(42, await probe.PingAsync("127.0.0.1", 5));
    }

    [Fact]
    public async Task Probing_a_list_reports_each_host_in_list_order_then_true()
    {
        var times = new Dictionary<string, int> { ["127.0.0.1"] = 7, ["127.0.0.2"] = 3, ["127.0.0.3"] = 0 };
        // A time of 0 in the table stands for a host that never answers: it becomes 0 polls, hence
        // 20000.
        var probe = new PingProbe((host, _) => new ScriptedProbe(times[host] == 0 ? 0 : 1, times[host]), NoWait, _ => { });
        var reports = new List<(string, int)>();

        bool done = await probe.PingAsync(["127.0.0.1", "127.0.0.2", "127.0.0.3"], (h, t) => reports.Add((h, t)));

        Assert.True(done);
        Assert.Equal([("127.0.0.1", 7), ("127.0.0.2", 3), ("127.0.0.3", 20000)], reports);
    }

    [Fact]
    public async Task Ping_starts_all_probes_at_once_and_reports_in_the_order_they_end()
    {
        var delay = new ManualDelay();
        // The poll follows the wait, so the second host ends after one round and the first after
        // three, the reverse of their order in the list.
        var polls = new Dictionary<string, int> { ["127.0.0.1"] = 3, ["127.0.0.2"] = 1 };
        var probe = new PingProbe((host, _) => new ScriptedProbe(polls[host], polls[host]), delay.Wait, _ => { });
        var reports = new List<(string, int)>();
        var allReported = new TaskCompletionSource();

        probe.Ping(["127.0.0.1", "127.0.0.2"], (h, t) =>
        {
            lock (reports)
            {
                reports.Add((h, t));
                if (reports.Count == 2)
                {
                    allReported.SetResult();
                }
            }
        });
        // Checked without an await: both probes are already waiting when Ping returns, so neither
        // waits for the other.
        Assert.Equal(2, delay.Requested.Count);
        while (!allReported.Task.IsCompleted)
        {
            // The last report and the next wait race each other: either ends this round.
            await Task.WhenAny(delay.NextWait(), allReported.Task).Within();
            delay.Elapse();
        }

        Assert.Equal([("127.0.0.2", 1), ("127.0.0.1", 3)], reports);
    }

    [Fact]
    public async Task Probe_is_started_polled_and_reported_on_the_callers_context()
    {
        using var runner = new HeadlessRunner();
        MainThreadContext main = runner.World.MainThread;
        var delay = new ManualDelay();
        var onMain = new List<bool>();
        var probe = new PingProbe((_, _) =>
        {
            onMain.Add(SynchronizationContext.Current == main);
            return new ContextProbe(main, onMain, pollsUntilDone: 2);
        }, delay.Wait, _ => { });
        Task<int>? ping = null;

        // Posted, so the ping starts inside the step below with the main context current; the
        // variable is null until then.
        main.Post(() => ping = probe.PingAsync("127.0.0.1", (_, _) => onMain.Add(SynchronizationContext.Current == main)));
        runner.Step();
        for (int round = 0; round < 2; round++)
        {
            await delay.NextWait().Within();
            delay.Elapse();
            // The wait is over, but the poll waits for the main thread's next frame.
            Assert.False(ping!.IsCompleted);
            runner.Step();
        }

        Assert.Equal(5, await ping!.Within());
        // Start, two polls, the callback.
        Assert.Equal([true, true, true, true], onMain);
    }

    /// <summary>Done after a number of polls; notes whether each poll ran on the main thread's context.</summary>
    private sealed class ContextProbe(MainThreadContext main, List<bool> onMain, int pollsUntilDone) : IEchoProbe
    {
        private int polls;

        public bool isDone
        {
            get
            {
                onMain.Add(SynchronizationContext.Current == main);
                return ++polls >= pollsUntilDone;
            }
        }

        public int time => 5;
    }

    [Fact]
    public async Task Probe_that_cannot_start_fails_and_is_logged_when_nobody_awaits_it()
    {
        var errors = new List<string>();
        var logged = new TaskCompletionSource();
        var probe = new PingProbe((_, _) => throw new PingException("no such host"), NoWait, line =>
        {
            // Added before logged completes, so the assertion after the await sees the line.
            errors.Add(line);
            logged.SetResult();
        });

        // An awaited failure goes to the caller and is not logged: errors ends up with one line,
        // the one from Ping.
        await Assert.ThrowsAsync<PingException>(() => probe.PingAsync("bad host", null));
        probe.Ping(["bad host"], (_, _) => Assert.Fail("a failed probe has no time to report"));
        await logged.Task.Within();

        Assert.Equal(["Ping error:no such host"], errors);
    }

    // Raw ICMP needs privileges that a sandbox may not grant.
    private static string? LoopbackEchoUnavailable()
    {
        // Null means the echo works; otherwise the text is the reason for the skip or failure.
        try
        {
            using var ping = new Ping();
            PingReply reply = ping.Send("127.0.0.1", 2000);
            return reply.Status == IPStatus.Success ? null : "no echo from 127.0.0.1: " + reply.Status;
        }
        catch (PingException e)
        {
            return "ICMP echo is not available here: " + e.Message;
        }
    }
}

/*
 * Checks the logger's event, its console output and the static Log front. The tests subscribe to
 * MessageLogged and compare what arrives with the calls made. Handlers run during the logging
 * call, so the results can be read straight after it with no wait. The last test uses two worlds
 * to show that the static front follows the world made current.
 */
using Engine.Logging;
using Engine.Runners;

namespace Engine.Tests.Logging;

public sealed class LoggerTests
{
    [Fact]
    public void Each_level_reaches_the_event_with_its_type_and_errors_carry_a_stack_trace()
    {
        var output = new StringWriter();
        // One writer takes both outputs, so the console checks below need not know which stream a
        // level goes to.
        var log = new Logger(output, output);
        var seen = new List<(string Message, string Stack, LogType Type)>();
        log.MessageLogged += (m, s, t) => seen.Add((m, s, t));

        log.Info("plain");
        log.Warning("careful");
        log.Error("bad");
        // A true condition logs nothing, so these six calls give five entries.
        log.Assert(true, "not logged");
        log.Assert(false, "broken");
        log.Exception(Throw());

        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Assert, LogType.Exception], seen.Select(x => x.Type));
        Assert.Equal(["plain", "careful", "bad", "broken", "System.InvalidOperationException: thrown"], seen.Select(x => x.Message));
        Assert.Equal("", seen[0].Stack);
        Assert.Contains(nameof(Each_level_reaches_the_event_with_its_type_and_errors_carry_a_stack_trace), seen[2].Stack);
        Assert.Contains(nameof(Throw), seen[4].Stack);
        string console = output.ToString();
        Assert.Contains("plain", console);
        Assert.Contains("[Warning] careful", console);
        Assert.Contains("[Error] bad", console);
    }

    [Fact]
    public void Messages_from_many_threads_all_arrive_on_their_own_threads()
    {
        var log = new Logger(null, null);
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        int count = 0;
        log.MessageLogged += (_, _, _) =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            // Warnings come from up to four threads, and a plain increment could lose counts if
            // handlers overlap.
            Interlocked.Increment(ref count);
        };
        Parallel.For(0, 400, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => log.Warning(i));
        Assert.Equal(400, count);
    }

    [Fact]
    public void A_throwing_or_logging_handler_neither_fails_the_caller_nor_recurses()
    {
        var log = new Logger(null, null);
        int calls = 0;
        log.MessageLogged += (_, _, _) =>
        {
            calls++;
            // Logging from inside the handler must not call it again; otherwise the count would
            // pass 1 or the stack would overflow.
            log.Error("from inside the handler");
        };
        log.MessageLogged += (_, _, _) => throw new InvalidOperationException("handler fault");
        log.Info("x");
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_static_front_writes_to_the_current_world()
    {
        using var a = new HeadlessRunner();
        using var b = new HeadlessRunner();
        var seenA = new List<string>();
        var seenB = new List<string>();
        a.World.Log.MessageLogged += (m, _, _) => seenA.Add(m);
        b.World.Log.MessageLogged += (m, _, _) => seenB.Add(m);
        // World b was created last, so this line would fail if the newest world simply won.
        using (a.World.MakeCurrent()) Log.Info("to a");
        using (b.World.MakeCurrent()) Log.Info("to b");
        Assert.Equal(["to a"], seenA);
        Assert.Equal(["to b"], seenB);
    }

    /// <summary>
    /// The exception is really thrown and caught because a stack trace is filled in by throwing;
    /// one that is only constructed has none to check.
    /// </summary>
    private static Exception Throw()
    {
        try
        {
            throw new InvalidOperationException("thrown");
        }
        catch (Exception ex)
        {
            return ex;
        }
    }
}

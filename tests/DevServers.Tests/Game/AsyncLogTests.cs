/*
 * Tests the bounded log queue, alone and inside a running game server, by holding its writer still
 * at a known line. GatedSink records a line, then blocks the thread that delivered it until the
 * test releases a permit. Each test waits for the writer to be held, fills the queue, grants
 * permits, and awaits the written signal before comparing lines. Skipping the first wait would
 * leave the number of dropped lines to thread timing.
 */
using DevServers.Game;

namespace DevServers.Tests.Game;

/// <summary>The game server's log: writing a line never waits on the sink; lines past the bound are counted, in place.</summary>
public class AsyncLogTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // A sink that takes one line per permit, so the test decides when the writer moves on.
    private sealed class GatedSink : IDisposable
    {
        /// <summary>
        /// Starts at zero, so the first line delivered blocks until Allow is called.
        /// </summary>
        private readonly SemaphoreSlim permits = new(0);
        private readonly List<string> entered = new();

        public void Take(string line)
        {
            // Recorded before the wait, so Lines includes the line still being held, and
            // Entered(n) means the writer has reached line n, not finished it.
            lock (entered) entered.Add(line);
            permits.Wait(Patience);
        }

        public string[] Lines
        {
            get { lock (entered) return entered.ToArray(); }
        }

        public void Allow(int lines) => permits.Release(lines);

        public async Task Entered(int count)
        {
            // Polls for at least 20 s (2000 × 10 ms) before the assertion reports the shortfall.
            for (int i = 0; i < 2000 && Lines.Length < count; i++) await Task.Delay(10);
            Assert.True(Lines.Length >= count, $"the sink got {Lines.Length} lines, not {count}");
        }

        public void Dispose()
        {
            // Releases permits instead of disposing the semaphore, so a writer still blocked in
            // Take can leave.
            permits.Release(10_000);
        }
    }

    [Fact]
    public async Task Lines_past_the_bound_are_dropped_and_their_count_is_written_where_they_were_lost_the_rest_in_order()
    {
        using var sink = new GatedSink();
        var log = new AsyncLog(sink.Take, maxLines: 5, maxChars: 1000);
        log.Start();
        log.Write("0");
        // Line "0" must have left the queue first; otherwise it would take one of the five places
        // and "5" would be dropped too.
        await sink.Entered(1);

        for (int i = 1; i <= 7; i++) log.Write(i.ToString());   // 1..5 wait, 6 and 7 do not fit
        sink.Allow(1);
        await sink.Entered(2);                                   // "1" taken: room for the count and one line
        log.Write("8");
        sink.Allow(100);
        await log.WrittenAsync().WaitAsync(Patience);

        Assert.Equal(["0", "1", "2", "3", "4", "5", "game: 2 log lines dropped", "8"], sink.Lines);
        Assert.Equal(2, log.Dropped);
        Assert.True(await log.StopAsync(Patience));
    }

    [Fact]
    public async Task A_line_larger_than_the_bound_is_counted_and_the_count_written_when_the_writer_is_idle()
    {
        using var sink = new GatedSink();
        sink.Allow(100);
        var log = new AsyncLog(sink.Take, maxLines: 5, maxChars: 10);
        log.Start();

        // Eleven characters exceed maxChars of 10 even with an empty queue, so the line can never
        // fit.
        log.Write(new string('x', 11));
        log.Write("short");
        await log.WrittenAsync().WaitAsync(Patience);

        Assert.Equal(["game: 1 log lines dropped", "short"], sink.Lines);
        Assert.True(await log.StopAsync(Patience));
    }

    [Fact]
    public async Task Stopping_writes_what_is_queued_and_gives_up_on_a_stuck_sink_after_its_time()
    {
        using var sink = new GatedSink();
        var log = new AsyncLog(sink.Take, maxLines: 100, maxChars: 10_000);
        log.Start();
        for (int i = 0; i < 50; i++) log.Write(i.ToString());
        await sink.Entered(1);

        Assert.False(await log.StopAsync(TimeSpan.FromMilliseconds(100)));   // the sink holds the first line
        Task<bool> stopped = log.StopAsync(Patience);
        // Covers the 50 queued lines and leaves permits for "after", whose Write runs the sink on
        // the test's own thread.
        sink.Allow(100);

        Assert.True(await stopped);
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()), sink.Lines);
        log.Write("after");                                      // no writer any more: straight to the sink
        Assert.Equal("after", sink.Lines[^1]);
    }

    [Fact]
    public async Task A_stuck_log_holds_up_no_player_and_the_lines_it_missed_are_counted_once_it_frees()
    {
        using var sink = new GatedSink();
        await using var server = GameServer.Start(new GameServerOptions { MaxQueuedLogLines = 3, Log = sink.Take });
        await sink.Entered(1);                                   // "listening on" holds the sink from here

        using var player = new GameServerTests.RawTcpClient(server.TcpPort);
        player.Send(GameServer.ServerMid, GameServer.EchoSid, [1]);
        Assert.Equal([1], player.Receive().Body);
        // Four more connections come and go, two lines each: three lines wait, the rest are dropped.
        for (int k = 2; k <= 5; k++)
        {
            using (new GameServerTests.RawTcpClient(server.TcpPort))
            {
                // Waiting for each open and close in turn fixes the line order. The first player
                // stays connected, so closes trail opens by one.
                await Until(() => server.Stats.Opened == k, "connection opened");
            }
            await Until(() => server.Stats.Closed == k - 1, "connection closed");
        }
        await OnGameThread(server);                              // the last close line is offered
        player.Send(GameServer.ServerMid, GameServer.EchoSid, [2]);
        Assert.Equal([2], player.Receive().Body);

        sink.Allow(10_000);
        await server.LogWrittenAsync().WaitAsync(Patience);
        string[] lines = sink.Lines;
        Assert.Equal(5, lines.Length);
        Assert.StartsWith("game: listening on", lines[0]);
        Assert.Equal(["opened", "opened", "closed"], lines[1..4].Select(l => l.Contains("opened") ? "opened" : l.Contains("closed") ? "closed" : l));
        // Nine lines were offered behind the held one: the player's open, then four opens and four
        // closes. Three fitted, so six were dropped.
        Assert.Equal("game: 6 log lines dropped", lines[4]);

        player.Dispose();
        await Until(() => server.Stats.Closed == 5, "the player closed");
        await OnGameThread(server);
        await server.LogWrittenAsync().WaitAsync(Patience);
        Assert.Contains("closed", sink.Lines[^1]);
    }

    private static Task OnGameThread(GameServer server)
    {
        // Asynchronous continuations keep the test's code from resuming inside SetResult on the
        // game thread.
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Work posted earlier runs before this callback, so its log lines have been offered once
        // the task completes.
        server.Post(done.SetResult);
        return done.Task.WaitAsync(Patience);
    }

    private static async Task Until(Func<bool> done, string what)
    {
        for (int i = 0; i < 2000 && !done(); i++) await Task.Delay(10);
        Assert.True(done(), what);
    }
}

/*
 * Checks Log2File, the component that writes a world's log messages to log.log in the persistent
 * data folder. The tests add it to a HeadlessRunner world, step once so that it starts and opens
 * its writer, log through World.Log, and step again so that the queued lines are written; Destroy
 * writes the rest and closes. Where the disk's behaviour matters, OpenWriter is replaced before
 * that first step by a writer over FullDiskStream or GateStream. Their Text, Attempts and Closed
 * then show what reached the disk.
 */
using System.Globalization;
using System.Text;
using Engine.Logging;
using Engine.Runners;
using Main.Wire.Tests.util;

namespace Main.Tests.util;

public class Log2FileTests
{
    private static readonly DateTimeOffset At = new(2026, 12, 18, 15, 30, 0, TimeSpan.Zero);

    private static string ReadShared(string path)
    {
        // The component may still hold the file open for writing, so the reader has to allow that;
        // the default sharing of File.ReadAllText would be refused on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream, Encoding.UTF8).ReadToEnd();
    }

    /// <summary>
    /// Time text depends on the thread's culture, so code that makes or expects it runs under a
    /// fixed one. The old culture returns even if the body throws, which keeps other tests
    /// unaffected.
    /// </summary>
    private static T WithInvariantCulture<T>(Func<T> body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { return body(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Lines_carry_the_time_text_and_errors_their_stack_trace()
    {
        using var clock = TimeHelper.UseClock(new FakeClock(At));
        using var runner = new HeadlessRunner();
        string stale = Path.Combine(runner.World.Platform.PersistentDataFolder, "log.log");
        // Leftover content that the start has to clear instead of appending to it.
        File.WriteAllText(stale, "from the last run\n");

        var log = runner.World.CreateObject("log").AddComponent<Log2File>();
        runner.Step(); // start: the file is recreated
        Assert.Equal("", ReadShared(stale));

        runner.World.Log.Info("plain");
        runner.World.Log.Warning("careful");
        runner.World.Log.Error("boom");
        var fromThread = new Thread(() => runner.World.Log.Info("other thread"));
        fromThread.Start();
        // Joining makes sure the message is queued before the step that writes it.
        fromThread.Join();
        // The helper takes a function with a result, hence the unused 0.
        WithInvariantCulture(() => { runner.Step(); return 0; });
        log.Destroy();

        // The clock gives UTC while the lines carry local time, so the expected text is converted
        // the same way and holds in any time zone.
        string time = WithInvariantCulture(() => At.LocalDateTime.ToString(CultureInfo.InvariantCulture));
        string[] lines = ReadShared(log.FilePath).Split('\n');
        Assert.Equal(time + "[MSG]:plain", lines[0]);
        Assert.Equal(time + "[MSG]:careful", lines[1]);
        Assert.Equal(time + "[MSG]:boom", lines[2]);
        // The trace follows the error line directly. It may span several lines, which is why the
        // message from the other thread is searched for instead of being expected at a fixed
        // index.
        Assert.StartsWith("[station]:", lines[3]);
        Assert.True(lines[3].Length > "[station]:".Length, "stack trace written");
        Assert.Single(lines, l => l == time + "[MSG]:other thread");
        // Four messages give four stamped lines; the trace lines carry no time and do not count.
        Assert.Equal(4, lines.Count(l => l.StartsWith(time + "[MSG]:")));
        Assert.EndsWith("log.log", log.FilePath);
    }

    [Fact]
    public void Destroy_unsubscribes_then_drains_and_closes()
    {
        using var runner = new HeadlessRunner();
        var log = runner.World.CreateObject("log").AddComponent<Log2File>();
        runner.Step();
        runner.World.Log.Info("last words");
        // No step comes between the message and this call, so Destroy itself has to write the
        // line.
        log.Destroy();
        runner.World.Log.Info("after the end");
        runner.Step();
        string text = ReadShared(log.FilePath);
        Assert.Contains("[MSG]:last words", text);
        Assert.DoesNotContain("after the end", text);
        File.Delete(log.FilePath); // closed: nothing holds it
    }

    [Fact]
    public void No_write_while_the_last_flush_still_runs()
    {
        using var runner = new HeadlessRunner();
        var gate = new GateStream();
        var log = runner.World.CreateObject("log").AddComponent<Log2File>();
        // Must be set before the first step, because the start opens the writer.
        log.OpenWriter = _ => new StreamWriter(gate, new UTF8Encoding(false));
        var engineErrors = new List<string>();
        // Messages can be logged from other threads, so the list is guarded.
        runner.World.Log.MessageLogged += (m, _, t) => { if (t >= LogType.Error) lock (engineErrors) engineErrors.Add(m); };
        runner.Step();

        runner.World.Log.Info("first");
        runner.Step();                       // writes and starts a flush that does not finish
        // The stream holds back only the flush and not the write, so the text is already visible
        // here.
        Assert.Contains("[MSG]:first", gate.Text);
        runner.World.Log.Info("second");
        runner.Step();                       // flush still running: must not touch the writer
        runner.Step();
        Assert.DoesNotContain("second", gate.Text);

        gate.Release();
        // The flush completes on a pool thread; frames go on until the held line is written.
        Assert.True(SpinWait.SpinUntil(() => { runner.Step(); return gate.Text.Contains("[MSG]:second"); }, 5000));
        // Waiting for the slow flush must not surface as an error in the engine's log.
        Assert.Empty(engineErrors);
        log.Destroy();
        Assert.True(gate.Closed);
    }

    [Fact]
    public void A_file_that_cannot_be_created_fails_the_start_and_logs_nothing()
    {
        using var runner = new HeadlessRunner();
        // A directory under the file's name makes creating the file fail without touching
        // permissions.
        Directory.CreateDirectory(Path.Combine(runner.World.Platform.PersistentDataFolder, "log.log"));
        var exceptions = new List<string>();
        runner.World.Log.MessageLogged += (m, _, t) => { if (t == LogType.Exception) exceptions.Add(m); };
        var log = runner.World.CreateObject("log").AddComponent<Log2File>();
        runner.Step();
        // The failed start shows up as one logged exception. The message, the frames and the
        // Destroy that follow must not add another.
        Assert.Single(exceptions);
        runner.World.Log.Info("not written anywhere");
        runner.Run(3);
        log.Destroy();
        Assert.Single(exceptions);
    }

    // A log file on a disk that is full until the test frees it; small buffers, so every batch reaches the disk.
    private static (Log2File Log, FullDiskStream Disk) OnFullDisk(HeadlessRunner runner)
    {
        // Full from the start, so even the first write fails.
        var disk = new FullDiskStream { Full = true };
        var log = runner.World.CreateObject("log").AddComponent<Log2File>();
        log.OpenWriter = _ => new StreamWriter(disk, new UTF8Encoding(false), bufferSize: 256);
        return (log, disk);
    }

    [Fact]
    public void A_full_disk_is_reported_once_retried_with_back_off_and_the_waiting_lines_are_bounded()
    {
        using var runner = new HeadlessRunner();
        var (log, disk) = OnFullDisk(runner);
        var reports = new List<string>();
        runner.World.Log.MessageLogged += (m, _, t) => { if (t >= LogType.Error) lock (reports) reports.Add(m); };
        runner.Step();

        // Two minutes of frames at 60 a second, each logging, and a burst more than the queue keeps.
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            runner.World.Log.Info("frame " + frame);
            // 7200 frames of 1/60 s make the 120 seconds of game time that the back-off is
            // measured against.
            runner.Step(1f / 60f);
        }
        // Logged without a step in between, so nothing drains and the queue overflows by at least
        // 500 lines.
        for (int i = 0; i < Log2File.MaxQueuedLines + 500; i++) runner.World.Log.Info("burst " + i);
        Assert.Contains("cannot be written", Assert.Single(reports));
        // Back-off: 1, 2, 4, ... 60 s between attempts, so a handful of attempts in two minutes, not one a frame.
        Assert.InRange(disk.Attempts, 2, 12);

        disk.Full = false;
        // The longest wait is 60 s, so 61 s of frames are sure to reach the next attempt; the loop
        // stops as soon as burst lines appear.
        for (int frame = 0; frame < 61 * 60 && !disk.Text.Contains("burst", StringComparison.Ordinal); frame++) runner.Step(1f / 60f);
        runner.Step(1f / 60f);
        log.Destroy();
        Assert.Contains("log lines were dropped while the log file could not be written", disk.Text);
        Assert.Contains("is written again", disk.Text);
        // More than MaxQueuedLines burst lines were logged; fewer in the file proves that the
        // queue was cut.
        Assert.True(disk.Text.Split('\n').Count(l => l.Contains("[MSG]:burst", StringComparison.Ordinal)) < Log2File.MaxQueuedLines);
    }

    [Fact]
    public void The_lines_of_the_write_that_failed_are_counted_with_the_dropped_ones()
    {
        using var runner = new HeadlessRunner();
        var (log, disk) = OnFullDisk(runner);
        runner.Step();
        for (int i = 0; i < 50; i++) runner.World.Log.Info("line " + i);
        runner.Step(1f / 60f); // the write of all fifty fails
        Assert.True(disk.Attempts > 0);

        disk.Full = false;
        // The first retry comes after about a second, so five seconds of frames are ample.
        for (int frame = 0; frame < 5 * 60 && !disk.Text.Contains("is written again", StringComparison.Ordinal); frame++) runner.Step(1f / 60f);
        log.Destroy();
        int written = disk.Text.Split('\n').Count(l => l.Contains("[MSG]:line ", StringComparison.Ordinal));
        var notice = System.Text.RegularExpressions.Regex.Match(disk.Text, @"\[MSG\]:(\d+) log lines were dropped");
        Assert.True(notice.Success, "no drop notice; " + written + " of 50 lines written");
        // No line may vanish unreported: if 10 of the 50 reached the file, the notice has to say
        // 40.
        Assert.Equal(50, written + int.Parse(notice.Groups[1].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>A stream that fails every write with "no space" while <see cref="Full"/>; counts the failed attempts.</summary>
    private sealed class FullDiskStream : WriteOnlyStream
    {
        private readonly MemoryStream content = new();
        private int attempts;

        /// <summary>
        /// Volatile, because the test flips it while a write may be running on another thread.
        /// </summary>
        public volatile bool Full;

        public int Attempts => Volatile.Read(ref attempts);

        public string Text
        {
            // MemoryStream is not thread-safe, so reading the text takes the same lock as writing.
            get { lock (content) return Encoding.UTF8.GetString(content.ToArray()); }
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            // Fails before the content is touched, so a refused write leaves no partial text
            // behind.
            if (Full)
            {
                Interlocked.Increment(ref attempts);
                throw new IOException("No space left on device");
            }
            lock (content) content.Write(buffer, offset, count);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            // The async overloads go through Write, so whichever one the StreamWriter picks is
            // counted and refused alike.
            Write(buffer, offset, count);
            return Task.CompletedTask;
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            Write(buffer.ToArray(), 0, buffer.Length);
            return ValueTask.CompletedTask;
        }

        /// <summary>
        /// Flushing succeeds even on a full disk; the failures come from the writes alone.
        /// </summary>
        public override Task FlushAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public override void Flush() { }
    }

    /// <summary>A stream whose first flush hangs until released; records what was written.</summary>
    private sealed class GateStream : WriteOnlyStream
    {
        private readonly MemoryStream content = new();
        /// <summary>
        /// The option makes Release return at once: the waiting flush resumes on a pool thread and
        /// not inside the test's call.
        /// </summary>
        private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int flushes;

        public bool Closed { get; private set; }

        public string Text
        {
            get { lock (content) return Encoding.UTF8.GetString(content.ToArray()); }
        }

        public void Release() => release.TrySetResult();

        public override async Task FlushAsync(CancellationToken cancellationToken)
        {
            // Increment returns the new count, so the first flush gets 1 and waits for Release,
            // while later ones finish immediately.
            if (Interlocked.Increment(ref flushes) == 1) await release.Task.ConfigureAwait(false);
        }

        public override void Write(byte[] buffer, int offset, int count)
        {
            lock (content) content.Write(buffer, offset, count);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
        {
            Write(buffer, offset, count);
            return Task.CompletedTask;
        }

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            lock (content) content.Write(buffer.Span);
            return ValueTask.CompletedTask;
        }

        protected override void Dispose(bool disposing)
        {
            // Disposing the StreamWriter disposes its stream, so this flag shows that the
            // component really closed its writer.
            Closed = true;
            base.Dispose(disposing);
        }

        /// <summary>
        /// The synchronous flush passes the gate; only FlushAsync is held.
        /// </summary>
        public override void Flush() { }
    }

    /// <summary>What the test streams share: they are written to, and nothing else.</summary>
    private abstract class WriteOnlyStream : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        /// <summary>
        /// Seeking, reading or asking for the length throws, so a component that did more than
        /// append would fail the test at once.
        /// </summary>
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

/*
 * Drives DownloadManager against scripted loopback servers that drop, stall, trickle or answer
 * wrongly, and checks the file, the requests the server saw and the final report. Manager builds
 * the service with handlers that write to the shared fields, and RunAsync pumps it until success
 * or failure is set. A test that runs a second download must clear the field first, or the wait
 * sees the old result. The manager's clock moves by the argument of Update: Update(0f) takes in
 * network results without ageing a connection. Tests about time therefore wait for a known network
 * state first and then step the clock.
 */
using Framework.Download;
using Framework.Tests.Support;

namespace Framework.Tests.Download;

public sealed class DownloadManagerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("fw-download-").FullName;
    /// <summary>
    /// Start, success and failure in the order they were raised, with the serial number, for tests
    /// that check the sequence.
    /// </summary>
    private readonly List<string> log = new();
    /// <summary>
    /// Progress reports in order of arrival. The last one tells a test how many bytes the client
    /// has taken, which the server side cannot know.
    /// </summary>
    private readonly List<DownloadReport> updates = new();
    /// <summary>
    /// This and failure are the end signal for RunAsync. They keep the latest report until a test
    /// clears them.
    /// </summary>
    private DownloadReport? success;
    private DownloadReport? failure;

    /// <summary>
    /// The fixed seed gives the same bytes on each run, so a failure can be repeated.
    /// </summary>
    private static byte[] Body(int length)
    {
        var body = new byte[length];
        new Random(7).NextBytes(body);
        return body;
    }

    // The stall timer is off unless a test is about it: the others drive the frame clock in long steps.
    private DownloadManager Manager(int retryCount = 3, float stallSeconds = 0f, float timeoutSeconds = 30f)
    {
        // A retry count of 3 means up to four counted attempts, the first one included. The 30 s
        // default time-out is what the stalled and trickling tests step their clocks against.
        var manager = new DownloadManager(new DownloadOptions { RetryCount = retryCount, TimeoutSeconds = timeoutSeconds, ChunkSize = 4096, StallSeconds = stallSeconds });
        manager.DownloadStart += r => log.Add($"start {r.SerialId}");
        manager.DownloadUpdate += r => updates.Add(r);
        manager.DownloadSuccess += r => { log.Add($"success {r.SerialId}"); this.success = r; };
        manager.DownloadFailure += r => { log.Add($"failure {r.SerialId}"); this.failure = r; };
        return manager;
    }

    /// <summary>
    /// Ends on either outcome, so an unexpected failure shows up in the asserts and not as a wait
    /// that runs out.
    /// </summary>
    private Task RunAsync(DownloadManager manager)
        => Frames.RunUntilAsync(() => manager.Update(0f), () => this.success is not null || this.failure is not null, "the download to end");

    [Fact]
    public async Task Dropped_connection_resumes_with_a_range_request_and_completes_the_file()
    {
        var body = Body(100_000);
        // Holds the start offset of each request in order; null means the request had no range.
        var ranges = new List<long?>();
        await using var server = new LoopbackHttpServer(async (request, stream, _) =>
        {
            lock (ranges) ranges.Add(request.RangeFrom);
            // The first answer promises the whole file and closes after 40 000 bytes.
            await LoopbackHttpServer.ServeBytesAsync(request, stream, body, stopAfter: request.RangeFrom is null ? 40_000 : null);
        });
        using var manager = Manager();
        // The sub folder does not exist yet, so the download has to create it.
        string path = Path.Combine(folder, "sub", "file.bin");

        int id = manager.AddDownload(path, server.Url("/file.bin"), userData: "ud");
        await RunAsync(manager);

        Assert.Null(this.failure);
        // The second request starts at 40 000, exactly the number of bytes saved before the drop.
        Assert.Equal(new long?[] { null, 40_000 }, ranges);
        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.False(File.Exists(path + ".download"));
        // Two attempts but one start line: the event belongs to the download, not to the attempt.
        Assert.Equal(new[] { $"start {id}", $"success {id}" }, log);
        var success = this.success!.Value;
        // The length is that of the whole file, with the 40 000 bytes of the first attempt
        // included.
        Assert.Equal((id, 100_000L, 2, (object?)"ud"), (success.SerialId, success.CurrentLength, success.Attempts, success.UserData));
        Assert.Equal(100_000, updates[^1].CurrentLength);
        // Compares each update with the next one. The length must grow, except where the attempt
        // number rises: a new attempt may repeat a length or fall back.
        Assert.True(updates.Zip(updates.Skip(1)).All(p => p.First.CurrentLength < p.Second.CurrentLength || p.Second.Attempts > p.First.Attempts));
    }

    [Fact]
    public async Task A_resume_names_the_partial_files_validator_and_one_without_a_validator_starts_over()
    {
        var body = Body(60_000);
        var requests = new List<(long? From, string? IfRange)>();
        // The handler reads this at each request, so changing it later switches the running server
        // to answers without a tag.
        bool withTag = true;
        await using var server = new LoopbackHttpServer(async (request, stream, _) =>
        {
            int n;
            lock (requests)
            {
                requests.Add((request.RangeFrom, request.Headers.GetValueOrDefault("If-Range")));
                // The position of this request, from 1. Only request 1 is cut at 25 000 bytes, and
                // clearing the list below makes the second download's first request number 1
                // again.
                n = requests.Count;
            }
            await LoopbackHttpServer.ServeBytesAsync(request, stream, body, stopAfter: n == 1 ? 25_000 : null, etag: withTag);
        });
        using (var manager = Manager())
        {
            manager.AddDownload(Path.Combine(folder, "tagged.bin"), server.Url("/tagged.bin"));
            await RunAsync(manager);
        }
        // The first request carries neither header. The resume asks from 25 000 and sends back the
        // tag that came with the first answer.
        Assert.Equal([(null, null), (25_000, LoopbackHttpServer.ETagOf(body))], requests);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(folder, "tagged.bin")));
        // The validator goes away once the file is complete.
        Assert.Empty(Directory.GetFiles(folder, "*.validator"));

        // No entity tag and no date: nothing proves the rest belongs to the same file.
        requests.Clear();
        withTag = false;
        // Without this, RunAsync would take the tagged download's success for the end of this one.
        this.success = null;
        using (var manager = Manager())
        {
            manager.AddDownload(Path.Combine(folder, "untagged.bin"), server.Url("/untagged.bin"));
            await RunAsync(manager);
        }
        // The second request has no range although 25 000 bytes had been saved: they are given up,
        // and the file is fetched from byte 0.
        Assert.Equal([(null, null), (null, null)], requests);
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(folder, "untagged.bin")));
    }

    [Fact]
    public async Task A_partial_file_left_by_an_earlier_run_is_resumed_only_while_the_server_has_the_same_file()
    {
        var old = Body(40_000);
        var changed = Body(50_000);
        // Both bodies come from the same seed and would begin alike. Changing a byte inside the 10
        // 000 already saved makes the final comparison fail if the old part were kept.
        changed[0] ^= 0xFF;
        byte[] served = old;
        var requests = new List<long?>();
        await using var server = new LoopbackHttpServer(async (request, stream, _) =>
        {
            int n;
            // The count runs on across both managers, so only the first run's request is cut.
            lock (requests) { requests.Add(request.RangeFrom); n = requests.Count; }
            await LoopbackHttpServer.ServeBytesAsync(request, stream, served, stopAfter: n == 1 ? 10_000 : null);
        });
        string path = Path.Combine(folder, "list.dat");
        // An earlier run stops after its only attempt: the partial file and its validator stay.
        using (var first = Manager(retryCount: 0))
        {
            first.AddDownload(path, server.Url("/list.dat"));
            await RunAsync(first);
        }
        Assert.NotNull(this.failure);
        Assert.True(File.Exists(path + ".download.validator"));

        // Meanwhile the server got another file under the same name: If-Range makes it send the whole new one.
        served = changed;
        this.failure = null;
        using (var second = Manager())
        {
            second.AddDownload(path, server.Url("/list.dat"));
            await RunAsync(second);
        }
        Assert.Null(this.failure);
        // The second manager asks from 10 000, so it found the partial file on disk. The range
        // alone does not decide the outcome: the server sees that the tag no longer matches and
        // sends all 50 000 bytes.
        Assert.Equal([null, 10_000], requests);
        Assert.Equal(changed, File.ReadAllBytes(path));
    }

    [Fact]
    public async Task A_download_can_have_its_own_retry_count()
    {
        var body = Body(10_000);
        await using var server = new LoopbackHttpServer((request, stream, _) =>
            LoopbackHttpServer.ServeBytesAsync(request, stream, body, stopAfter: 100));
        using var manager = Manager(retryCount: 3);
        // Overrides the manager's 3 for this download: one retry gives two requests, where the
        // manager's own setting would give four.
        manager.AddDownload(Path.Combine(folder, "once.bin"), server.Url("/once.bin"), retryCount: 1);
        await RunAsync(manager);

        Assert.Equal(2, server.RequestCount);
        Assert.Equal(2, this.failure!.Value.Attempts);
        // A negative count is refused by the call itself and does not come back through the
        // failure event.
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.AddDownload(Path.Combine(folder, "x.bin"), server.Url("/x.bin"), retryCount: -1));
    }

    [Fact]
    public async Task Server_that_ignores_range_gets_the_file_rewritten_from_the_start()
    {
        var body = Body(50_000);
        int requests = 0;
        await using var server = new LoopbackHttpServer(async (request, stream, _) =>
        {
            bool first = Interlocked.Increment(ref requests) == 1;
            // Status 200 with the full length, whatever the request asked for. Only the first
            // answer stops early, at 20 000 bytes.
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", body.Length);
            await stream.WriteAsync(body.AsMemory(0, first ? 20_000 : body.Length));
        });
        using var manager = Manager();
        string path = Path.Combine(folder, "whole.bin");

        manager.AddDownload(path, server.Url("/whole.bin"));
        await RunAsync(manager);

        Assert.Null(this.failure);
        // Had the second answer been appended to the 20 000 bytes saved, the file would be 70 000
        // bytes long.
        Assert.Equal(body, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("bytes 10000-99999/100000")]   // starts elsewhere
    [InlineData("bytes 40000-49999/100000")]   // stops short of the end
    public async Task Partial_answer_that_does_not_continue_the_file_starts_the_download_over(string contentRange)
    {
        var body = Body(100_000);
        var ranges = new List<long?>();
        await using var server = new LoopbackHttpServer(async (request, stream, _) =>
        {
            int n;
            lock (ranges) { ranges.Add(request.RangeFrom); n = ranges.Count; }
            if (n == 2)
            {
                // A misbehaving cache answers the resume with some other part of the file.
                var parts = contentRange.Split(' ', '-', '/');
                // "bytes 10000-99999/100000" splits into bytes, 10000, 99999 and 100000. Both ends
                // are part of the range, so the length is 99999 - 10000 + 1 = 90000. Header and
                // body agree with each other, and only the comparison with the requested resume
                // can show the mismatch.
                int from = int.Parse(parts[1]), to = int.Parse(parts[2]);
                await LoopbackHttpServer.WriteHeadAsync(stream, 206, "Partial Content", to - from + 1, "Content-Range: " + contentRange);
                await stream.WriteAsync(body.AsMemory(from, to - from + 1));
                return;
            }
            await LoopbackHttpServer.ServeBytesAsync(request, stream, body, stopAfter: n == 1 ? 40_000 : null);
        });
        using var manager = Manager();
        string path = Path.Combine(folder, "part.bin");

        manager.AddDownload(path, server.Url("/part.bin"));
        await RunAsync(manager);

        Assert.Null(this.failure);
        // The third request has no range: after the wrong answer the 40 000 good bytes are dropped
        // too, and the file is fetched whole.
        Assert.Equal(new long?[] { null, 40_000, null }, ranges);
        Assert.Equal(body, File.ReadAllBytes(path));
    }

    [Fact]
    public async Task Client_error_fails_at_once_and_leaves_the_good_file_in_place()
    {
        await using var server = new LoopbackHttpServer((_, stream, _) => LoopbackHttpServer.WriteHeadAsync(stream, 404, "Not Found", 0));
        using var manager = Manager();
        string path = Path.Combine(folder, "kept.bin");
        // A finished file from before. It must survive a failed download to the same path.
        File.WriteAllText(path, "good");

        manager.AddDownload(path, server.Url("/missing"));
        await RunAsync(manager);

        Assert.Equal("HTTP 404 Not Found", this.failure!.Value.ErrorMessage);
        // One request although three retries are allowed: a 404 is final.
        Assert.Equal(1, server.RequestCount);
        Assert.Equal("good", File.ReadAllText(path));
    }

    [Fact]
    public async Task Every_attempt_dropping_fails_after_the_retries_and_keeps_the_partial_file()
    {
        var body = Body(30_000);
        await using var server = new LoopbackHttpServer((request, stream, _) =>
            LoopbackHttpServer.ServeBytesAsync(request, stream, body, stopAfter: 1_000));
        using var manager = Manager(retryCount: 2);
        string path = Path.Combine(folder, "broken.bin");

        manager.AddDownload(path, server.Url("/broken.bin"));
        await RunAsync(manager);

        // Two retries after the first attempt make three requests.
        Assert.Equal(3, server.RequestCount);
        Assert.Equal(3, this.failure!.Value.Attempts);
        // The target path gets a file only when the download is complete; until then the bytes are
        // in the .download file.
        Assert.False(File.Exists(path));
        // Each attempt resumed: three 1 000-byte pieces in order, ready for a later resume.
        Assert.Equal(body.AsSpan(0, 3_000).ToArray(), File.ReadAllBytes(path + ".download"));
    }

    // Two long steps, or 60 frames a second: sub-millisecond frame times must add up, not be dropped.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Stalled_attempt_times_out_on_the_frame_clock_and_the_retry_resumes(bool sixtyFramesASecond)
    {
        var body = Body(20_000);
        var stalled = new TaskCompletionSource();
        await using var server = new LoopbackHttpServer(async (request, stream, stop) =>
        {
            if (request.RangeFrom is null)
            {
                // The tag matters here. Without one the retry would ask for the whole file, land
                // in this branch again and stall once more.
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", body.Length, "ETag: " + LoopbackHttpServer.ETagOf(body));
                await stream.WriteAsync(body.AsMemory(0, 5_000));
                await stream.FlushAsync();
                stalled.TrySetResult();
                await Task.Delay(Timeout.Infinite, stop);   // never sends the rest
            }
            await LoopbackHttpServer.ServeBytesAsync(request, stream, body);
        });
        using var manager = Manager();
        string path = Path.Combine(folder, "stall.bin");

        manager.AddDownload(path, server.Url("/stall.bin"));
        // Waits for both sides: the server has sent its 5 000 bytes and the client has reported
        // them. Bytes that arrived after the clock had moved would restart the silence being
        // measured.
        await Frames.RunUntilAsync(() => manager.Update(0f), () => stalled.Task.IsCompleted && updates.Count > 0 && updates[^1].CurrentLength == 5_000, "the stall");
        if (sixtyFramesASecond)
        {
            // 29 × 60 frames make 29 s, one second short of the time-out, so the download must not
            // have ended.
            for (int frame = 0; frame < 29 * 60; frame++) manager.Update(1f / 60f);
            Assert.Null(this.success);
            for (int frame = 0; frame < 2 * 60; frame++) manager.Update(1f / 60f);   // 31 s without a byte
        }
        else
        {
            manager.Update(29f);
            Assert.Null(this.success);
            manager.Update(2f);   // 31 s without a byte
        }
        // The time-out is behind, so the clock can stand still while the retry fetches the other
        // 15 000 bytes.
        await RunAsync(manager);

        Assert.Equal(body, File.ReadAllBytes(path));
        Assert.Equal(2, this.success!.Value.Attempts);
    }

    [Fact]
    public async Task A_link_silent_for_the_stall_time_is_left_for_a_new_connection_that_resumes_and_that_costs_no_retry()
    {
        var body = Body(40_000);
        var ranges = new List<long?>();
        var silent = new TaskCompletionSource();
        await using var server = new LoopbackHttpServer(async (request, stream, stop) =>
        {
            lock (ranges) ranges.Add(request.RangeFrom);
            if (request.RangeFrom is null)
            {
                // The path dies under the first connection: it stays open and nothing more comes.
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", body.Length, "ETag: " + LoopbackHttpServer.ETagOf(body));
                await stream.WriteAsync(body.AsMemory(0, 10_000), stop);
                await stream.FlushAsync(stop);
                silent.TrySetResult();
                await Task.Delay(Timeout.Infinite, stop);
            }
            await LoopbackHttpServer.ServeBytesAsync(request, stream, body);
        });
        // The stall time of 2 s is far below the 30 s time-out, so the new connection can only
        // come from the stall timer.
        using var manager = Manager(retryCount: 0, stallSeconds: 2f);
        string path = Path.Combine(folder, "moved.bin");

        manager.AddDownload(path, server.Url("/moved.bin"));
        await Frames.RunUntilAsync(() => manager.Update(0f), () => silent.Task.IsCompleted && updates.Count > 0 && updates[^1].CurrentLength == 10_000, "the silence");
        for (int frame = 0; frame < 110; frame++) manager.Update(1f / 60f);   // 1.8 s: not yet
        // Gives a reconnect that came too early real time to reach the server, where the next
        // check would see it as a second range.
        await Task.Delay(50, TestContext.Current.CancellationToken);
        manager.Update(0f);
        Assert.Single(ranges);
        // 130 frames in all, about 2.17 s of silence.
        for (int frame = 0; frame < 20; frame++) manager.Update(1f / 60f);    // past 2 s
        await RunAsync(manager);

        Assert.Null(this.failure);   // no retries were allowed, and none was used
        Assert.Equal(new long?[] { null, 10_000 }, ranges);
        Assert.Equal(body, File.ReadAllBytes(path));
        // The restart shows up as an attempt in the report, although it was not charged as a
        // retry.
        Assert.Equal(2, this.success!.Value.Attempts);
    }

    [Fact]
    public async Task Stall_restarts_count_as_failed_attempts_once_the_download_has_had_no_byte_for_the_time_out()
    {
        await using var server = new LoopbackHttpServer(async (request, stream, stop) =>
        {
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", 1_000);
            await Task.Delay(Timeout.Infinite, stop);   // headers, then never a byte
        });
        // Silence adds up over the restarts: 2.01, 4.02, 6.03 and 8.04 s. The first two are below
        // the 5 s time-out and free. The third uses up the one retry and the fourth ends the
        // download, which makes four attempts.
        using var manager = Manager(retryCount: 1, stallSeconds: 2f, timeoutSeconds: 5f);
        string path = Path.Combine(folder, "dead.bin");

        manager.AddDownload(path, server.Url("/dead.bin"));
        // Each step waits for the restarted attempt's request before the clock moves on: 2 s, 4 s free; 6 s and 8 s count.
        for (int step = 1; step <= 6 && this.failure is null; step++)
        {
            // The attempt numbered step is under way once the server has counted that many
            // requests. Moving the clock earlier would age an attempt that has not reached the
            // server.
            int requests = step;
            await Frames.RunUntilAsync(() => manager.Update(0f), () => server.RequestCount >= requests || this.failure is not null, "attempt " + step);
            // A little over 2 s, so that one step is enough to pass the stall time.
            manager.Update(2.01f);
        }
        await RunAsync(manager);

        Assert.Null(this.success);
        Assert.Equal((4, "The link stalled."), (this.failure!.Value.Attempts, this.failure.Value.ErrorMessage));
    }

    [Fact]
    public async Task A_connection_that_waits_while_another_one_receives_is_not_a_stall()
    {
        var steady = Body(8_000);
        // Each release lets the server send one more piece of 1 000 bytes, so the test decides
        // when bytes flow.
        var next = new SemaphoreSlim(0);
        var answerSlow = new TaskCompletionSource();
        await using var server = new LoopbackHttpServer(async (request, stream, stop) =>
        {
            // The path decides the role: one server plays both the waiting and the receiving
            // connection.
            if (request.Path.Contains("slow", StringComparison.Ordinal))
            {
                // Its answer waits behind the other download's bytes in a slow link's queue.
                await answerSlow.Task.WaitAsync(stop);
                await LoopbackHttpServer.ServeBytesAsync(request, stream, steady);
                return;
            }
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", steady.Length);
            for (int i = 0; i < steady.Length; i += 1_000)
            {
                await next.WaitAsync(stop);
                await stream.WriteAsync(steady.AsMemory(i, 1_000), stop);
                await stream.FlushAsync(stop);
            }
        });
        using var manager = Manager(retryCount: 0, stallSeconds: 2f);
        int steadyId = manager.AddDownload(Path.Combine(folder, "steady.bin"), server.Url("/steady.bin"));
        manager.AddDownload(Path.Combine(folder, "slow.bin"), server.Url("/slow.bin"));
        // The shared success field keeps just the latest report, so both are collected here.
        var done = new List<DownloadReport>();
        manager.DownloadSuccess += done.Add;

        // Seven of the eight pieces, so the steady download is still receiving during the whole
        // loop.
        for (int chunk = 1; chunk <= 7; chunk++)
        {
            next.Release();
            long want = chunk * 1_000L;
            await Frames.RunUntilAsync(() => manager.Update(0f), () => updates.Any(u => u.SerialId == steadyId && u.CurrentLength >= want), "chunk " + chunk);
            manager.Update(1.5f);   // 10.5 s in all, never 2 s without a byte on some connection
        }
        // Lets the slow answer go, and the next line frees the last steady piece, so both
        // downloads can finish.
        answerSlow.TrySetResult();
        next.Release();
        await Frames.RunUntilAsync(() => manager.Update(0f), () => done.Count == 2 || this.failure is not null, "both downloads");

        Assert.Null(this.failure);
        // One attempt each: the connection that waited was not restarted.
        Assert.All(done, d => Assert.Equal(1, d.Attempts));
        Assert.Equal(2, server.RequestCount);
    }

    // 0.2 and 100 bytes a second: both under the floor of 1024 a second, judged per second over the 30 s window.
    [Theory]
    [InlineData(1)]
    [InlineData(500)]
    public async Task A_trickling_attempt_below_the_rate_floor_is_a_stall_though_bytes_keep_coming(int bytesEvery5Seconds)
    {
        var body = Body(20_000);
        var next = new SemaphoreSlim(0);
        await using var server = new LoopbackHttpServer(async (request, stream, stop) =>
        {
            // Headers, 1000 bytes, then a few bytes each time the test lets them go: never silent for the 30 s time-out.
            await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", body.Length);
            await stream.WriteAsync(body.AsMemory(0, 1_000), stop);
            await stream.FlushAsync(stop);
            // The condition keeps the last slice inside the body. At 500 bytes a step there are 38
            // slices, more than the 12 the test can release.
            for (int i = 1_000; i + bytesEvery5Seconds <= body.Length; i += bytesEvery5Seconds)
            {
                await next.WaitAsync(stop);
                await stream.WriteAsync(body.AsMemory(i, bytesEvery5Seconds), stop);
                await stream.FlushAsync(stop);
            }
        });
        // The stall timer is off and no retry is allowed, so the first verdict of the rate check
        // ends the download.
        using var manager = Manager(retryCount: 0);
        string path = Path.Combine(folder, "trickle.bin");

        manager.AddDownload(path, server.Url("/trickle.bin"));
        await Frames.RunUntilAsync(() => manager.Update(0f), () => updates.Count > 0 && updates[^1].CurrentLength == 1_000, "the first bytes");
        // Goes up to 60 s, twice the window. At 500 bytes a pass, 30 s bring about 3 000 bytes,
        // where the floor asks for 1024 × 30 = 30 720.
        for (int second = 5; second <= 60 && this.failure is null; second += 5)
        {
            long before = updates[^1].CurrentLength;
            next.Release();
            // The bytes must be in before the clock moves. That keeps each silence at 5 s or less,
            // so the plain time-out cannot be what ends the download.
            await Frames.RunUntilAsync(() => manager.Update(0f), () => updates[^1].CurrentLength >= before + bytesEvery5Seconds || this.failure is not null, "the next bytes");
            manager.Update(5f);
        }
        await RunAsync(manager);

        Assert.Null(this.success);
        Assert.Equal("Less than 1024 bytes/s for 30 s.", this.failure!.Value.ErrorMessage);
    }

    [Fact]
    public async Task Speed_is_bytes_over_the_elapsed_window_and_agents_cap_parallel_work()
    {
        var body = Body(10_000);
        await using var server = new LoopbackHttpServer((request, stream, _) => LoopbackHttpServer.ServeBytesAsync(request, stream, body));
        // Built directly because Manager has no parameter for the agent count.
        using var manager = new DownloadManager(new DownloadOptions { AgentCount = 2 });
        int done = 0, maxWorking = 0;
        manager.DownloadSuccess += _ => done++;
        for (int i = 0; i < 5; i++) manager.AddDownload(Path.Combine(folder, $"f{i}.bin"), server.Url($"/f{i}"));

        // Samples the number of busy agents after each Update and keeps the peak. With five files
        // queued for two agents it should reach 2 and not pass it.
        await Frames.RunUntilAsync(() => { manager.Update(0f); maxWorking = Math.Max(maxWorking, manager.WorkingAgentCount); }, () => done == 5, "five downloads");
        manager.Update(2f);

        Assert.Equal(2, maxWorking);
        // The updates before passed 0 s, so the 2 s step is all the time there is: 50 000 bytes
        // over 2 s give 25 000 bytes a second.
        Assert.Equal(5 * 10_000 / 2f, manager.CurrentSpeed);
        // An address that is not HTTP is refused by the call itself and never becomes a queued
        // download.
        Assert.Throws<ArgumentException>(() => manager.AddDownload(Path.Combine(folder, "x"), "file:///etc/passwd"));
    }

    /// <summary>
    /// xUnit calls this after each test case. The managers are declared with using inside the
    /// tests, so they have been disposed by then.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);
}

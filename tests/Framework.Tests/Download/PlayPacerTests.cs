using Framework.Download;
using Framework.Tests.Support;

namespace Framework.Tests.Download;

public sealed class PlayPacerTests
{
    [Fact]
    public void The_pace_starts_low_grows_while_play_sees_no_queue_and_is_cut_when_its_round_trips_grow()
    {
        var pacer = new PlayPacer();
        Assert.True(double.IsPositiveInfinity(pacer.Rate));   // no play, no pace
        long t = 0;
        pacer.Sample(t, 60, downloadRate: 0);
        Assert.Equal(PlayPacer.StartRate, pacer.Rate);
        // Nothing downloads: the pace does not grow past its start, so the next download does not come in at full speed.
        for (int i = 0; i < 10; i++) pacer.Sample(t += 200, 62, 0);
        Assert.Equal(PlayPacer.StartRate, pacer.Rate);
        // Round trips at the link's own 60 ms while the downloads take what they are given: a tenth more each fifth of a
        // second, up to a quarter over what they receive.
        for (int i = 0; i < 10; i++) pacer.Sample(t += 200, 62, 300_000);
        Assert.Equal(PlayPacer.StartRate * Math.Pow(1.1, 10), pacer.Rate, 3);
        var capped = new PlayPacer();
        capped.Sample(0, 60, 0);
        for (int i = 1; i <= 20; i++) capped.Sample(i * 200, 60, 80_000);
        Assert.Equal(100_000, capped.Rate);
        double before = pacer.Rate;
        // Late round trips (a busy frame, a lost packet) are no queue while another of the last second was not late.
        pacer.Sample(t += 200, 400, 300_000);
        pacer.Sample(t += 200, 400, 300_000);
        Assert.True(pacer.Rate >= before);
        // A queue of 100 ms (over the 30 ms it tolerates) once every sample of the last second shows it: cut by 30 %, then
        // not again for two round trips (half a second at least) while it drains.
        double was = pacer.Rate;
        int cuts = 0;
        for (int i = 0; i < 5; i++)
        {
            double rate = pacer.Rate;
            pacer.Sample(t += 200, 160, 300_000);
            if (pacer.Rate < rate)
            {
                cuts++;
                was = rate;
            }
        }
        Assert.Equal(1, cuts);
        Assert.Equal(was * 0.7, pacer.Rate, 3);
        pacer.Sample(t += 200, 160, 300_000);
        Assert.Equal(was * 0.7, pacer.Rate, 3);
        pacer.Sample(t += 200, 160, 300_000);
        Assert.Equal(was * 0.49, pacer.Rate, 3);
        // Once the queue is gone (every sample of a second) it grows again each fifth of a second: by nearly 5 % with 1 ms
        // of queue, by 1 % with a queue near the 30 ms target.
        for (int i = 0; i < 6; i++) pacer.Sample(t += 200, 61, 300_000);
        double low = pacer.Rate;
        pacer.Sample(t += 200, 61, 300_000);
        Assert.Equal(low * (1 + 0.05 * (1 - 1 / 30.0)), pacer.Rate, 3);
        for (int i = 0; i < 5; i++) pacer.Sample(t += 200, 89, 300_000);   // the lowest of the last second is still 61
        low = pacer.Rate;
        pacer.Sample(t += 200, 89, 300_000);
        Assert.Equal(low * 1.01, pacer.Rate, 3);
        Assert.Equal(60, pacer.BaseRoundTrip);
        // A queue just over the target (50 ms, under twice its 30) is a small step back: 15 %.
        double beforeCut = pacer.Rate;
        for (int i = 0; i < 10 && pacer.Rate >= beforeCut; i++)
        {
            beforeCut = pacer.Rate;
            pacer.Sample(t += 200, 110, 300_000);
        }
        Assert.Equal(beforeCut * 0.85, pacer.Rate, 3);
        // Never below a quarter of the most the downloads got while play was live, nor below the floor.
        var peak = new PlayPacer();
        peak.Sample(0, 60, 0);
        peak.Sample(100, 60, 200_000);
        for (int i = 1; i < 50; i++) peak.Sample(i * 600L, 400, 0);
        Assert.Equal(50_000, peak.Rate, 3);
        var floor = new PlayPacer();
        for (int i = 0; i < 50; i++) floor.Sample(i * 600L, i == 0 ? 60 : 400, 0);
        Assert.Equal(PlayPacer.MinimumRate, floor.Rate);
    }

    [Fact]
    public void Pacing_ends_when_play_goes_quiet_and_restarts_below_what_the_downloads_get()
    {
        var pacer = new PlayPacer();
        pacer.Sample(0, 50, 0);
        pacer.Update(PlayPacer.LiveMilliseconds);
        Assert.False(double.IsPositiveInfinity(pacer.Rate));
        pacer.Update(PlayPacer.LiveMilliseconds + 1);
        Assert.True(double.IsPositiveInfinity(pacer.Rate));
        // Play again while a download runs at 100 000 B/s: from half of it.
        pacer.Sample(PlayPacer.LiveMilliseconds + 100, 50, downloadRate: 100_000);
        Assert.Equal(50_000, pacer.Rate);
    }

    [Fact]
    public void Measurements_of_the_link_alone_steer_the_pace_but_neither_start_it_nor_keep_it_on()
    {
        var pacer = new PlayPacer();
        pacer.Sample(0, 50, 0, play: false);   // the idle lobby's heartbeat
        Assert.True(double.IsPositiveInfinity(pacer.Rate));
        pacer.Sample(100, 50, 0);              // a reply to the game
        Assert.Equal(PlayPacer.StartRate, pacer.Rate);
        long t = 100;
        for (int i = 0; i < 30; i++) pacer.Sample(t += 200, 50, 1e9, play: false);
        Assert.True(pacer.Rate > PlayPacer.StartRate);   // grown on the heartbeats' round trips
        pacer.Update(t);
        Assert.True(double.IsPositiveInfinity(pacer.Rate)); // 6 s after play's last reply: the downloads go at full speed
    }

    [Fact]
    public void Seldom_round_trips_show_a_queue_only_when_three_in_a_row_have_it()
    {
        // Heartbeats less than two a second: one or two late ones (another download's burst) are no queue; three in a row are.
        var pacer = new PlayPacer();
        long t = 0;
        for (int i = 0; i < 4; i++) pacer.Sample(t += 600, 60, 300_000);
        double rate = pacer.Rate;
        pacer.Sample(t += 600, 160, 300_000);
        pacer.Sample(t += 600, 160, 300_000);
        Assert.True(pacer.Rate >= rate);
        rate = pacer.Rate;
        pacer.Sample(t += 600, 160, 300_000);
        Assert.Equal(rate * 0.7, pacer.Rate, 3);
    }

    [Fact]
    public void The_links_own_round_trip_is_the_lowest_of_the_last_minute_so_an_old_low_one_ages_out()
    {
        var pacer = new PlayPacer();
        pacer.Sample(0, 40, 0);
        for (long t = 1_000; t <= 55_000; t += 1_000) pacer.Sample(t, 90, 0);
        Assert.Equal(40, pacer.BaseRoundTrip);
        for (long t = 56_000; t <= 75_000; t += 1_000) pacer.Sample(t, 90, 0);
        Assert.Equal(90, pacer.BaseRoundTrip);   // the link moved: 90 ms is its own delay now, not a queue
    }

    [Fact]
    public async Task While_play_is_live_a_download_keeps_to_the_pace_and_without_play_it_does_not()
    {
        var body = new byte[300_000];
        new Random(3).NextBytes(body);
        await using var server = new LoopbackHttpServer((request, stream, _) => LoopbackHttpServer.ServeBytesAsync(request, stream, body));
        string folder = Directory.CreateTempSubdirectory("fw-pace-").FullName;
        try
        {
            using var manager = new DownloadManager(new DownloadOptions { ChunkSize = 64 * 1024, StallSeconds = 0 });
            bool done = false;
            manager.DownloadSuccess += _ => done = true;
            manager.DownloadFailure += r => Assert.Fail(r.ErrorMessage);
            // Play live at a steady round trip: the pace starts at 64 KiB/s and grows a tenth each fifth of a second.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            manager.ReportPlayRoundTrip(50);
            manager.AddDownload(Path.Combine(folder, "paced.bin"), server.Url("/paced.bin"));
            // Frames on real time, so the pace grows no faster than it would in the app.
            var frame = System.Diagnostics.Stopwatch.StartNew();
            await Frames.RunUntilAsync(() =>
            {
                manager.Update((float)frame.Elapsed.TotalSeconds);
                frame.Restart();
                manager.ReportPlayRoundTrip(50);
            }, () => done, "the paced download");
            // 300 000 bytes at a pace that grows from 64 KiB/s by a tenth each fifth of a second take about 2.5 s, and never less
            // than a second however fast the machine (unpaced they take milliseconds on loopback).
            Assert.True(watch.Elapsed > TimeSpan.FromSeconds(1), $"took {watch.ElapsedMilliseconds} ms");
            // Its connection was held to a window of the pace, and is let go once play is quiet.
            Assert.InRange(manager.ReceiveWindowBytes, 4 * 1024, 64 * 1024);
            manager.Update(PlayPacer.LiveMilliseconds / 1000f + 1);
            Assert.Equal(0, manager.ReceiveWindowBytes);
            Assert.Equal(body, File.ReadAllBytes(Path.Combine(folder, "paced.bin")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    // pace (B/s), the link's own round trip (ms), running downloads -> each one's window (B): two round trips at the pace, shared
    [InlineData(100_000, 60, 1, 12_000)]
    [InlineData(300_000, 60, 3, 12_000)]
    [InlineData(16_384, 60, 3, 4_096)]                      // never below a few segments
    [InlineData(100_000, double.PositiveInfinity, 1, 20_000)] // no round trip known yet: 100 ms
    [InlineData(400_000, 5, 1, 16_000)]                      // a round trip under 20 ms counts as 20
    [InlineData(double.PositiveInfinity, 60, 3, 0)]          // not paced: no window of its own
    public void A_paced_connections_window_is_two_round_trips_at_the_pace(double rate, double baseMs, int connections, int window)
        => Assert.Equal(window, DownloadManager.PacedWindow(rate, baseMs, connections));
}

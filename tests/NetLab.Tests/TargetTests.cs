/*
 * Checks the verdicts that ResultsWriter draws from measured figures, using hand-made results
 * instead of a running lab. Result builds a ProfileResult whose basic figures meet their limits, a
 * test adds or replaces samples, and Met asks ResultsWriter.Targets for the verdict on one target.
 * Most figures sit exactly on a limit or one step past it, so a changed factor or comparison shows
 * at once. Several targets take the median of three samples, which is why tests often spoil two of
 * them. The last class checks that a saved run gives the same verdicts after it is read back.
 */
namespace NetLab.Tests;

public sealed class TargetTests
{
    private static RoundTrips Trips(string transport, long bytes, params double[] ms) => new(transport, ms, bytes);

    // 100 requests: the p99 is the 99th of them, so the slowest one alone does not set it.
    private static double[] Spread(double p99) => [.. Enumerable.Repeat(10.0, 98), p99, p99 * 10];

    /// <summary>
    /// Starts from figures that pass: 1100 ms against curl's 1000 ms is exactly the 1.1 allowed for
    /// start-up, and the shown balance agrees with the server's. Partitions 0 to 2 are TCP's and 3
    /// to 5 are KCP's; later tests rely on those positions.
    /// </summary>
    private static ProfileResult Result(string profile, params EchoRound[] rounds)
    {
        var r = new ProfileResult(Profile.Find(profile)!, "cubic");
        r.Echo.AddRange(rounds);
        r.ColdStartMs.AddRange([1100, 1100, 1100]);
        r.CurlMs.AddRange([1000, 1000, 1000]);
        foreach (string t in new[] { "TCP", "KCP" })
            for (int i = 0; i < 3; i++) r.Partitions.Add(new PartitionResult(t, 10, 900, 1500, true));
        r.Store = new StoreResult("Coins: 14K", 14_000, "14K", 6, 6);
        return r;
    }

    /// <summary>
    /// Null means the target was not measured, which is different from missed. Single throws unless
    /// exactly one target starts with the given text, so a prefix must be long enough to tell
    /// similar targets apart.
    /// </summary>
    private static bool? Met(ProfileResult r, string target) =>
        ResultsWriter.Targets([r]).Single(t => t.Target.StartsWith(target, StringComparison.Ordinal)).Met;

    /// <summary>
    /// KCP's p99 may be a third of TCP's on lossy (100 of 300 ms), half on 4g (150 of 300) and
    /// three quarters on 3g (300 of 400). Each pair of rows tests the limit itself and 1 ms over
    /// it.
    /// </summary>
    [Theory]
    [InlineData("lossy", 300, 100, "KCP p99", true)]
    [InlineData("lossy", 300, 101, "KCP p99", false)]
    [InlineData("4g", 300, 150, "KCP p99", true)]
    [InlineData("4g", 300, 151, "KCP p99", false)]
    [InlineData("3g", 400, 300, "KCP p99", true)]
    [InlineData("3g", 400, 301, "KCP p99", false)]
    public void The_p99_targets_follow_the_profile(string profile, double tcp99, double kcp99, string target, bool met)
    {
        EchoRound Round(double kcp) => new(Trips("TCP", 1000, Spread(tcp99)), Trips("KCP", 1000, Spread(kcp)), null);
        Assert.Equal(met, Met(Result(profile, Round(kcp99), Round(kcp99), Round(kcp99)), target));
    }

    [Fact]
    public void A_target_is_judged_on_the_median_of_its_samples_not_on_one_lucky_or_unlucky_round()
    {
        EchoRound Round(double kcp99) => new(Trips("TCP", 1000, Spread(400)), Trips("KCP", 1000, Spread(kcp99)), null);
        // 3g, 0.75 × TCP's 400 ms is 300 ms: one round far over and one far under, the median decides.
        Assert.True(Met(Result("3g", Round(900), Round(290), Round(100)), "KCP p99"));
        // The ratios to 400 ms are 0.775, 0.25 and 0.80. Their median, 0.775, is over 0.75, so the
        // lucky round of 100 ms does not rescue the target.
        Assert.False(Met(Result("3g", Round(310), Round(100), Round(320)), "KCP p99"));
        // The spread is shown beside the median: median (lowest–highest of n).
        string measured = ResultsWriter.Targets([Result("3g", Round(310), Round(100), Round(320))]).Single(t => t.Target.StartsWith("KCP p99", StringComparison.Ordinal)).Measured;
        Assert.Equal("0.78× (0.25×–0.80× of 3)", measured);
        // An unmeasured sample (NaN) is left out, and an even number of samples gives the mean of
        // the middle two: (300 + 310) / 2.
        Assert.Equal(305, Sampled.Of([300, 310, double.NaN]).Median);
    }

    [Fact]
    public void Bytes_the_kcp_go_allowance_start_up_and_the_partition_have_their_limits()
    {
        // One frame (16.7 ms) over kcp-go's p99 is allowed: only the client runs a frame loop.
        var r = Result("wifi", new EchoRound(Trips("TCP", 1000, 20, 20), Trips("KCP", 1500, 33, 33), Trips("kcp-go", 900, 17, 17)));
        // 1500 bytes against TCP's 1000 is the most KCP may send, and 33 ms is 16 ms over kcp-go's
        // 17, within the one frame allowed.
        Assert.True(Met(r, "KCP bytes on the link"));
        Assert.True(Met(r, "our KCP p99"));
        Assert.True(Met(r, "start-up ≤ 1.1"));
        Assert.True(Met(r, "back in play ≤ 2 s after a partition (TCP)"));
        Assert.True(Met(r, "balance as the server's"));

        // One byte more breaks the 1.5 limit, and 34 ms is 17 ms over kcp-go, just past the 16.7
        // ms frame.
        r = Result("wifi", new EchoRound(Trips("TCP", 1000, 20, 20), Trips("KCP", 1501, 34, 34), Trips("kcp-go", 900, 17, 17)));
        r.ColdStartMs[1] = r.ColdStartMs[2] = 1101;
        // Only two of KCP's three partitions go over 2000 ms, enough to move the median to 2001.
        // TCP's entries stay as they were, so its target must still be met.
        for (int i = 3; i < 5; i++) r.Partitions[i] = r.Partitions[i] with { PlayingAfterHealMs = 2001 };
        r.Store = r.Store! with { ShownBalance = "Coins: 15K", OrdersCredited = 7 };
        Assert.False(Met(r, "KCP bytes on the link"));
        Assert.False(Met(r, "our KCP p99"));
        Assert.False(Met(r, "start-up ≤ 1.1"));
        Assert.True(Met(r, "back in play ≤ 2 s after a partition (TCP)"));
        Assert.False(Met(r, "back in play ≤ 2 s after a partition (KCP)"));
        Assert.False(Met(r, "balance as the server's"));
        Assert.Null(Met(new ProfileResult(Profile.Find("3g")!), "start-up ≤ 1.1"));
    }

    [Fact]
    public void A_cut_download_must_resume_in_every_sample_and_lose_at_most_two_seconds_beyond_the_cut_in_the_median()
    {
        var r = Result("wifi");
        // Of these 16,000 ms, 15,000 are accounted for by the cut and the undisturbed download,
        // leaving 1 s lost.
        var cut = new CutDownloadResult(16_000, 5_000, 10, 0, 0, 22_000_000, 20_000_000, true, "");
        r.CutDownloads.AddRange([cut, cut, cut with { Ms = 20_000 }]);
        Assert.True(Met(r, "cut download resumed"));
        Assert.True(Met(r, "cut download: ≤ 2 s lost")); // 1 s, 1 s, 5 s: the median is 1 s
        // The losses are now 1 s, 2.001 s and 5 s, so the median is 1 ms over the limit.
        r.CutDownloads[1] = cut with { Ms = 17_001 };
        Assert.False(Met(r, "cut download: ≤ 2 s lost"));
        // Each variant spoils one condition in a single sample. That is enough to fail, because
        // resuming is required of every sample and not of the median.
        foreach (CutDownloadResult bad in new[] { cut with { FetchedAgain = 1 }, cut with { LinkBytes = 22_000_001 }, cut with { BytesMatch = false } })
        {
            r.CutDownloads[0] = bad;
            Assert.False(Met(r, "cut download resumed"));
        }
    }

    [Fact]
    public void An_address_change_on_kcp_counts_only_without_a_reconnect_or_a_lost_reply_and_on_tcp_by_when_it_was_noticed()
    {
        var r = Result("4g");
        r.Moves.AddRange([new MoveResult("KCP", double.NaN, 250, true, false), new MoveResult("KCP", double.NaN, 280, true, false), new MoveResult("KCP", double.NaN, 900, true, false)]);
        // Noticing takes 1500 and 1900 ms and is missing once, which still passes; playing again
        // has a median of 2900 ms, under 3 s.
        r.Moves.AddRange([new MoveResult("TCP", 1500, 2500, false, true), new MoveResult("TCP", 1900, 2900, false, true), new MoveResult("TCP", double.NaN, 9000, false, true)]);
        Assert.True(Met(r, "address change on KCP"));
        Assert.True(Met(r, "address change on TCP: dead path noticed within 2 s"));
        Assert.True(Met(r, "address change on TCP: playing again within 3 s"));
        // Where the reply's arrival at the table was measured, it is judged, not the result shown after the deal.
        for (int i = 0; i < 3; i++) r.Moves[i] = r.Moves[i] with { ResumedMs = 700, RepliedMs = 150 + i * 100 };
        Assert.True(Met(r, "address change on KCP"));
        // The reply times become 400, 250 and 350 ms, so the median rises from 250 to 350 and
        // misses the target.
        r.Moves[0] = r.Moves[0] with { RepliedMs = 400 };
        Assert.False(Met(r, "address change on KCP"));
        r.Moves[2] = r.Moves[2] with { Reconnected = true, ResumedMs = 200, RepliedMs = 100 };
        Assert.False(Met(r, "address change on KCP"));   // fast, but over a new conversation
        // Entry 4 is the second TCP move. Dropping the missing values would leave 1500 ms and a
        // pass, so here an unnoticed change has to count against the target.
        r.Moves[4] = r.Moves[4] with { NoticedMs = double.NaN }; // noticed only once, never in the others
        Assert.False(Met(r, "address change on TCP: dead path noticed"));
    }

    [Fact]
    public void Play_beside_a_download_is_held_to_twice_its_idle_p99_and_the_download_to_one_and_a_half_times_curl()
    {
        var r = new ProfileResult(Profile.Find(Profile.BackgroundDownloadProfile)!);
        for (int i = 0; i < 3; i++) r.Echo.Add(new EchoRound(Trips("TCP", 0, Spread(70)), Trips("KCP", 0, Spread(65)), null));
        // TCP's 140 ms is exactly twice its idle 70, while KCP's 131 is 1 ms over twice its 65.
        // The download's 15,000 ms is 1.5 times curl's 10,000.
        for (int i = 0; i < 3; i++) r.Background.Add(new BackgroundResult(Trips("TCP", 0, Spread(140)), Trips("KCP", 0, Spread(131)), 15_000, 10_000));
        Assert.True(Met(r, "in-game p99 beside a download ≤ 2 × idle (TCP)"));
        Assert.False(Met(r, "in-game p99 beside a download ≤ 2 × idle (KCP)"));
        Assert.True(Met(r, "download beside play ≤ 1.5"));
        r.Background[0] = r.Background[1] = r.Background[0] with { DownloadMs = 15_001 };
        Assert.False(Met(r, "download beside play ≤ 1.5"));
        Assert.DoesNotContain(ResultsWriter.Targets([r]), t => t.Target.StartsWith("start-up", StringComparison.Ordinal)); // not this profile's
    }

    [Fact]
    public void A_missed_target_is_explained_with_figures_of_the_same_run_and_a_met_one_is_not()
    {
        // KCP's p99 is 210 of TCP's 600 ms, or 0.35, just over the third allowed on lossy;
        // kcp-go's 200 gives the 0.33 quoted in the cause.
        var r = Result("lossy", new EchoRound(Trips("TCP", 1000, [.. Enumerable.Repeat(40.0, 98), 600, 900]), Trips("KCP", 1000, [.. Enumerable.Repeat(40.0, 98), 210, 300]),
            Trips("kcp-go", 1000, [.. Enumerable.Repeat(35.0, 98), 200, 250])));
        r.WarmStartMs.AddRange([1500, 1500, 1500]);
        r.ColdStartMs.Clear();
        r.ColdStartMs.AddRange([5000, 5000, 5000]);
        r.CurlMs.Clear();
        r.CurlMs.AddRange([4000, 4000, 4000]);
        string[] causes = ResultsWriter.Causes([r]).Where(c => !c.Contains("address change", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, causes.Length);
        Assert.Contains("a warm start, with nothing to download, takes 1500 ms", causes[0]);
        Assert.Contains("the fresh start less that is 3500 ms against curl's 4000 ms (0.88×)", causes[0]);
        Assert.Contains("kcp-go's own session, on the same link at the same time with the same settings, has p99 0.33× (1 sample) of TCP's", causes[1]);

        // 4400 ms is exactly 1.1 times curl's 4000, so start-up is met and only the KCP cause
        // remains.
        r.ColdStartMs.Clear();
        r.ColdStartMs.AddRange([4400, 4400, 4400]);
        Assert.Single(ResultsWriter.Causes([r]), c => !c.Contains("address change", StringComparison.Ordinal));
    }
}

public sealed class SavedRunTests
{
    [Fact]
    public void A_saved_run_reads_back_with_the_same_verdicts_so_runs_made_side_by_side_merge_into_one_file()
    {
        string file = Path.Combine(Path.GetTempPath(), "netlab-saved-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The samples include NaN and a round without kcp-go, so missing figures have to
            // survive the file as well as measured ones.
            var r = new ProfileResult(Profile.Find("asym")!, "bbr") { CongestionControlReported = "device bbr, servers bbr", KcpGoNote = "left out" };
            r.ColdStartMs.AddRange([1000, double.NaN]);
            r.CurlMs.AddRange([900, 950]);
            r.Echo.Add(new EchoRound(new RoundTrips("TCP", [10, 20], 100), new RoundTrips("KCP", [11, 12], 150), null));
            r.Moves.Add(new MoveResult("KCP", double.NaN, 200, true, false));
            var info = new ResultsWriter.RunInfo("abc", "cmd", DateTime.UtcNow, TimeSpan.FromMinutes(2), "1", "2", Program.Parse(["asym"]));
            SavedRun.Write(file, new SavedRun(info, [r]));

            SavedRun back = SavedRun.Read(file);
            Assert.Equal(("bbr", "asym", "device bbr, servers bbr"), (back.Results[0].CongestionControl, back.Results[0].Profile.Name, back.Results[0].CongestionControlReported));
            Assert.Equal(ResultsWriter.Targets([r]), ResultsWriter.Targets(back.Results));
            Assert.Equal(info.Options.Samples, back.Run.Options.Samples);
            // A damaged file must surface as a FormatException with a readable message, the same
            // exception type that Program.Parse throws for a bad option.
            File.WriteAllText(file, "{ not json");
            Assert.Contains("cannot read the saved run", Assert.Throws<FormatException>(() => SavedRun.Read(file)).Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}

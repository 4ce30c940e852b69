/*
 * Checks the verdicts of ResultsWriter.Targets and the explanations of ResultsWriter.Causes on
 * hand-made results, without a network. Result fills a run whose other figures pass, and Met picks
 * out one verdict by the start of its target's text. The tests put figures on a limit and then
 * just past it, so a changed limit or comparison shows.
 */
namespace NetLab.Tests;

public sealed class TargetTests
{
    private static RoundTrips Trips(string transport, long bytes, params double[] ms) => new(transport, ms, bytes);

    /// <summary>
    /// The default cold start is 1100 ms against curl's 1000 ms, exactly the 1.1 limit.
    /// </summary>
    private static ProfileResult Result(string profile, RoundTrips tcp, RoundTrips kcp, RoundTrips? kcpGo = null) => new(Profile.Find(profile)!)
    {
        Tcp = tcp, Kcp = kcp, KcpGo = kcpGo, ColdStartMs = 1100, CurlMs = 1000,
        Partition = new PartitionResult(10, 900, 1500, "Coins: 14K", 14_000, "14K", 1, 1, true),
    };

    /// <summary>
    /// Single throws when no target, or more than one, starts with the text, so a reworded target
    /// fails here too. Null means there is no verdict.
    /// </summary>
    private static bool? Met(ProfileResult r, string target) =>
        ResultsWriter.Targets([r]).Single(t => t.Target.StartsWith(target, StringComparison.Ordinal)).Met;

    /// <summary>
    /// The 4g rows turn at half of TCP's p99 (150 of 300) and the 3g rows at three quarters (300 of
    /// 400).
    /// </summary>
    [Theory]
    // lossy: p99 at most a third of TCP's and the mean at least 30 % lower.
    [InlineData("lossy", 300, 100, "KCP p99", true)]
    [InlineData("lossy", 300, 101, "KCP p99", false)]
    [InlineData("4g", 300, 150, "KCP p99", true)]
    [InlineData("4g", 300, 151, "KCP p99", false)]
    [InlineData("3g", 400, 300, "KCP p99", true)]
    [InlineData("3g", 400, 301, "KCP p99", false)]
    public void The_p99_targets_follow_the_profile(string profile, double tcp99, double kcp99, string target, bool met)
    {
        // 100 requests: the p99 is the 99th of them, so the slowest one alone does not set it.
        double[] Spread(double p99) => [.. Enumerable.Repeat(10.0, 98), p99, p99 * 10];
        // In the lossy rows the means are 42.8 ms against about 21 ms, over 50 % lower, so the p99
        // alone decides.
        var r = Result(profile, Trips("TCP", 1000, Spread(tcp99)), Trips("KCP", 1000, Spread(kcp99)));
        Assert.Equal(met, Met(r, target));
    }

    [Fact]
    public void Bytes_the_kcp_go_allowance_start_up_and_the_partition_have_their_limits()
    {
        var r = Result("wifi", Trips("TCP", 1000, 20, 20), Trips("KCP", 1500, 50, 50), Trips("kcp-go", 900, 17, 17));
        Assert.True(Met(r, "KCP bytes on the link"));
        Assert.True(Met(r, "our KCP p99")); // 50 ≤ 17 + two frames (33.3)
        Assert.True(Met(r, "start-up ≤ 1.1"));
        Assert.True(Met(r, "back in play"));
        Assert.True(Met(r, "balance as the server's"));

        // Just past the limits: 1501 bytes is over 1.5 × 1000, and 51 ms is over 17 + 33.3 = 50.3.
        r = Result("wifi", Trips("TCP", 1000, 20, 20), Trips("KCP", 1501, 51, 51), Trips("kcp-go", 900, 17, 17));
        r.ColdStartMs = 1101;
        r.Partition = r.Partition! with { PlayingAfterHealMs = 2001, ShownBalance = "Coins: 15K", OrdersCredited = 2 };
        Assert.False(Met(r, "KCP bytes on the link"));
        Assert.False(Met(r, "our KCP p99"));
        Assert.False(Met(r, "start-up ≤ 1.1"));
        Assert.False(Met(r, "back in play"));
        Assert.False(Met(r, "balance as the server's"));
        // With no times measured the target is neither met nor missed.
        Assert.Null(Met(new ProfileResult(Profile.Find("3g")!), "start-up ≤ 1.1"));

        // A cut download goes on where it stopped: a file fetched again from its start, or much more on the link than the group, is not that.
        var cut = new CutDownloadResult(15_000, 5_000, 10, 0, 0, 22_000_000, 20_000_000, true, "");
        // 22,000,000 link bytes are exactly 1.1 × 20,000,000, so one byte more fails below.
        r.CutDownload = cut;
        Assert.True(Met(r, "cut download resumed"));
        foreach (CutDownloadResult bad in new[] { cut with { FetchedAgain = 1 }, cut with { LinkBytes = 22_000_001 }, cut with { BytesMatch = false } })
        {
            r.CutDownload = bad;
            Assert.False(Met(r, "cut download resumed"));
        }
    }

    [Fact]
    public void A_missed_target_is_explained_with_figures_of_the_same_run_and_a_met_one_is_not()
    {
        var r = Result("lossy", Trips("TCP", 1000, [.. Enumerable.Repeat(40.0, 98), 600, 900]), Trips("KCP", 1000, [.. Enumerable.Repeat(40.0, 98), 210, 300]),
            Trips("kcp-go", 1000, [.. Enumerable.Repeat(35.0, 98), 200, 250]));
        r.WarmStartMs = 1500;
        // 5000 / 4000 = 1.25 misses the start-up target, and (5000 − 1500) / 4000 = 0.875 is shown
        // as 0.88.
        r.ColdStartMs = 5000;
        r.CurlMs = 4000;
        string[] causes = ResultsWriter.Causes([r]).ToArray();
        Assert.Equal(2, causes.Length);
        Assert.Contains("a warm start, with nothing to download, takes 1500 ms", causes[0]);
        Assert.Contains("the fresh start less that is 3500 ms against curl's 4000 ms (0.88×)", causes[0]);
        Assert.Contains("kcp-go's own session, on the same link at the same time with the same settings, has p99 200 ms (0.33× of TCP's)", causes[1]);

        // 4400 / 4000 = 1.1 meets the start-up target again, which leaves only the p99 cause.
        r.ColdStartMs = 4400;
        Assert.Single(ResultsWriter.Causes([r]));
    }
}

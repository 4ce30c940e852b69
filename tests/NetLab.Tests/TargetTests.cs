namespace NetLab.Tests;

public sealed class TargetTests
{
    private static RoundTrips Trips(string transport, long bytes, params double[] ms) => new(transport, ms, bytes);

    private static ProfileResult Result(string profile, RoundTrips tcp, RoundTrips kcp, RoundTrips? kcpGo = null) => new(Profile.Find(profile)!)
    {
        Tcp = tcp, Kcp = kcp, KcpGo = kcpGo, ColdStartMs = 1100, CurlMs = 1000,
        Partition = new PartitionResult(10, 900, 1500, "Coins: 14K", 14_000, "14K", 1, 1, true),
    };

    private static bool? Met(ProfileResult r, string target) =>
        ResultsWriter.Targets([r]).Single(t => t.Target.StartsWith(target, StringComparison.Ordinal)).Met;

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

        r = Result("wifi", Trips("TCP", 1000, 20, 20), Trips("KCP", 1501, 51, 51), Trips("kcp-go", 900, 17, 17));
        r.ColdStartMs = 1101;
        r.Partition = r.Partition! with { PlayingAfterHealMs = 2001, ShownBalance = "Coins: 15K", OrdersCredited = 2 };
        Assert.False(Met(r, "KCP bytes on the link"));
        Assert.False(Met(r, "our KCP p99"));
        Assert.False(Met(r, "start-up ≤ 1.1"));
        Assert.False(Met(r, "back in play"));
        Assert.False(Met(r, "balance as the server's"));
        Assert.Null(Met(new ProfileResult(Profile.Find("3g")!), "start-up ≤ 1.1"));
    }
}

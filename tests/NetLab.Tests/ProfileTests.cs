/*
 * Pins how the lab's named link profiles and its command line turn into settings. Profile.Find
 * supplies the delay, rate and loss of one named profile, while Program.Parse builds a LabOptions
 * from the arguments or throws a FormatException whose message says which argument was refused.
 * The tests compare returned values and messages exactly or by fragment, so a changed default,
 * range or wording has to be changed here too.
 */
namespace NetLab.Tests;

public sealed class ProfileTests
{
    [Theory]
    [InlineData("wifi", "5", 6_250_000L, "0.5")]
    [InlineData("4g", "30+5", 2_500_000L, "1")]
    [InlineData("3g", "125+25", 250_000L, "3")]
    [InlineData("lossy", "20", 1_250_000L, "10")]
    [InlineData("asym", "20", 1_250_000L, "LR10")]
    public void A_profile_becomes_the_filters_delay_each_way_bytes_a_second_and_loss(string name, string delay, long bytesPerSecond, string loss)
    {
        // The rate is in bytes, so wifi's 6,250,000 is 50 Mbit/s. The loss stays text because asym
        // yields LR10, which is no plain number.
        Profile p = Profile.Find(name)!;
        Assert.Equal(delay, p.DelayArgument);
        Assert.Equal(bytesPerSecond, p.BytesPerSecond);
        Assert.Equal(loss, p.LossArgument);
    }

    [Fact]
    public void Options_override_every_chosen_profile_and_all_means_the_four()
    {
        LabOptions o = Program.Parse(["4g", "lossy", "--rtt", "100", "--loss", "2.5", "--requests", "50", "--partition", "3"]);
        Assert.Equal(["4g", "lossy"], o.Profiles.Select(p => p.Name));
        Assert.All(o.Profiles, p => Assert.Equal((100.0, 2.5), (p.RoundTripMs, p.LossPercent)));
        Assert.Equal(10, o.Profiles[0].JitterMs); // not overridden
        Assert.Equal((50, 3.0), (o.Requests, o.PartitionSeconds));
        // No arguments select these seven profiles in this order, and naming wifi after all does
        // not add it a second time.
        Assert.Equal(["wifi", "4g", "3g", "lossy", "burst", "asym", "bloat"], Program.Parse([]).Profiles.Select(p => p.Name));
        Assert.Equal(7, Program.Parse(["all", "wifi"]).Profiles.Count);
        Assert.Equal(3, o.Samples);
        Assert.Equal(["cubic", "bbr"], o.CongestionControls);
        LabOptions one = Program.Parse(["--samples", "1", "--cc", "bbr"]);
        Assert.Equal(1, one.Samples);
        Assert.Equal(["bbr"], one.CongestionControls);
    }

    [Theory]
    [InlineData(new[] { "5g" }, "unknown profile or option '5g'")]
    [InlineData(new[] { "--loss", "120" }, "--loss must be a number from 0 to 100")]
    [InlineData(new[] { "--rtt" }, "--rtt needs a value")]
    [InlineData(new[] { "--cc", "cubic;rm" }, "--cc takes congestion control names")]
    [InlineData(new[] { "--samples", "0" }, "--samples must be a number from 1 to 100")]
    public void A_bad_option_is_refused_naming_it(string[] args, string why) =>
        Assert.Contains(why, Assert.Throws<FormatException>(() => Program.Parse(args)).Message);
}

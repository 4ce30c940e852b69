/*
 * Checks how a world's Time turns the real length of a frame into scaled, unscaled and real-time
 * values, with a manual clock supplying exact steps.
 */
using Engine.Runners;

namespace Engine.Tests.Timing;

public sealed class FrameTimeTests
{
    [Fact]
    public void Scaled_time_follows_the_time_scale_and_unscaled_and_real_time_do_not()
    {
        using var runner = new HeadlessRunner();
        var time = runner.World.Time;
        runner.Step(0.5);
        Assert.Equal(1, time.FrameCount);
        Assert.Equal(0.5f, time.DeltaTime);

        time.TimeScale = 0;
        runner.Step(0.25);
        Assert.Equal(0f, time.DeltaTime);
        Assert.Equal(0.25f, time.UnscaledDeltaTime);

        time.TimeScale = 2;
        runner.Step(0.125);
        Assert.Equal(0.25f, time.DeltaTime);
        // Scaled time sums each step times its scale: 0.5 × 1 + 0.25 × 0 + 0.125 × 2 = 0.75.
        // Unscaled time sums the bare steps: 0.875.
        Assert.Equal(0.75, time.Time, 6);
        Assert.Equal(0.875, time.UnscaledTime, 6);
        Assert.Equal(0.875f, time.RealtimeSinceStartup, 5);
        Assert.Equal(3, time.FrameCount);

        runner.Clock.Advance(2); // real time moves between frames too
        Assert.Equal(2.875f, time.RealtimeSinceStartup, 5);
        Assert.Throws<ArgumentOutOfRangeException>(() => time.TimeScale = -1);
    }

    [Fact]
    public void A_stall_longer_than_the_limit_is_clipped()
    {
        using var runner = new HeadlessRunner(new WorldOptions { MaxDeltaSeconds = 0.25f, ConsoleOut = null });
        runner.Step(10);
        Assert.Equal(0.25f, runner.World.Time.UnscaledDeltaTime);
        // Only the frame's delta is cut to 0.25; the real-time reading still covers the full 10
        // seconds.
        Assert.Equal(10f, runner.World.Time.RealtimeSinceStartup, 4);
    }
}

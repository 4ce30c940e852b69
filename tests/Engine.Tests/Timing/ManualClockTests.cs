/*
 * Checks that ManualClock adds up small frame steps without rounding, that AdvanceFrame ignores
 * unusable steps, and that Advance throws on them instead.
 */
using Engine.Timing;

namespace Engine.Tests.Timing;

public sealed class ManualClockTests
{
    [Fact]
    public void Frame_steps_keep_their_fractions_of_a_millisecond_and_bad_steps_count_as_none()
    {
        var clock = new ManualClock();
        for (int i = 0; i < 5; i++) clock.AdvanceFrame(0.0004f); // 0.4 ms frames: a whole-millisecond store would stay at 0
        foreach (float bad in new[] { -1f, 0f, float.NaN, float.PositiveInfinity, float.NegativeInfinity }) clock.AdvanceFrame(bad);
        // Five steps of 0.4 ms make 2 ms, and the five bad steps add nothing.
        Assert.Equal(2, clock.NowMilliseconds);
        Assert.Equal(0.002, clock.NowSeconds, 6);
    }

    [Theory]
    [InlineData(-0.001)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void A_step_back_or_without_a_size_is_refused_and_leaves_the_clock(double step)
    {
        var clock = new ManualClock(1.5);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(step));
        // Still the starting 1.5 seconds, so the step is checked before the clock changes.
        Assert.Equal(1500, clock.NowMilliseconds);
    }
}

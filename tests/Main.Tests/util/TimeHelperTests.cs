/*
 * Tests TimeHelper's rounding, formatting and elapsed time against a FakeClock installed with
 * UseClock for the length of one test. TimeOffset and StartTime are static, so the tests that
 * change them save the old value and restore it in a finally block.
 */
using System.Globalization;
using Main.Wire.Tests.util;

namespace Main.Tests.util;

public class TimeHelperTests
{
    /// <summary>
    /// A whole minute, so its Unix time is even in seconds and in milliseconds. The tie-to-even
    /// rows rely on that: half a step past an even value must round back to it.
    /// </summary>
    private static readonly DateTimeOffset Base = new(2026, 12, 18, 15, 30, 0, TimeSpan.Zero);

    [Theory]
    // ticks past a whole second → expected ms, expected s
    [InlineData(0L, 0L, 0L)]
    [InlineData(4_999L, 0L, 0L)]            // 0.4999 ms rounds down
    [InlineData(5_000L, 0L, 0L)]            // 0.5 ms: tie to even (0)
    [InlineData(15_000L, 2L, 0L)]           // 1.5 ms: tie to even (2)
    [InlineData(25_000L, 2L, 0L)]           // 2.5 ms: tie to even (2)
    [InlineData(6_000_000L, 600L, 1L)]      // 0.6 s rounds up to the next second
    [InlineData(5_000_000L, 500L, 0L)]      // 0.5 s: tie to even second
    public void ClientNow_and_seconds_round_to_nearest_even(long extraTicks, long msPart, long sPart)
    {
        // One millisecond is 10,000 ticks, so 15,000 extra ticks are 1.5 ms.
        var at = Base.AddTicks(extraTicks);
        using var _ = TimeHelper.UseClock(new FakeClock(at));
        long baseMs = Base.ToUnixTimeMilliseconds();
        Assert.Equal(baseMs + msPart, TimeHelper.ClientNow());
        Assert.Equal(baseMs + msPart, TimeHelper.Now);
        Assert.Equal(Base.ToUnixTimeSeconds() + sPart, TimeHelper.ClientNowSeconds());
        // Ticks are passed on exactly, without the rounding of the other two units.
        Assert.Equal(at.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks, TimeHelper.ClientNowTicks());
    }

    [Fact]
    public void Seconds_round_while_milliseconds_divided_truncate()
    {
        // 12.6 s past a whole second
        var at = Base.AddSeconds(12.6);
        using var _ = TimeHelper.UseClock(new FakeClock(at));
        // The same instant gives two answers: 12.6 s rounds to 13, while 12,600 ms divided by 1000
        // as integers gives 12.
        Assert.Equal(Base.ToUnixTimeSeconds() + 13, TimeHelper.ClientNowSeconds());
        Assert.Equal(Base.ToUnixTimeSeconds() + 12, TimeHelper.ClientNow() / 1000);
    }

    [Fact]
    public void Format_uses_local_zone_plus_hour_offset()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test+8", TimeSpan.FromHours(8), "Test+8", "Test+8");
        using var _ = TimeHelper.UseClock(new FakeClock(Base.AddMilliseconds(123), zone));
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int offset = TimeHelper.TimeOffset;
        try
        {
            TimeHelper.TimeOffset = 0;
            // 15:30 UTC is 23:30 in the test zone, eight hours ahead.
            Assert.Equal("20261218233000", TimeHelper.Format("yyyyMMddHHmmss"));
            Assert.Equal(20261218233000L, TimeHelper.ToNumber());
            Assert.Equal("23:30:00:123", TimeHelper.TFat);
            // Two more hours cross midnight, from 23:30 to 01:30, so the date has to roll over as
            // well.
            TimeHelper.TimeOffset = 2;
            Assert.Equal("20261219013000", TimeHelper.Format("yyyyMMddHHmmss"));
        }
        finally
        {
            TimeHelper.TimeOffset = offset;
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void StartMilliseconds_counts_from_start_and_overflows_past_int32()
    {
        var clock = new FakeClock(Base);
        using var _ = TimeHelper.UseClock(clock);
        long saved = TimeHelper.StartTime;
        try
        {
            TimeHelper.StartTime = TimeHelper.ClientNow();
            clock.UtcNow = Base.AddMilliseconds(1500);
            Assert.Equal(1500, TimeHelper.StartMilliseconds);
            // The largest value that still fits, about 24.8 days; one millisecond more must throw
            // instead of wrapping to a negative number.
            clock.UtcNow = Base.AddMilliseconds(int.MaxValue);
            Assert.Equal(int.MaxValue, TimeHelper.StartMilliseconds);
            clock.UtcNow = Base.AddMilliseconds(int.MaxValue + 1L);
            Assert.Throws<OverflowException>(() => TimeHelper.StartMilliseconds);
        }
        finally
        {
            TimeHelper.StartTime = saved;
        }
    }
}

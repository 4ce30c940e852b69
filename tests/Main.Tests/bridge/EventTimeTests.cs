/*
 * Checks the bridge's current second and its event time text, with and without a server offset.
 * Three inputs are fixed: the wall clock through WireContext.UseTime, the time since start-up
 * through the runner's clock, and GameEntry.timeSecondOffset. An offset of 0 means the device
 * clock is used; otherwise the result is the offset plus the whole seconds since start-up.
 */
using System.Globalization;
using Engine.Platform;
using Main.bridge;
using Main.Wire.Tests.util;

namespace Main.Tests.bridge;

/// <summary>The server-time offset belongs to the test's own world, so these run beside any other test.</summary>
public sealed class EventTimeTests
{
    /// <summary>
    /// The 900 milliseconds show that fractions are cut and not rounded: the expected text ends in
    /// 12:00:00.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 7, 1, 12, 0, 0, 900, TimeSpan.Zero);
    private static readonly TimeZoneInfo Plus7 = TimeZoneInfo.CreateCustomTimeZone("Test+7", TimeSpan.FromHours(7), "Test+7", "Test+7");

    // Central European rules: +1, +2 from the last Sunday of March to the last Sunday of October.
    private static readonly TimeZoneInfo Summer = TimeZoneInfo.CreateCustomTimeZone("Test CET", TimeSpan.FromHours(1), "Test CET", "Test CET", "Test CEST",
    [
        TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
            TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
    ]);

    /// <summary>
    /// An offset one hour before Now is 11:00:00 UTC; adding 90 seconds gives 11:01:30, which is
    /// 18:01:30 at +7. The summer case starts at 12:00:00 and ends at 14:01:30, since July is at
    /// +2. Thai culture counts 2026 as 2569, so its rows fail if the text follows the current
    /// culture.
    /// </summary>
    public static TheoryData<string, long, string, string> Cases => new()
    {
        // zone, offset (s), culture, expected
        { "+7", 0, "en-US", "07/01/2026 12:00:00" },
        { "+7", Now.ToUnixTimeSeconds() - 3600, "en-US", "07/01/2026 18:01:30" },
        { "+7", 0, "th-TH", "07/01/2026 12:00:00" },
        { "+7", Now.ToUnixTimeSeconds() - 3600, "th-TH", "07/01/2026 18:01:30" },
        { "+7", 0, "ar-SA", "07/01/2026 12:00:00" },
        { "summer", Now.ToUnixTimeSeconds(), "de-DE", "07/01/2026 14:01:30" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_event_time_is_utc_without_an_offset_and_local_server_time_with_one(string zone, long offset, string culture, string expected)
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        using var clock = WireContext.UseTime(new FakeClock(Now, zone == "+7" ? Plus7 : Summer));
        CultureInfo before = CultureInfo.CurrentCulture;
        // Set only after the world exists, because the offset is stored with the current world.
        GameEntry.timeSecondOffset = offset;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            w.Runner.Clock.Advance(90.7); // real time since start-up counts in whole seconds
            Assert.Equal(expected, w.Bridge.EventTimeText());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
            GameEntry.timeSecondOffset = 0;
        }
    }

    [Fact]
    public void The_current_second_is_the_device_clock_without_an_offset_and_offset_plus_real_time_with_one()
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        using var clock = WireContext.UseTime(new FakeClock(Now));
        w.Runner.Clock.Advance(90.7);
        try
        {
            // With no offset, the 90.7 seconds advanced above have no effect on the result.
            Assert.Equal(Now.ToUnixTimeSeconds(), NativeBridge.GetCurSecondTime());
            GameEntry.timeSecondOffset = 1_000_000;
            // 90.7 seconds count as 90, so 1,000,000 becomes 1,000,090.
            Assert.Equal(1_000_090, NativeBridge.GetCurSecondTime());
        }
        finally
        {
            GameEntry.timeSecondOffset = 0;
        }
    }
}

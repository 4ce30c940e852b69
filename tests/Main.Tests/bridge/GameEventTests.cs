/*
 * Checks the JSON that gameEvent builds and sends to the facade's customEvent, and how convertData
 * turns platform flags into text. gameEvent fills paramsCache with seven standard members, lets
 * the caller's setter change them, sends the result and empties the cache. The cache belongs to
 * the bridge and serves every event, so several tests look at what is left after one.
 */
using System.Text.Json;
using Engine.Platform;
using Framework.Versioning;
using Main.bridge;
using Main.bridge.Desktop;

namespace Main.Tests.bridge;

public sealed class GameEventTests
{
    /// <summary>
    /// EnumerateObject yields members in document order, which is what makes the order test
    /// meaningful.
    /// </summary>
    private static string[] Names(JsonDocument d) => d.RootElement.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// index counts only the customEvent calls, in the order sent; the payload is their first
    /// argument.
    /// </summary>
    private static JsonDocument Sent(BridgeWorld w, int index = 0) => JsonDocument.Parse(w.Facade!.CallsOf("customEvent")[index].Text(0)!);

    [Fact]
    public void The_payload_keeps_its_member_order_and_an_overwritten_time_stays_in_seventh_place()
    {
        using var w = new BridgeWorld(PlatformId.Android, new NativeFacadeStandIn { SystemVersion = "Android 14", SystemModel = "Pixel 8" });
        // The setter runs after the standard members are filled in. Overwriting time keeps its
        // seventh place, while level is a new key and lands at the end, although it is set first.
        w.Bridge.gameEvent("level_up", p =>
        {
            p["level"] = "3";
            p["time"] = "server time";
        }, StatisticPlatform.FireBase | StatisticPlatform.FaceBook);

        using JsonDocument sent = Sent(w);
        Assert.Equal(["eventName", "eventType", "system", "phone_type", "appversion", "client_id", "time", "level"], Names(sent));
        JsonElement e = sent.RootElement;
        Assert.Equal("level_up", e.GetProperty("eventName").GetString());
        Assert.Equal("FireBase,FaceBook", e.GetProperty("eventType").GetString());
        Assert.Equal("Android 14", e.GetProperty("system").GetString());
        Assert.Equal("Pixel 8", e.GetProperty("phone_type").GetString());
        Assert.Equal(GameVersion.Current + "-0", e.GetProperty("appversion").GetString());
        Assert.Equal(w.World.Platform.DeviceId, e.GetProperty("client_id").GetString());
        Assert.Equal("server time", e.GetProperty("time").GetString());
        Assert.Equal("3", e.GetProperty("level").GetString());
        Assert.Empty(w.Bridge.paramsCache);
    }

    [Fact]
    public void A_second_event_carries_none_of_the_first_ones_extra_members()
    {
        using var w = new BridgeWorld(PlatformId.Android);
        w.Bridge.gameEvent("first", p => p["extra"] = "x", StatisticPlatform.all);
        w.Bridge.gameEvent("second", null, StatisticPlatform.AppsFlyer);
        using JsonDocument second = Sent(w, 1);
        // Seven is the count of standard members; a null setter adds nothing, and the first
        // event's extra must be gone.
        Assert.Equal(7, Names(second).Length);
        Assert.False(second.RootElement.TryGetProperty("extra", out _));
        Assert.Equal("second", second.RootElement.GetProperty("eventName").GetString());
        Assert.Equal("AppsFlyer", second.RootElement.GetProperty("eventType").GetString());
    }

    /// <summary>
    /// The setter's exception does not reach the caller. It becomes a line of type Log, so
    /// ErrorLines stays empty, and the cache is cleared on this path too.
    /// </summary>
    [Fact]
    public void A_failing_setter_sends_nothing_writes_a_debug_line_and_empties_the_payload()
    {
        using var w = new BridgeWorld(PlatformId.Android);
        w.Bridge.gameEvent("broken", _ => throw new InvalidOperationException("setter failed"), StatisticPlatform.all);
        Assert.Empty(w.Facade!.CallsOf("customEvent"));
        Assert.Empty(w.Bridge.paramsCache);
        Assert.Contains(w.Lines, l => l.StartsWith("Log: gameEvent broken not sent", StringComparison.Ordinal) && l.Contains("setter failed", StringComparison.Ordinal));
        Assert.Empty(w.ErrorLines);

        // A normal event afterwards shows that the failure left the bridge usable; it is the only
        // one the facade receives.
        w.Bridge.gameEvent("fine", null, StatisticPlatform.all);
        Assert.Single(w.Facade.CallsOf("customEvent"));
    }

    /// <summary>
    /// Bits 1, 2 and 4 stand for FireBase, AppsFlyer and FaceBook, and the names are joined in that
    /// order: 5 is 1 + 4 and gives "FireBase,FaceBook". Other bits are ignored, so 8 gives an empty
    /// text and 255 the same as 7.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "FireBase")]
    [InlineData(2, "AppsFlyer")]
    [InlineData(4, "FaceBook")]
    [InlineData(5, "FireBase,FaceBook")]
    [InlineData(6, "AppsFlyer,FaceBook")]
    [InlineData(7, "FireBase,AppsFlyer,FaceBook")]
    [InlineData(8, "")]
    [InlineData(255, "FireBase,AppsFlyer,FaceBook")]
    public void convertData_names_the_set_bits_in_order(int bits, string expected)
    {
        using var w = new BridgeWorld(PlatformId.LinuxPlayer);
        Assert.Equal(expected, w.Bridge.convertData((StatisticPlatform)bits));
        Assert.Equal(expected, w.Bridge.convertData((StatisticPlatform)bits)); // the builder starts empty again
    }
}

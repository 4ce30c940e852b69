/*
 * Runs the bridge in a scene built like the real first one, to check what it takes from the game's
 * root object and from the build record. Scene adds the framework components with a build record
 * made by BuildText, then the bridge, then GameEntry, which exposes that bridge as
 * GameEntry.NativeBridge. The record's env value decides on iOS whether purchases are simulated
 * and debugging is offered. One test leaves out both root and record.
 */
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Platform;
using Engine.Runners;
using Engine.Scene;
using Engine.Storage;
using Framework.Base;
using Games;
using Main.bridge;
using Main.bridge.Desktop;

namespace Main.Tests.bridge;

public sealed class RootBridgeTests
{
    /// <summary>
    /// Only env varies. The version section is called "prod" for either value, so that key does not
    /// make a build a production one. The text env is inserted unescaped and must need no JSON
    /// escaping.
    /// </summary>
    private static string BuildText(string env) =>
        "{\"prod\":{\"VersionCode\":1,\"GameVersion\":\"1.2.0\",\"InternalGameVersion\":3,\"CheckVersionUrl\":\"http://v/{branch}/{0}\",\"InReview\":false}," +
        "\"environment\":{\"env\":\"" + env + "\",\"branch\":\"main\"}}";

    // The first scene's order: framework components and own components, then the root.
    private static NativeBridge Scene(HeadlessRunner runner, string env)
    {
        SceneObject fw = runner.World.CreateObject("Framework");
        fw.AddComponent(new BaseComponent { JsonHelper = new JsonTextHelper(), VersionHelper = new GameVersionHelper() });
        fw.AddComponent(new BuiltinDataComponent { BuildInfoTextAsset = new TextAsset("build", Encoding.UTF8.GetBytes(BuildText(env))) });
        // The bridge has to exist before GameEntry is added, since the root test expects to find
        // this same instance there without a step in between.
        NativeBridge bridge = NativeBridge.Create(runner.World);
        runner.World.CreateObject("GameEntry").AddComponent<GameEntry>();
        return bridge;
    }

    [Fact]
    public void The_root_holds_the_bridge_and_game_events_carry_the_roots_versions_and_device_id()
    {
        var facade = new NativeFacadeStandIn();
        using var runner = new HeadlessRunner(new WorldOptions { ConsoleOut = null, ConsoleError = null, EmulatedPlatform = PlatformId.Android, NativeLayer = facade });
        // The options need the facade before the runner exists, and the facade needs the runner's
        // world for its answers, so it is attached in a second step.
        facade.Attach(runner.World);
        NativeBridge bridge = Scene(runner, "dev");
        Assert.Same(bridge, GameEntry.NativeBridge);

        bridge.gameEvent("login", null, StatisticPlatform.FireBase);
        using JsonDocument sent = JsonDocument.Parse(facade.CallsOf("customEvent").Single().Text(0)!);
        // The part before the hyphen is GameVersion from the build record, which shows that the
        // event read the root's data.
        Assert.Equal("1.2.0-0", sent.RootElement.GetProperty("appversion").GetString());
        Assert.Equal(runner.World.Platform.DeviceId, sent.RootElement.GetProperty("client_id").GetString());
    }

    [Theory]
    [InlineData("dev", PurchaseCode.Success, true)]
    [InlineData("prod", PurchaseCode.Failure, false)]
    public void On_ios_the_build_record_decides_whether_a_purchase_is_simulated_and_debugging_offered(string env, int code, bool debug)
    {
        using var runner = new HeadlessRunner(new WorldOptions { ConsoleOut = null, ConsoleError = null, EmulatedPlatform = PlatformId.IPhonePlayer });
        NativeBridge bridge = Scene(runner, env);
        string? got = null;
        bridge.LaunchBilling("gem_1", "OnPurchase", d => got = d);
        Assert.True(PurchaseAnswer.TryParse(got, out PurchaseAnswer? answer));
        Assert.Equal(code, answer!.Code);
        Assert.Equal(debug, bridge.IsDebug());
        // The static GameConfig flag and the bridge must agree, as both follow the same env value.
        Assert.Equal(debug, GameConfig.debugAvailable);
    }

    [Fact]
    public void An_ios_bridge_without_a_build_record_never_reports_a_purchase_as_paid()
    {
        using var runner = new HeadlessRunner(new WorldOptions { ConsoleOut = null, ConsoleError = null, EmulatedPlatform = PlatformId.IPhonePlayer });
        // No GameEntry and no build record exist here. The bridge must then act as in production,
        // because a simulated success would hand out goods nobody paid for.
        NativeBridge bridge = NativeBridge.Create(runner.World);
        string? got = null;
        bridge.LaunchBilling("gem_1", "OnPurchase", d => got = d);
        Assert.True(PurchaseAnswer.TryParse(got, out PurchaseAnswer? answer));
        Assert.False(answer!.IsSuccess);
    }
}

using Engine.Platform;
using Main.bridge;
using Main.bridge.Desktop;
using Main.bridge.Platform;

namespace Main.Tests.bridge;

public sealed class AndroidFacadeTests
{
    // Operation through the component → facade method and its arguments, exactly as the Android layer receives them.
    public static TheoryData<string, Action<NativeBridge>, string, object?[]> Calls => new()
    {
        { "OnInitHall", b => b.OnInitHall(), "onInitHall", [] },
        { "LaunchBilling", b => b.LaunchBilling("{\"productId\":\"gem_1\"}"), "launchBilling", ["{\"productId\":\"gem_1\"}"] },
        { "ConfirmPurchase", b => b.ConfirmPurchase("token-data"), "confirmPurchase", ["token-data"] },
        { "Sign", b => b.Sign(3), "sign", [3] },
        { "ShowRewardAd", b => b.ShowRewardAd("r"), "showRewardAd", ["r"] },
        { "ShowInterstitialAd", b => b.ShowInterstitialAd("i"), "showInsertAd", ["i"] },
        { "ShowBannerAd", b => b.ShowBannerAd("b"), "showBannerAd", ["b"] },
        { "ReloadRewardAd", b => b.ReloadRewardAd("r2"), "reloadRewardAd", ["r2"] },
        { "ReloadInterstitialAd", b => b.ReloadInterstitialAd("i2"), "reloadInsertAd", ["i2"] },
        { "ReloadBannerAd", b => b.ReloadBannerAd("b2"), "reloadBannerAd", ["b2"] },
        { "HasRewardAd", b => b.HasRewardAd(), "hasRewardAd", [] },
        { "HasInsertdAd", b => b.HasInsertdAd(), "hasInsertAd", [] },
        { "Vibrate", b => b.Vibrate(5_000_000_000L, 128), "vibrate", ["{\"milliseconds\":5000000000,\"amplitude\":128}"] },
        { "customEvent", b => b.customEvent("level_up", new Dictionary<string, string> { ["level"] = "3" }), "customEvent", ["{\"level\":\"3\",\"eventName\":\"level_up\"}"] },
        { "gameEvent(text)", b => b.gameEvent("{\"own\":\"payload\"}"), "customEvent", ["{\"own\":\"payload\"}"] },
        { "customEventFbCompletedRegistration", b => b.customEventFbCompletedRegistration("uid-9"), "customEventFbCompletedRegistration", ["uid-9"] },
        { "customEventFbInitiatedCheckout", b => b.customEventFbInitiatedCheckout("0.99", "gem_1", "inapp"), "customEventFbInitiatedCheckout", ["0.99", "gem_1", "inapp"] },
        { "showChatWindow", b => b.showChatWindow(), "showChatWindow", [] },
        { "shareFb", b => b.shareFb(), "shareFb", [] },
        { "jumpToFaceBookFanPage", b => b.jumpToFaceBookFanPage(), "jumpToFaceBookFanPage", [] },
        { "GetUniqueDeviceId", b => b.GetUniqueDeviceId(), "getUniqueId", [] },
        { "GetSystemVersion", b => b.GetSystemVersion(), "getSystemVersion", [] },
        { "GetSystemModel", b => b.GetSystemModel(), "getSystemMode", [] },
        { "IsDebug", b => b.IsDebug(), "isDebug", [] },
    };

    /// <summary>
    /// Method names on the two sides do not always match: ShowInterstitialAd calls showInsertAd,
    /// GetSystemModel calls getSystemMode, and gameEvent with a text goes to customEvent. The
    /// facade finds methods by exact name, so renaming one side alone breaks the call.
    /// </summary>
    [Theory]
    [MemberData(nameof(Calls))]
    public void Each_operation_is_one_static_call_on_the_facade_with_its_method_name_and_arguments(string operation, Action<NativeBridge> act, string method, object?[] args)
    {
        using var w = new BridgeWorld(PlatformId.Android);
        act(w.Bridge);
        // Exactly one call may be recorded in total, so creating the bridge must not touch the
        // facade either.
        NativeCall call = Assert.Single(w.Facade!.Calls);
        Assert.Equal(AndroidBridge.FacadeClassName, call.ClassName);
        // Assert.True is used for its message, which names the operation that called the wrong
        // method.
        Assert.True(method == call.Method, operation + " called " + call.Method);
        Assert.Equal(args, call.Args);
        // Runtime types have to match as well, because the facade picks a method by its signature:
        // sign accepts the int 3 but not the long 3L.
        Assert.Equal(args.Select(a => a?.GetType()), call.Args.Select(a => a?.GetType()));
    }

    [Fact]
    public void Results_of_the_facade_are_returned_unchanged()
    {
        var facade = new NativeFacadeStandIn { SystemVersion = "Android 13", SystemModel = "Pixel Test", DebugBuild = false };
        using var w = new BridgeWorld(PlatformId.Android, facade);
        // The facade object above is given no id, and the expected value is the device id of the
        // world it is attached to.
        Assert.Equal(w.World.Platform.DeviceId, w.Bridge.GetUniqueDeviceId());
        Assert.Equal("Android 13", w.Bridge.GetSystemVersion());
        Assert.Equal("Pixel Test", w.Bridge.GetSystemModel());
        Assert.False(w.Bridge.IsDebug());
    }

    /// <summary>
    /// customEvent adds eventName to the dictionary it is handed. A second call with the same
    /// dictionary meets the existing key and throws before the facade is reached, so one call stays
    /// recorded. Callers need a new dictionary for each event.
    /// </summary>
    [Fact]
    public void customEvent_changes_the_callers_dictionary_and_fails_on_its_second_use_without_sending()
    {
        using var w = new BridgeWorld(PlatformId.Android);
        var parameters = new Dictionary<string, string> { ["level"] = "3" };
        w.Bridge.customEvent("level_up", parameters);
        Assert.Equal("level_up", parameters["eventName"]);
        Assert.Throws<ArgumentException>(() => w.Bridge.customEvent("level_up", parameters));
        Assert.Single(w.Facade!.CallsOf("customEvent"));
    }

    /// <summary>
    /// Only the exact lower-case text "true" leaves the screen as it is; "TRUE" and an empty text
    /// turn it to landscape just as "false" does.
    /// </summary>
    [Theory]
    [InlineData("false", true)]
    [InlineData("", true)]
    [InlineData("TRUE", true)]
    [InlineData("true", false)]
    public void The_chat_window_handler_is_registered_from_the_start_and_turns_to_landscape_unless_shown(string data, bool turns)
    {
        using var w = new BridgeWorld(PlatformId.Android);
        // Starting in portrait makes a turn visible, and makes its absence visible in the "true"
        // case.
        w.World.Screen.Orientation = ScreenOrientation.Portrait;
        // The test registers nothing itself, so the handler must come from creating the bridge.
        Assert.NotNull(w.Bridge.GetMethod(AndroidBridge.ChatWindowVisibilityCallback));
        // Native takes a JSON envelope: METHOD names the registered callback and DATA is the text
        // handed to it. The data is spliced in unescaped, so a new case must not contain quotes or
        // backslashes.
        w.Bridge.Native("{\"METHOD\":\"OnChatWindowVisibilityChanged\",\"DATA\":\"" + data + "\"}");
        Assert.Equal(turns ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait, w.World.Screen.Orientation);
    }

    [Fact]
    public void The_chat_window_opens_in_portrait_and_the_stand_in_closing_it_returns_the_game_to_landscape()
    {
        // The facade is set to answer after 0.5 s and to keep the window for 2 s. The 60 frames
        // below cover one second, within that time, and the 180 after them allow three more
        // seconds for the return to landscape.
        using var w = new BridgeWorld(PlatformId.Android, new NativeFacadeStandIn { AnswerDelaySeconds = 0.5, ChatWindowSeconds = 2 });
        w.World.Screen.SetSize(1280, 720);
        w.Bridge.showChatWindow();
        // The turn is made by showChatWindow itself: no frame has run yet, and the 1280 by 720
        // screen is already taller than wide.
        Assert.Equal(ScreenOrientation.Portrait, w.World.Screen.Orientation);
        Assert.True(w.World.Screen.Height > w.World.Screen.Width);
        w.Runner.Run(60, 1.0 / 60); // one second: shown, still portrait
        Assert.Equal(ScreenOrientation.Portrait, w.World.Screen.Orientation);
        Assert.True(w.Runner.RunUntil(() => w.World.Screen.Orientation == ScreenOrientation.LandscapeLeft, 180, 1.0 / 60));
        Assert.True(w.World.Screen.Width > w.World.Screen.Height);
    }

    /// <summary>
    /// Each call breaks one thing: the class name, the method name, the argument type (3L for an
    /// int), a missing argument, then a result that is ignored or asked for as int. The vibrate
    /// call has a valid signature and fails only when its text is read as JSON, hence the different
    /// exception.
    /// </summary>
    [Fact]
    public void The_stand_in_fails_like_the_interop_for_a_wrong_class_method_or_signature()
    {
        using var w = new BridgeWorld(PlatformId.Android);
        INativeLayer layer = w.World.Platform.Native;
        Assert.Throws<TypeLoadException>(() => layer.CallStatic("com.other.Facade", "shareFb"));
        Assert.Throws<MissingMethodException>(() => layer.CallStatic(AndroidBridge.FacadeClassName, "showInterstitialAd", "x"));
        Assert.Throws<MissingMethodException>(() => layer.CallStatic(AndroidBridge.FacadeClassName, "sign", 3L));
        Assert.Throws<MissingMethodException>(() => layer.CallStatic(AndroidBridge.FacadeClassName, "launchBilling"));
        Assert.Throws<MissingMethodException>(() => layer.CallStatic(AndroidBridge.FacadeClassName, "getUniqueId"));
        Assert.Throws<MissingMethodException>(() => layer.CallStatic<int>(AndroidBridge.FacadeClassName, "getUniqueId"));
        Assert.Throws<ArgumentException>(() => layer.CallStatic(AndroidBridge.FacadeClassName, "vibrate", "not json"));
        // The seven calls above are counted although each of them failed, the one with the wrong
        // class included.
        Assert.Equal(7, w.Facade!.CallCount);
    }

    [Fact]
    public void The_debugger_window_shows_the_facade_call_log_by_frame_and_name_only()
    {
        using var w = new BridgeWorld(PlatformId.Android);
        var debugger = w.World.CreateObject("Debugger").AddComponent(new Framework.Debugger.DebuggerComponent { ActiveWindowAtStart = true });
        // The step lets the debugger start before the facade is called and its text is built.
        w.Runner.Step();
        w.Bridge.LaunchBilling("""{"productId":"gem_secret","callbackKey":"cb"}""");
        w.Bridge.shareFb();
        string text = debugger.Model.BuildText();
        // Frame numbers are left open, while the count, the method names and their order are
        // fixed.
        Assert.Matches("Native facade calls: 2\n  frame [0-9]+: launchBilling\n  frame [0-9]+: shareFb\n", text);
        // The product id was part of the launchBilling argument, so finding it here would mean
        // that arguments leak into the window.
        Assert.DoesNotContain("gem_secret", text);
    }
}

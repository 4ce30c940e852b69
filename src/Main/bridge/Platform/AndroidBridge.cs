using Engine;
using Engine.Platform;

namespace Main.bridge.Platform;

/// <summary>
/// The Android bridge: every operation is one static call on the Android layer's facade class, whose answers to
/// asynchronous operations come back as inbound messages to <see cref="Main.bridge.NativeBridge.Native"/>.
/// Log lines name the facade method only; the texts passed are never logged.
/// </summary>
public class AndroidBridge : AbstractBridge
{
    /// <summary>The app's Android package.</summary>
    public const string AndroidPackage = "com.gameclient.app";

    /// <summary>The facade class every call goes to.</summary>
    public const string FacadeClassName = AndroidPackage + ".facade.NativeFacade";

    /// <summary>The inbound message by which the native layer reports the chat window shown ("true") or hidden.</summary>
    public const string ChatWindowVisibilityCallback = "OnChatWindowVisibilityChanged";

    private readonly NativeClass facade;

    public AndroidBridge(World world) : base(world)
    {
        facade = new NativeClass(world.Platform.Native, FacadeClassName, world.Log);
        RegisterCallback(ChatWindowVisibilityCallback, OnChatWindowVisibilityChanged);
    }

    public override string GetUniqueDeviceId() => facade.Get<string>("getUniqueId");

    public override string GetSystemVersion() => facade.Get<string>("getSystemVersion");

    public override string GetSystemModel() => facade.Get<string>("getSystemMode");

    public override void OnInitHall() => facade.Call("onInitHall");

    public override void LaunchBilling(string data) => facade.Call("launchBilling", data);

    public override void ConfirmPurchase(string data) => facade.Call("confirmPurchase", data);

    public override void Sign(int type) => facade.Call("sign", type);

    public override void ShowRewardAd(string data) => facade.Call("showRewardAd", data);

    public override void ShowInterstitialAd(string data) => facade.Call("showInsertAd", data);

    public override void ShowBannerAd(string data) => facade.Call("showBannerAd", data);

    public override void ReloadRewardAd(string data) => facade.Call("reloadRewardAd", data);

    public override void ReloadInterstitialAd(string data) => facade.Call("reloadInsertAd", data);

    public override void ReloadBannerAd(string data) => facade.Call("reloadBannerAd", data);

    public override void HasRewardAd() => facade.Call("hasRewardAd");

    public override void HasInsertdAd() => facade.Call("hasInsertAd");

    public override void Vibrate(long milliseconds, int amplitude)
    {
        var parameters = new OrderedDictionary<string, object>
        {
            ["milliseconds"] = milliseconds,
            ["amplitude"] = amplitude,
        };
        facade.Call("vibrate", BridgeJson.ToJson(parameters));
    }

    /// <summary>
    /// Adds "eventName" to the caller's <paramref name="parameters"/> (the dictionary is changed) and sends the whole
    /// dictionary as JSON. A dictionary that already holds "eventName", such as one used for an earlier event, fails
    /// with <see cref="ArgumentException"/> and nothing is sent.
    /// </summary>
    public override void customEvent(string eventName, Dictionary<string, string> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        parameters.Add("eventName", eventName);
        facade.Call("customEvent", BridgeJson.ToJson(parameters));
    }

    public override void gameEvent(string eventData) => facade.Call("customEvent", eventData);

    public override bool IsDebug() => facade.Get<bool>("isDebug");

    public override void showChatWindow()
    {
        World.Screen.Orientation = ScreenOrientation.Portrait;
        facade.Call("showChatWindow");
    }

    public override void shareFb() => facade.Call("shareFb");

    public override void jumpToFaceBookFanPage() => facade.Call("jumpToFaceBookFanPage");

    public override void customEventFbCompletedRegistration(string uid) => facade.Call("customEventFbCompletedRegistration", uid);

    public override void customEventFbInitiatedCheckout(string price, string productId, string productType) =>
        facade.Call("customEventFbInitiatedCheckout", price, productId, productType);

    // The chat window is shown in portrait; when it goes away the game returns to landscape.
    private void OnChatWindowVisibilityChanged(string visible)
    {
        if (visible == "true") return;
        World.Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    /// <summary>Handle to one class of the native layer: its static methods, called by name.</summary>
    private sealed class NativeClass(INativeLayer layer, string className, Engine.Logging.Logger log)
    {
        public void Call(string method, params object?[] args)
        {
            log.Info("native call " + method);
            layer.CallStatic(className, method, args);
        }

        public T Get<T>(string method) => layer.CallStatic<T>(className, method);
    }
}

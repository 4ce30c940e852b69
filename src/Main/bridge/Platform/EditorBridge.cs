using Engine;

namespace Main.bridge.Platform;

/// <summary>
/// The bridge of desktop and editor runs: device facts from the engine, and a purchase that answers at once
/// without a store. Everything else does nothing.
/// </summary>
public class EditorBridge : AbstractBridge
{
    public EditorBridge(World world) : base(world) { }

    /// <summary>The "code" the simulated purchase answers with. Default <see cref="PurchaseCode.Success"/>.</summary>
    public int SimulatedPurchaseCode { get; set; } = PurchaseCode.Success;

    public override string GetUniqueDeviceId() => World.Platform.DeviceId;

    public override string GetSystemVersion() => World.Platform.DeviceName;

    public override string GetSystemModel() => World.Platform.DeviceModel;

    /// <summary>
    /// Calls the handler registered under the request's "callbackKey" at once with a simulated answer. A request
    /// that is no JSON object, or lacks "callbackKey" or "productId", fails with <see cref="ArgumentException"/>.
    /// </summary>
    public override void LaunchBilling(string data) => AnswerPurchase(data, SimulatedPurchaseCode);

    public override void OnInitHall() { }

    public override void ConfirmPurchase(string data) { }

    public override void Sign(int type) { }

    public override void ShowRewardAd(string data) { }

    public override void ShowInterstitialAd(string data) { }

    public override void ShowBannerAd(string data) { }

    public override void ReloadRewardAd(string data) { }

    public override void ReloadInterstitialAd(string data) { }

    public override void ReloadBannerAd(string data) { }

    public override void HasRewardAd() { }

    public override void HasInsertdAd() { }

    public override void customEventFbCompletedRegistration(string uid) { }

    public override void customEventFbInitiatedCheckout(string price, string productId, string productType) { }

    protected void AnswerPurchase(string data, int code)
    {
        (string callbackKey, string answer) = SimulatedPurchase.Build(data, code);
        Action<string>? handler = GetMethod(callbackKey);
        World.Log.Info("Simulated purchase answered with code " + code + (handler is null ? " (no handler registered)" : string.Empty));
        handler?.Invoke(answer);
    }
}

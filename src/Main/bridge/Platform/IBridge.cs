namespace Main.bridge.Platform;

/// <summary>
/// What the game asks of the phone's native layer. One platform bridge implements it per platform, and the
/// <see cref="Main.bridge.NativeBridge"/> component forwards every call to the one chosen at start.
/// Main thread only.
/// </summary>
public interface IBridge
{
    string GetUniqueDeviceId();

    /// <summary>Puts <paramref name="content"/> on the system clipboard.</summary>
    void Pasteboard(string content);

    string GetSystemVersion();

    string GetSystemModel();

    /// <summary>A fresh random identifier, 36 characters (8-4-4-4-12 lower-case hexadecimal digits).</summary>
    string GetUUID();

    /// <summary>The physical orientation: 0 undetermined, 1 portrait, 2 upside down, 3 landscape left, 4 landscape right, 5 face up, 6 face down.</summary>
    int GetDeviceOrientation();

    /// <summary>Registers the inbound handler for <paramref name="methodName"/>; the first registration of a name wins. Returns false either way.</summary>
    bool RegisterCallback(string methodName, Action<string> func);

    /// <summary>True when a handler was removed.</summary>
    bool UnRegisterCallback(string methodName);

    Action<string>? GetMethod(string methodName);

    void OnInitHall();

    void LaunchBilling(string data);

    void ConfirmPurchase(string data);

    void Sign(int type);

    void ShowRewardAd(string data);

    void ShowInterstitialAd(string data);

    void ShowBannerAd(string data);

    void ReloadRewardAd(string data);

    void ReloadInterstitialAd(string data);

    void ReloadBannerAd(string data);

    void HasRewardAd();

    void HasInsertdAd();

    void Vibrate(long milliseconds, int amplitude);

    void customEvent(string eventName, Dictionary<string, string> parameters);

    void gameEvent(string eventData);

    void customEventFbCompletedRegistration(string uid);

    void customEventFbInitiatedCheckout(string price, string productId, string productType);

    bool IsDebug();

    void showChatWindow();

    void shareFb();

    void jumpToFaceBookFanPage();
}

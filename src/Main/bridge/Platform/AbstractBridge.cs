/*
 * Keeps a table from message name to handler and answers the engine-backed calls from the world
 * given at construction; platform work is left to subclasses. Handlers enter through
 * RegisterCallback, which a subclass constructor can already use because the base constructor has
 * built the table by then. GetMethod only looks a handler up, and its caller does the invoking.
 * The table has no lock of its own and relies on the main-thread rule of IBridge.
 */
using Engine;

namespace Main.bridge.Platform;

/// <summary>
/// What every platform bridge shares: the registry of inbound handlers (owned here), identifiers, clipboard and
/// orientation through the engine, and do-nothing defaults for the optional operations.
/// </summary>
public abstract class AbstractBridge : IBridge
{
    /// <summary>
    /// Keys compare ordinally, so names that differ only in case are separate entries.
    /// </summary>
    protected readonly Dictionary<string, Action<string>> methods;

    protected AbstractBridge(World world)
    {
        World = world ?? throw new ArgumentNullException(nameof(world));
        methods = new Dictionary<string, Action<string>>(StringComparer.Ordinal);
    }

    /// <summary>The world whose platform facts this bridge reports.</summary>
    protected World World { get; }

    public string GetUUID() => Guid.NewGuid().ToString("D");

    public bool RegisterCallback(string methodName, Action<string> func)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        ArgumentNullException.ThrowIfNull(func);
        // TryAdd leaves an existing entry alone, so replacing a handler takes an
        // UnRegisterCallback first.
        methods.TryAdd(methodName, func);
        return false;
    }

    public bool UnRegisterCallback(string methodName) => methodName is not null && methods.Remove(methodName);

    /// <summary>
    /// Null and unknown names both give null rather than an exception, so callers check the result
    /// before invoking it, as EditorBridge.AnswerPurchase does.
    /// </summary>
    public Action<string>? GetMethod(string methodName) =>
        methodName is not null && methods.TryGetValue(methodName, out Action<string>? func) ? func : null;

    public void Pasteboard(string content) => World.Platform.Clipboard = content;

    /// <summary>
    /// The engine enum's numeric values pass straight through, so they must stay in step with the
    /// numbers IBridge documents.
    /// </summary>
    public int GetDeviceOrientation() => (int)World.Platform.DeviceOrientation;

    public abstract string GetUniqueDeviceId();

    public abstract string GetSystemVersion();

    public abstract string GetSystemModel();

    public abstract void OnInitHall();

    public abstract void LaunchBilling(string data);

    public abstract void ConfirmPurchase(string data);

    public abstract void Sign(int type);

    public abstract void ShowRewardAd(string data);

    public abstract void ShowInterstitialAd(string data);

    public abstract void ShowBannerAd(string data);

    public abstract void ReloadRewardAd(string data);

    public abstract void ReloadInterstitialAd(string data);

    public abstract void ReloadBannerAd(string data);

    public abstract void HasRewardAd();

    public abstract void HasInsertdAd();

    public virtual void Vibrate(long milliseconds, int amplitude) { }

    public virtual void customEvent(string eventName, Dictionary<string, string> parameters) { }

    /// <summary>
    /// A platform that does not override this reports a debug build; IosBridge combines this
    /// default with its production check.
    /// </summary>
    public virtual bool IsDebug() => true;

    public virtual void showChatWindow() { }

    public virtual void shareFb() { }

    public virtual void jumpToFaceBookFanPage() { }

    public virtual void gameEvent(string eventData) { }

    public abstract void customEventFbCompletedRegistration(string uid);

    public abstract void customEventFbInitiatedCheckout(string price, string productId, string productType);
}

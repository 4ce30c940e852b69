using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;
using Engine.Scene;
using Framework;
using Framework.Versioning;
using Main.bridge.Platform;

namespace Main.bridge;

/// <summary>
/// The one door between the game and the phone's native layer. Outbound calls go unchanged to the platform bridge
/// chosen when the component is created (owned here); inbound messages {"METHOD": name, "DATA": text} reach
/// <see cref="Native"/> through the engine's message route to this component's scene object and are dispatched to
/// the handler registered under that name. Main thread only.
/// </summary>
public sealed class NativeBridge : FrameworkComponent, IBridge
{
    /// <summary>Name of the scene object that <see cref="Create"/> makes; the native layer addresses its messages to it.</summary>
    public const string DefaultObjectName = "NativeBridge";

    private const string EventTimeFormat = "MM/dd/yyyy HH:mm:ss";

    private IBridge? bridge;
    private ClientContext? context;
    private OrderedDictionary<string, string> payload = new(StringComparer.Ordinal);
    #pragma warning disable IDE1006 // names the client's code is given
    private readonly StringBuilder m_stringBuilder = new();
    #pragma warning restore IDE1006

    /// <summary>Makes the bridge's scene object (kept across scene loads) under <paramref name="parent"/>, or as a root.</summary>
    public static NativeBridge Create(World world, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        SceneObject host = world.CreateObject(DefaultObjectName, parent);
        if (parent is null) host.KeepAlive();
        return host.AddComponent<NativeBridge>();
    }

    /// <summary>The payload of the game event being composed; empty between events.</summary>
    public OrderedDictionary<string, string> paramsCache
    {
        get => payload;
        set => payload = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The platform bridge every call goes to; null before the component is created.</summary>
    internal IBridge? PlatformBridge => bridge;

    /// <summary>The "code" that the desktop and iOS simulated purchases answer with. Default <see cref="PurchaseCode.Success"/>.</summary>
    public int SimulatedPurchaseCode
    {
        get => (bridge as EditorBridge)?.SimulatedPurchaseCode ?? PurchaseCode.Success;
        set
        {
            if (bridge is EditorBridge editor) editor.SimulatedPurchaseCode = value;
        }
    }

    private IBridge Bridge => bridge ?? throw new InvalidOperationException("The native bridge is not created yet: add it to an active scene object first.");

    protected override void OnComponentCreated()
    {
        bridge = World.Platform.Platform switch
        {
            Engine.Platform.PlatformId.IPhonePlayer => new IosBridge(World, IsProductionBuild),
            Engine.Platform.PlatformId.Android => new AndroidBridge(World),
            _ => new EditorBridge(World),
        };
    }

    /// <summary>
    /// Entry point of the native layer (by this name, through the engine's message route). A text that is not a
    /// JSON object with the string members "METHOD" and "DATA" is refused with one error line; a name without a
    /// registered handler is reported with one error line. Neither logs the message's content.
    /// </summary>
    public void Native(string data)
    {
        string method, argument;
        try
        {
            using JsonDocument message = BridgeJson.ParseObject(data);
            method = BridgeJson.RequireString(message.RootElement, Constant.NativeBridgeConstant.METHOD);
            argument = BridgeJson.RequireString(message.RootElement, Constant.NativeBridgeConstant.DATA);
        }
        catch (JsonException ex)
        {
            Context.Log.Error("native message refused: " + ex.Message);
            return;
        }
        Action<string>? func = Bridge.GetMethod(method);
        if (func is null)
        {
            Context.Log.Error("native method :" + method + " not register");
            return;
        }
        func(argument);
    }

    /// <summary>
    /// Composes a game event and sends it: "eventName", "eventType", "system", "phone_type", "appversion",
    /// "client_id", "time", then whatever <paramref name="paramSetter"/> adds or overwrites. A failure is written
    /// to the debug log and nothing is sent; the payload is emptied in every case. Not reentrant.
    /// </summary>
    public void gameEvent(string eventName, EventParamSetter? paramSetter, StatisticPlatform platform)
    {
        try
        {
            addOrUpdate(payload, "eventName", eventName);
            addOrUpdate(payload, "eventType", convertData(platform));
            addOrUpdate(payload, "system", GetSystemVersion());
            addOrUpdate(payload, "phone_type", GetSystemModel());
            addOrUpdate(payload, "appversion", string.Format(CultureInfo.InvariantCulture, "{0}-{1}", GameVersion.Current, InternalResourceVersion()));
            addOrUpdate(payload, "client_id", RootBridge().GetUniqueDeviceId());
            addOrUpdate(payload, "time", EventTimeText());
            paramSetter?.Invoke(payload);
            Bridge.gameEvent(BridgeJson.ToJson(payload));
        }
        catch (Exception ex)
        {
            Context.Log.Info("gameEvent " + eventName + " not sent: " + ex.GetType().Name + ": " + ex.Message);
        }
        finally
        {
            payload.Clear();
        }
    }

    /// <summary>Whole seconds since 1970-01-01 UTC: the server-time offset plus the real time since start-up, or the device clock without an offset.</summary>
    public static long GetCurSecondTime()
    {
        long offset = WorldState.Current.TimeSecondOffset;
        if (offset != 0) return ServerSeconds(offset, World.Current);
        return WireContext.Time.GetUtcNow().ToUnixTimeSeconds();
    }

    // The server-time offset plus the real time since start-up, in whole seconds.
    private static long ServerSeconds(long offset, World? world) => offset + (long)Math.Truncate(world?.Time.RealtimeSinceStartupAsDouble ?? 0);

    /// <summary>
    /// The event time: with a server-time offset, that server instant (offset plus real time since start-up) in the
    /// device's time zone; without one, the device clock in UTC. Always in the invariant calendar and separators.
    /// </summary>
    internal string EventTimeText()
    {
        long offset = Context.State.TimeSecondOffset;
        DateTime time;
        if (offset != 0)
        {
            DateTimeOffset utc = DateTimeOffset.FromUnixTimeSeconds(ServerSeconds(offset, World));
            time = TimeZoneInfo.ConvertTime(utc, WireContext.Time.LocalTimeZone).DateTime;
        }
        else
        {
            time = WireContext.Time.GetUtcNow().UtcDateTime;
        }
        return time.ToString(EventTimeFormat, CultureInfo.InvariantCulture);
    }

    // Read at each use: the build record is loaded by the root after this component is created. Without a record
    // the build counts as production, so nothing is reported paid by mistake.
    private bool IsProductionBuild() => Context.BuildInfo?.IsProd() ?? true;

    private int InternalResourceVersion() => Context.Resource?.InternalResourceVersion ?? 0;

    // The world's bridge; this one where the world has none registered.
    private IBridge RootBridge() => Context.Get<NativeBridge>() ?? (IBridge)this;

    // The world's context, looked up once: the bridge serves the world it was created in.
    private ClientContext Context => context ??= ClientContext.For(World);

    internal string convertData(StatisticPlatform platform)
    {
        m_stringBuilder.Clear();
        try
        {
            Append(platform, StatisticPlatform.FireBase, "FireBase");
            Append(platform, StatisticPlatform.AppsFlyer, "AppsFlyer");
            Append(platform, StatisticPlatform.FaceBook, "FaceBook");
            return m_stringBuilder.ToString();
        }
        finally
        {
            m_stringBuilder.Clear();
        }
    }

    private void Append(StatisticPlatform platform, StatisticPlatform bit, string name)
    {
        if ((platform & bit) == 0) return;
        if (m_stringBuilder.Length > 0) m_stringBuilder.Append(',');
        m_stringBuilder.Append(name);
    }

    private static void addOrUpdate(OrderedDictionary<string, string> dic, string key, string value) => dic[key] = value;

    /// <summary>The request text of <see cref="LaunchBilling(string)"/>: {"productId", "callbackKey"}.</summary>
    public static string BillingRequest(string productId, string callbackKey)
    {
        ArgumentNullException.ThrowIfNull(productId);
        ArgumentNullException.ThrowIfNull(callbackKey);
        return BridgeJson.ToJson(new OrderedDictionary<string, string> { ["productId"] = productId, ["callbackKey"] = callbackKey });
    }

    /// <summary>
    /// Starts the purchase of <paramref name="productId"/>; its answer (see <see cref="PurchaseAnswer"/>) goes to
    /// <paramref name="onAnswer"/>, which replaces any handler registered earlier under <paramref name="callbackKey"/>.
    /// </summary>
    public void LaunchBilling(string productId, string callbackKey, Action<string> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        string request = BillingRequest(productId, callbackKey);
        UnRegisterCallback(callbackKey);
        RegisterCallback(callbackKey, onAnswer);
        LaunchBilling(request);
    }

    public string GetUniqueDeviceId() => Bridge.GetUniqueDeviceId();

    public void Pasteboard(string content) => Bridge.Pasteboard(content);

    public string GetSystemVersion() => Bridge.GetSystemVersion();

    public string GetSystemModel() => Bridge.GetSystemModel();

    public string GetUUID() => Bridge.GetUUID();

    public int GetDeviceOrientation() => Bridge.GetDeviceOrientation();

    public bool RegisterCallback(string methodName, Action<string> func) => Bridge.RegisterCallback(methodName, func);

    public bool UnRegisterCallback(string methodName) => Bridge.UnRegisterCallback(methodName);

    public Action<string>? GetMethod(string methodName) => Bridge.GetMethod(methodName);

    public void OnInitHall() => Bridge.OnInitHall();

    public void LaunchBilling(string data) => Bridge.LaunchBilling(data);

    public void ConfirmPurchase(string data) => Bridge.ConfirmPurchase(data);

    public void Sign(int type) => Bridge.Sign(type);

    public void ShowRewardAd(string data) => Bridge.ShowRewardAd(data);

    public void ShowInterstitialAd(string data) => Bridge.ShowInterstitialAd(data);

    public void ShowBannerAd(string data) => Bridge.ShowBannerAd(data);

    public void ReloadRewardAd(string data) => Bridge.ReloadRewardAd(data);

    public void ReloadInterstitialAd(string data) => Bridge.ReloadInterstitialAd(data);

    public void ReloadBannerAd(string data) => Bridge.ReloadBannerAd(data);

    public void HasRewardAd() => Bridge.HasRewardAd();

    public void HasInsertdAd() => Bridge.HasInsertdAd();

    public void Vibrate(long milliseconds, int amplitude) => Bridge.Vibrate(milliseconds, amplitude);

    public void customEvent(string eventName, Dictionary<string, string> parameters) => Bridge.customEvent(eventName, parameters);

    public void gameEvent(string eventJsonData) => Bridge.gameEvent(eventJsonData);

    public void customEventFbCompletedRegistration(string uid) => Bridge.customEventFbCompletedRegistration(uid);

    public void customEventFbInitiatedCheckout(string price, string productId, string productType) =>
        Bridge.customEventFbInitiatedCheckout(price, productId, productType);

    public bool IsDebug() => Bridge.IsDebug();

    public void showChatWindow() => Bridge.showChatWindow();

    public void shareFb() => Bridge.shareFb();

    public void jumpToFaceBookFanPage() => Bridge.jumpToFaceBookFanPage();
}

using System.Globalization;
using System.Text;
using Engine;
using Engine.Platform;
using Engine.Scene;
using Framework;
using Framework.Debugger;
using Main.bridge.Platform;

namespace Main.bridge.Desktop;

/// <summary>
/// A desktop stand-in for the Android layer's facade class, so that an emulated-Android run drives
/// <see cref="AndroidBridge"/> end to end. It records every static call with its arguments, answers the calls that
/// return a value, and answers the asynchronous operations later, on the frame clock, through the real inbound route
/// (<see cref="World.SendMessage"/> to the bridge's object, method "Native", a {"METHOD", "DATA"} text):
/// <list type="bullet">
/// <item>"launchBilling": a purchase answer {"code", "productId", "purchaseToken", "orderId"} to the request's "callbackKey"
/// (code <see cref="BillingCode"/>; fresh identifiers when it is success, empty ones otherwise);</item>
/// <item>"confirmPurchase", "showRewardAd", "showInsertAd", "showBannerAd": {"code": 0} (a reward advertisement adds
/// "rewarded": true) to the request's "callbackKey" when it names one;</item>
/// <item>"shareFb": {"code": 0} to <see cref="ShareCallback"/>;</item>
/// <item>"showChatWindow": "true" to the chat-visibility handler, then "false" once <see cref="ChatWindowSeconds"/> have passed.</item>
/// </list>
/// A class other than the facade, an unknown method or arguments of the wrong number or type fail as the interop would.
/// Install it as <see cref="WorldOptions.NativeLayer"/> and <see cref="Attach"/> it to the world once made.
/// The recording lives here; the stand-in's scene object (kept across scene loads) belongs to the world.
/// </summary>
public sealed class NativeFacadeStandIn : INativeLayer
{
    /// <summary>Calls kept for <see cref="Calls"/>; older ones are dropped (<see cref="CallCount"/> keeps counting).</summary>
    public const int MaxRecordedCalls = 512;

    /// <summary>The handler name a share answer goes to.</summary>
    public const string ShareCallback = "OnShareFb";

    /// <summary>Name of the stand-in's scene object.</summary>
    public const string ObjectName = "NativeFacade (desktop stand-in)";

    // Facade methods: argument types and the result type (null for a call without one).
    private static readonly Dictionary<string, (Type[] Args, Type? Result)> Methods = new(StringComparer.Ordinal)
    {
        ["getUniqueId"] = ([], typeof(string)),
        ["getSystemVersion"] = ([], typeof(string)),
        ["getSystemMode"] = ([], typeof(string)),
        ["isDebug"] = ([], typeof(bool)),
        ["onInitHall"] = ([], null),
        ["launchBilling"] = ([typeof(string)], null),
        ["confirmPurchase"] = ([typeof(string)], null),
        ["sign"] = ([typeof(int)], null),
        ["showRewardAd"] = ([typeof(string)], null),
        ["showInsertAd"] = ([typeof(string)], null),
        ["showBannerAd"] = ([typeof(string)], null),
        ["reloadRewardAd"] = ([typeof(string)], null),
        ["reloadInsertAd"] = ([typeof(string)], null),
        ["reloadBannerAd"] = ([typeof(string)], null),
        ["hasRewardAd"] = ([], null),
        ["hasInsertAd"] = ([], null),
        ["vibrate"] = ([typeof(string)], null),
        ["customEvent"] = ([typeof(string)], null),
        ["showChatWindow"] = ([], null),
        ["shareFb"] = ([], null),
        ["jumpToFaceBookFanPage"] = ([], null),
        ["customEventFbCompletedRegistration"] = ([typeof(string)], null),
        ["customEventFbInitiatedCheckout"] = ([typeof(string), typeof(string), typeof(string)], null),
    };

    private readonly object gate = new();
    private readonly Queue<NativeCall> calls = new();
    private readonly List<(double Due, string Method, string Data)> pending = new();
    private World? world;
    private int callCount;

    /// <summary>Scene object the answers are addressed to. Default <see cref="NativeBridge.DefaultObjectName"/>.</summary>
    public string BridgeObjectName { get; init; } = NativeBridge.DefaultObjectName;

    /// <summary>Seconds of frame time between a call and its answer. Default 0.5.</summary>
    public double AnswerDelaySeconds { get; init; } = 0.5;

    /// <summary>Seconds the chat window stays "shown" before it reports itself hidden. Default 3.</summary>
    public double ChatWindowSeconds { get; init; } = 3;

    /// <summary>The "code" of purchase answers. Default <see cref="PurchaseCode.Success"/>.</summary>
    public int BillingCode { get; set; } = PurchaseCode.Success;

    /// <summary>Answer of "getSystemVersion". Default "Android 14 (desktop stand-in)".</summary>
    public string SystemVersion { get; init; } = "Android 14 (desktop stand-in)";

    /// <summary>Answer of "getSystemMode"; null answers the engine's device model.</summary>
    public string? SystemModel { get; init; }

    /// <summary>Answer of "isDebug". Default true.</summary>
    public bool DebugBuild { get; init; } = true;

    /// <summary>Every call so far (the latest <see cref="MaxRecordedCalls"/>), oldest first.</summary>
    public IReadOnlyList<NativeCall> Calls
    {
        get { lock (gate) return calls.ToArray(); }
    }

    /// <summary>Calls made since the start, dropped ones included.</summary>
    public int CallCount
    {
        get { lock (gate) return callCount; }
    }

    /// <summary>Answers scheduled and not yet sent.</summary>
    public int PendingAnswers
    {
        get { lock (gate) return pending.Count; }
    }

    /// <summary>The recorded calls of <paramref name="method"/>, oldest first.</summary>
    public NativeCall[] CallsOf(string method) => Calls.Where(c => c.Method == method).ToArray();

    public void ClearCalls()
    {
        lock (gate) calls.Clear();
    }

    /// <summary>Binds the stand-in to its world: answers go to that world, and the debugger window shows the latest calls.</summary>
    public void Attach(World target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (world is not null) throw new InvalidOperationException("The stand-in is attached to a world already.");
        if (!ReferenceEquals(target.Platform.Native, this)) throw new InvalidOperationException("The world's native layer is not this stand-in; pass it as WorldOptions.NativeLayer.");
        world = target;
        SceneObject host = target.CreateObject(ObjectName);
        host.KeepAlive();
        host.AddComponent(new Pump(this));
    }

    public void CallStatic(string className, string methodName, params object?[] args) => Invoke(className, methodName, args, null);

    public T CallStatic<T>(string className, string methodName, params object?[] args)
    {
        object? result = Invoke(className, methodName, args, typeof(T));
        return (T)result!;
    }

    private object? Invoke(string className, string methodName, object?[]? args, Type? resultType)
    {
        args ??= [];
        World target = world ?? throw new InvalidOperationException("The native facade stand-in is not attached to a world.");
        Record(new NativeCall(target.Time.FrameCount, className, methodName, args.ToArray()));
        if (className != AndroidBridge.FacadeClassName) throw new TypeLoadException("No native class " + className + ".");
        if (!Methods.TryGetValue(methodName, out var signature) || signature.Result != resultType || !Matches(signature.Args, args))
            throw new MissingMethodException("NativeFacade has no static method " + methodName + Describe(args, resultType) + ".");
        return methodName switch
        {
            "getUniqueId" => target.Platform.DeviceId,
            "getSystemVersion" => SystemVersion,
            "getSystemMode" => SystemModel ?? target.Platform.DeviceModel,
            "isDebug" => DebugBuild,
            _ => Act(target, methodName, args),
        };
    }

    private object? Act(World target, string method, object?[] args)
    {
        switch (method)
        {
            case "vibrate":
            case "customEvent":
                RequireJsonObject(method, (string?)args[0]);
                break;
            case "launchBilling":
                try
                {
                    (string key, string answer) = SimulatedPurchase.Build((string?)args[0] ?? string.Empty, BillingCode);
                    Schedule(target, AnswerDelaySeconds, key, answer);
                }
                catch (ArgumentException ex)
                {
                    target.Log.Warning("Native facade stand-in: launchBilling got no answer: " + ex.Message);
                }
                break;
            case "confirmPurchase":
            case "showInsertAd":
            case "showBannerAd":
                AnswerIfAsked(target, (string?)args[0], "{\"code\":0}");
                break;
            case "showRewardAd":
                AnswerIfAsked(target, (string?)args[0], "{\"code\":0,\"rewarded\":true}");
                break;
            case "shareFb":
                Schedule(target, AnswerDelaySeconds, ShareCallback, "{\"code\":0}");
                break;
            case "showChatWindow":
                Schedule(target, AnswerDelaySeconds, AndroidBridge.ChatWindowVisibilityCallback, "true");
                Schedule(target, AnswerDelaySeconds + ChatWindowSeconds, AndroidBridge.ChatWindowVisibilityCallback, "false");
                break;
        }
        return null;
    }

    private void AnswerIfAsked(World target, string? request, string answer)
    {
        try
        {
            using var document = BridgeJson.ParseObject(request);
            if (document.RootElement.TryGetProperty("callbackKey", out var key) && key.ValueKind == System.Text.Json.JsonValueKind.String)
                Schedule(target, AnswerDelaySeconds, key.GetString()!, answer);
        }
        catch (System.Text.Json.JsonException)
        {
            // Advertisement texts are the game's own; one that is no JSON object simply asks for no answer.
        }
    }

    private static void RequireJsonObject(string method, string? text)
    {
        try
        {
            BridgeJson.ParseObject(text).Dispose();
        }
        catch (System.Text.Json.JsonException ex)
        {
            throw new ArgumentException("NativeFacade." + method + " takes a JSON object: " + ex.Message, ex);
        }
    }

    private void Schedule(World target, double delaySeconds, string method, string data)
    {
        lock (gate) pending.Add((target.Time.UnscaledTime + delaySeconds, method, data));
    }

    // Sends every answer whose time has come, in the order they were scheduled.
    private void SendDue()
    {
        World? target = world;
        if (target is null) return;
        double now = target.Time.UnscaledTime;
        List<(string Method, string Data)>? due = null;
        lock (gate)
        {
            for (int i = 0; i < pending.Count; i++)
            {
                if (pending[i].Due > now) continue;
                (due ??= new()).Add((pending[i].Method, pending[i].Data));
                pending.RemoveAt(i--);
            }
        }
        if (due is null) return;
        foreach ((string method, string data) in due)
        {
            var message = new OrderedDictionary<string, string> { [Constant.NativeBridgeConstant.METHOD] = method, [Constant.NativeBridgeConstant.DATA] = data };
            target.SendMessage(BridgeObjectName, nameof(NativeBridge.Native), BridgeJson.ToJson(message));
        }
    }

    private void Record(NativeCall call)
    {
        lock (gate)
        {
            callCount++;
            calls.Enqueue(call);
            while (calls.Count > MaxRecordedCalls) calls.Dequeue();
        }
    }

    // The debugger shows method names only: the texts passed may carry purchase data.
    /// <summary>Calls listed in the debugger window, newest last.</summary>
    public const int DebuggerCallLines = 6;

    // The debugger's view of the call log: the count, then the latest calls by frame and name (arguments stay out: they
    // can carry order data the window has no business showing).
    private string LatestCallsText()
    {
        NativeCall[] latest;
        int count;
        lock (gate)
        {
            latest = calls.TakeLast(DebuggerCallLines).ToArray();
            count = callCount;
        }
        var text = new StringBuilder(count.ToString(CultureInfo.InvariantCulture));
        foreach (NativeCall c in latest) text.Append("\n  frame ").Append(c.Frame.ToString(CultureInfo.InvariantCulture)).Append(": ").Append(c.Method);
        return text.ToString();
    }

    private static bool Matches(Type[] expected, object?[] args)
    {
        if (expected.Length != args.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is null ? expected[i].IsValueType : args[i]!.GetType() != expected[i]) return false;
        }
        return true;
    }

    private static string Describe(object?[] args, Type? result) =>
        "(" + string.Join(", ", args.Select(a => a?.GetType().Name ?? "null")) + ")" + (result is null ? "" : " returning " + result.Name);

    /// <summary>Drives the answers on the frame clock and shows the calls in the debugger window.</summary>
    private sealed class Pump(NativeFacadeStandIn owner) : Component
    {
        protected override void OnStart()
        {
            if (FrameworkRegistry.For(World).GetComponent<DebuggerComponent>() is { } debugger)
                debugger.RegisterCounter("Native facade calls", owner.LatestCallsText);
        }

        protected override void OnUpdate() => owner.SendDue();
    }
}

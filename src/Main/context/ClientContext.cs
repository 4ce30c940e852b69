using System.Runtime.CompilerServices;
using Engine;
using Engine.Logging;
using Framework;
using Framework.Base;
using Framework.Config;
using Framework.DataNode;
using Framework.DataTable;
using Framework.Debugger;
using Framework.Download;
using Framework.Entity;
using Framework.Event;
using Framework.FileSystem;
using Framework.Json;
using Framework.Localization;
using Framework.ObjectPool;
using Framework.Procedure;
using Framework.Resource;
using Framework.Scene;
using Framework.Setting;
using Framework.Sound;
using Framework.StateMachine;
using Framework.UI;
using Framework.Versioning;
using Framework.WebRequest;

namespace Main;

/// <summary>
/// Everything the client system needs in one world: the framework's and the client's components, the log, the wire
/// scope (cipher settings), the JSON and version helpers, the main-thread pump and the start-up outcome. The start-up
/// makes one per world and hands it to what it builds; system code uses it directly. The names the client's code is
/// given (<see cref="GameEntry"/>, <see cref="UNetworkManager.instance"/>, <see cref="Http.outTime"/>, ...) read
/// the current world's context. Main thread only, except <see cref="Wire"/> and <see cref="Log"/>, which any thread may use.
/// </summary>
public sealed class ClientContext
{
    private static readonly ConditionalWeakTable<World, ClientContext> s_Contexts = new();

    // Found components by type, so a lookup walks the registry once per type; a destroyed one is looked up again.
    private readonly Dictionary<Type, FrameworkComponent> found = [];
    private readonly Dictionary<Type, object> parts = [];
    private static readonly JsonTextHelper SharedJson = new();
    private static readonly GameVersionHelper SharedVersion = new();

    private ClientContext(World world)
    {
        World = world;
        // The wire code's lines of this world reach this world's log, from whatever thread writes them.
        Logger log = world.Log;
        State.Wire.Log = (level, message) => WireHost.Write(log, level, message);
    }

    /// <summary>The world this context serves.</summary>
    public World World { get; }

    /// <summary>The world's log (its file and the debugger window see every line).</summary>
    public Logger Log => World.Log;

    /// <summary>The client's own per-world values behind the given static names.</summary>
    internal WorldState State { get; } = new();

    /// <summary>What the wire code reads for this world (the cipher settings).</summary>
    public WireScope Wire => State.Wire;

    /// <summary>The JSON conversions the framework's JSON utility uses (no state: one for every world).</summary>
    public IJsonHelper Json { get; } = SharedJson;

    /// <summary>The build record's versions for the framework, read from the current world's record (the framework keeps one helper for the process).</summary>
    public IVersionHelper Version { get; } = SharedVersion;

    /// <summary>
    /// The world's main-thread hand-over for its sockets, TCP and KCP alike: the socket component runs it once per
    /// frame, so each socket's states and messages reach game code in this world's frame, in order.
    /// </summary>
    public NetworkPump Pump { get; } = new();

    /// <summary>What the start-up chain came to.</summary>
    public StartupOutcome Outcome { get; } = new();

    /// <summary>
    /// The world's one <typeparamref name="T"/>, made on first use: how a folder above this one keeps a per-world part
    /// of its own with the context without the context naming it. Main thread only.
    /// </summary>
    public T Part<T>() where T : class, new()
    {
        if (!parts.TryGetValue(typeof(T), out object? part)) parts[typeof(T)] = part = new T();
        return (T)part;
    }

    /// <summary>The context of <paramref name="world"/>, made on first use.</summary>
    public static ClientContext For(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return s_Contexts.GetValue(world, static w => new ClientContext(w));
    }

    /// <summary>The context of the current world, or null outside any world.</summary>
    public static ClientContext? Current => World.Current is { } world ? For(world) : null;

    /// <summary>The world's framework or client component of type <typeparamref name="T"/>, or null when the world has none.</summary>
    public T? Get<T>() where T : FrameworkComponent
    {
        if (found.TryGetValue(typeof(T), out FrameworkComponent? known) && !known.IsDestroyed) return (T)known;
        T? component = FrameworkRegistry.For(World).GetComponent<T>();
        if (component is null) found.Remove(typeof(T));
        else found[typeof(T)] = component;
        return component;
    }

    // The framework's components, in one list: the given root names (GameEntry) read these. The client's own
    // components above this folder (socket component, native bridge) are found with Get.
    public BaseComponent? Base => Get<BaseComponent>();
    public ConfigComponent? Config => Get<ConfigComponent>();
    public DataNodeComponent? DataNode => Get<DataNodeComponent>();
    public DataTableComponent? DataTable => Get<DataTableComponent>();
    public DebuggerComponent? Debugger => Get<DebuggerComponent>();
    public DownloadComponent? Download => Get<DownloadComponent>();
    public EntityComponent? Entity => Get<EntityComponent>();
    public EventComponent? Event => Get<EventComponent>();
    public FileSystemComponent? FileSystem => Get<FileSystemComponent>();
    public StateMachineComponent? Fsm => Get<StateMachineComponent>();
    public LocalizationComponent? Localization => Get<LocalizationComponent>();
    public ObjectPoolComponent? ObjectPool => Get<ObjectPoolComponent>();
    public ProcedureComponent? Procedure => Get<ProcedureComponent>();
    public ResourceComponent? Resource => Get<ResourceComponent>();
    public SceneComponent? Scene => Get<SceneComponent>();
    public SettingComponent? Setting => Get<SettingComponent>();
    public SoundComponent? Sound => Get<SoundComponent>();
    public UIComponent? UI => Get<UIComponent>();
    public WebRequestComponent? WebRequest => Get<WebRequestComponent>();
    public BuiltinDataComponent? BuiltinData => Get<BuiltinDataComponent>();

    /// <summary>The key's text in the current language, or the localization service's no-key form when the world has none.</summary>
    public string Text(string key) =>
        Localization?.GetString(key) ?? string.Format(System.Globalization.CultureInfo.InvariantCulture, LocalizationManager.NoKeyFormat, key);

    /// <summary>The world's resource service; fails with a clear message where the scene has none.</summary>
    public ResourceComponent RequireResource() =>
        Resource ?? throw new InvalidOperationException("The scene has no resource service (ResourceComponent).");

    /// <summary>The world's build record, or null before it loaded or when it was refused.</summary>
    public BuildInfo? BuildInfo => BuiltinData?.BuildInfo;
}

/*
 * Gives static access to the components of whichever world is current. OnCreated enters the root
 * in a table keyed by world, looks the components up in that world's registry and keeps the
 * references in fields; the static properties reach those fields through Current. The lookups
 * happen once, so a component added after the root was created stays invisible here, and the root
 * has to come last in the scene. The final step of OnCreated has the built-in data load the build
 * record, on which version queries and the debugging switch depend.
 */
using System.Runtime.CompilerServices;
using Engine;
using Engine.Platform;
using Engine.Scene;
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
using Framework.Localization;
using Framework.Network;
using Framework.ObjectPool;
using Framework.Procedure;
using Framework.Resource;
using Framework.Scene;
using Framework.Setting;
using Framework.Sound;
using Framework.StateMachine;
using Framework.UI;
using Framework.WebRequest;
using Main.bridge;

namespace Main;

/// <summary>
/// The application root: the one component through which the system and the hot-update code reach every framework
/// and own component, as class-level properties. Sits in the first scene after the components it looks up; the scene
/// owns them, the root only refers to them. Each world has its own root (tests run several side by side): the
/// properties answer for the current world and read empty where no root was created.
/// </summary>
public sealed class GameEntry : Component
{
    /// <summary>
    /// The table holds its worlds weakly and does not by itself keep a root alive once its world is
    /// gone. A dropped world can therefore be collected even though its root refers back to it,
    /// which an ordinary static dictionary would prevent.
    /// </summary>
    private static readonly ConditionalWeakTable<World, GameEntry> s_Roots = new();

    /// <summary>Server-time offset in seconds of the current world; 0 means the device clock is used.</summary>
    public static long timeSecondOffset
    {
        // The offset lives in the world's state and not in the root, so it does not go through
        // Current and needs no root.
        get => WorldState.Current.TimeSecondOffset;
        set => WorldState.Current.TimeSecondOffset = value;
    }

    /// <summary>Server-time offset in milliseconds of the current world.</summary>
    public static long timeMillisecondOffset
    {
        // Nothing is converted between this offset and the one in seconds here: code that sets one
        // through these properties has to set the other itself if both are to agree.
        get => WorldState.Current.TimeMillisecondOffset;
        set => WorldState.Current.TimeMillisecondOffset = value;
    }

    /// <summary>
    /// The component fields are null until OnCreated fills them, and nothing assigns them again
    /// afterwards.
    /// </summary>
    private BaseComponent? baseComponent;
    private ConfigComponent? configComponent;
    private DataNodeComponent? dataNodeComponent;
    private DataTableComponent? dataTableComponent;
    private DebuggerComponent? debuggerComponent;
    private DownloadComponent? downloadComponent;
    private EntityComponent? entityComponent;
    private EventComponent? eventComponent;
    private FileSystemComponent? fileSystemComponent;
    private StateMachineComponent? fsmComponent;
    private LocalizationComponent? localizationComponent;
    private ObjectPoolComponent? objectPoolComponent;
    private ProcedureComponent? procedureComponent;
    private ResourceComponent? resourceComponent;
    private SceneComponent? sceneComponent;
    private SettingComponent? settingComponent;
    private SoundComponent? soundComponent;
    private UIComponent? uiComponent;
    private WebRequestComponent? webRequestComponent;
    private BuiltinDataComponent? builtinDataComponent;
    private USocketComponent? socketComponent;
    /// <summary>
    /// Filled by InitCustomComponent, ahead of the other component fields.
    /// </summary>
    private NativeBridge? nativeBridgeComponent;

    /// <summary>The root of the current world, or null.</summary>
    public static GameEntry Instance => Current!;

    /// <summary>
    /// The exclamation mark in these properties only quiets the compiler. The value is still null
    /// when the current world has no root or the lookup found nothing, so code that may run early
    /// or without a full scene should test it, as GameConfig does with Debugger and NativeBridge.
    /// </summary>
    public static BaseComponent Base => Current?.baseComponent!;
    public static ConfigComponent Config => Current?.configComponent!;
    public static DataNodeComponent DataNode => Current?.dataNodeComponent!;
    public static DataTableComponent DataTable => Current?.dataTableComponent!;
    public static DebuggerComponent Debugger => Current?.debuggerComponent!;
    public static DownloadComponent Download => Current?.downloadComponent!;
    public static EntityComponent Entity => Current?.entityComponent!;
    public static EventComponent Event => Current?.eventComponent!;
    public static FileSystemComponent FileSystem => Current?.fileSystemComponent!;
    public static StateMachineComponent Fsm => Current?.fsmComponent!;
    public static LocalizationComponent Localization => Current?.localizationComponent!;

    /// <summary>The game-server connections by name.</summary>
    public static USocketComponent USocket => Current?.socketComponent!;

    /// <summary>Never filled: the game-server connections go through the socket component.</summary>
    public static NetworkComponent? Network => null;

    public static ObjectPoolComponent ObjectPool => Current?.objectPoolComponent!;
    public static ProcedureComponent Procedure => Current?.procedureComponent!;
    public static ResourceComponent Resource => Current?.resourceComponent!;
    public static SceneComponent Scene => Current?.sceneComponent!;
    public static SettingComponent Setting => Current?.settingComponent!;
    public static SoundComponent Sound => Current?.soundComponent!;
    public static UIComponent UI => Current?.uiComponent!;
    public static WebRequestComponent WebRequest => Current?.webRequestComponent!;
    public static BuiltinDataComponent BuiltinData => Current?.builtinDataComponent!;
    public static NativeBridge NativeBridge => Current?.nativeBridgeComponent!;

    /// <summary>
    /// Evaluated at every access, so a change of the current world changes the answer of all
    /// properties built on it. It gives null when no world is current, when the world has no entry,
    /// or when its root is destroyed but still in the table.
    /// </summary>
    private static GameEntry? Current =>
        World.Current is { } world && s_Roots.TryGetValue(world, out GameEntry? root) && !root.IsDestroyed ? root : null;

    /// <summary>
    /// The order of the steps counts: the JSON conversions are registered and the built-in data is
    /// looked up before the build record is read, since the reading needs both.
    /// </summary>
    protected override void OnCreated()
    {
        SceneObject.KeepAlive();

        ScreenInfo screen = World.Screen;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        screen.AutorotateToPortraitUpsideDown = false;

        // AddOrUpdate lets a later root of the same world take over, where Add would throw. From
        // here on the static properties find this root, but each reads null until its field is
        // assigned below.
        s_Roots.AddOrUpdate(World, this);
        // Has to run before InitBuildInfo: with the conversions in place, a build text that gives
        // VersionCode as the text "12" reads as the integer 12.
        InitCustomComponent();

        // Asks for the registry of the root's own world, not of World.Current, so the fields are
        // right even if another world is current at this moment.
        FrameworkRegistry registry = FrameworkRegistry.For(World);
        baseComponent = registry.GetComponent<BaseComponent>();
        configComponent = registry.GetComponent<ConfigComponent>();
        dataNodeComponent = registry.GetComponent<DataNodeComponent>();
        dataTableComponent = registry.GetComponent<DataTableComponent>();
        debuggerComponent = registry.GetComponent<DebuggerComponent>();
        downloadComponent = registry.GetComponent<DownloadComponent>();
        entityComponent = registry.GetComponent<EntityComponent>();
        eventComponent = registry.GetComponent<EventComponent>();
        fileSystemComponent = registry.GetComponent<FileSystemComponent>();
        fsmComponent = registry.GetComponent<StateMachineComponent>();
        localizationComponent = registry.GetComponent<LocalizationComponent>();
        socketComponent = registry.GetComponent<USocketComponent>();
        objectPoolComponent = registry.GetComponent<ObjectPoolComponent>();
        procedureComponent = registry.GetComponent<ProcedureComponent>();
        resourceComponent = registry.GetComponent<ResourceComponent>();
        sceneComponent = registry.GetComponent<SceneComponent>();
        settingComponent = registry.GetComponent<SettingComponent>();
        soundComponent = registry.GetComponent<SoundComponent>();
        uiComponent = registry.GetComponent<UIComponent>();
        webRequestComponent = registry.GetComponent<WebRequestComponent>();
        builtinDataComponent = registry.GetComponent<BuiltinDataComponent>();

        // Without a built-in data component this is skipped. A refused build text does not stop
        // the root either: BuildInfo stays null, GameVersionHelper then answers "" and 0, and
        // GameConfig.debugAvailable reads true.
        builtinDataComponent?.InitBuildInfo();
    }

    protected override void OnDestroyed()
    {
        // Removes the entry only if it is still this root's. If root B replaced root A in the same
        // world, destroying A leaves B reachable.
        if (s_Roots.TryGetValue(World, out GameEntry? root) && ReferenceEquals(root, this)) s_Roots.Remove(World);
    }

    /// <summary>
    /// The bridge must already be in the world when this runs; StartupScene creates it before the
    /// root.
    /// </summary>
    private void InitCustomComponent()
    {
        // Runs again for each world's root, although the conversions are shared by the whole
        // process.
        RegisterJsonConverters();
        nativeBridgeComponent = FrameworkRegistry.For(World).GetComponent<NativeBridge>();
    }

    /// <summary>The six importers and the exporter, for every JSON read and write of the process.</summary>
    private static void RegisterJsonConverters() => JsonConversions.Register();
}

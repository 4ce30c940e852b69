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
    private static readonly ConditionalWeakTable<World, GameEntry> s_Roots = new();

    /// <summary>Server-time offset in seconds of the current world; 0 means the device clock is used.</summary>
    public static long timeSecondOffset
    {
        get => WorldState.Current.TimeSecondOffset;
        set => WorldState.Current.TimeSecondOffset = value;
    }

    /// <summary>Server-time offset in milliseconds of the current world.</summary>
    public static long timeMillisecondOffset
    {
        get => WorldState.Current.TimeMillisecondOffset;
        set => WorldState.Current.TimeMillisecondOffset = value;
    }

    private BaseComponent? m_Base;
    private ConfigComponent? m_Config;
    private DataNodeComponent? m_DataNode;
    private DataTableComponent? m_DataTable;
    private DebuggerComponent? m_Debugger;
    private DownloadComponent? m_Download;
    private EntityComponent? m_Entity;
    private EventComponent? m_Event;
    private FileSystemComponent? m_FileSystem;
    private StateMachineComponent? m_Fsm;
    private LocalizationComponent? m_Localization;
    private ObjectPoolComponent? m_ObjectPool;
    private ProcedureComponent? m_Procedure;
    private ResourceComponent? m_Resource;
    private SceneComponent? m_Scene;
    private SettingComponent? m_Setting;
    private SoundComponent? m_Sound;
    private UIComponent? m_UI;
    private WebRequestComponent? m_WebRequest;
    private BuiltinDataComponent? m_BuiltinData;
    private USocketComponent? m_USocket;
    private NativeBridge? m_NativeBridge;

    /// <summary>The root of the current world, or null.</summary>
    public static GameEntry Instance => Current!;

    public static BaseComponent Base => Current?.m_Base!;
    public static ConfigComponent Config => Current?.m_Config!;
    public static DataNodeComponent DataNode => Current?.m_DataNode!;
    public static DataTableComponent DataTable => Current?.m_DataTable!;
    public static DebuggerComponent Debugger => Current?.m_Debugger!;
    public static DownloadComponent Download => Current?.m_Download!;
    public static EntityComponent Entity => Current?.m_Entity!;
    public static EventComponent Event => Current?.m_Event!;
    public static FileSystemComponent FileSystem => Current?.m_FileSystem!;
    public static StateMachineComponent Fsm => Current?.m_Fsm!;
    public static LocalizationComponent Localization => Current?.m_Localization!;

    /// <summary>The game-server connections by name.</summary>
    public static USocketComponent USocket => Current?.m_USocket!;

    /// <summary>Never filled: the game-server connections go through the socket component.</summary>
    public static NetworkComponent? Network => null;

    public static ObjectPoolComponent ObjectPool => Current?.m_ObjectPool!;
    public static ProcedureComponent Procedure => Current?.m_Procedure!;
    public static ResourceComponent Resource => Current?.m_Resource!;
    public static SceneComponent Scene => Current?.m_Scene!;
    public static SettingComponent Setting => Current?.m_Setting!;
    public static SoundComponent Sound => Current?.m_Sound!;
    public static UIComponent UI => Current?.m_UI!;
    public static WebRequestComponent WebRequest => Current?.m_WebRequest!;
    public static BuiltinDataComponent BuiltinData => Current?.m_BuiltinData!;
    public static NativeBridge NativeBridge => Current?.m_NativeBridge!;

    private static GameEntry? Current =>
        World.Current is { } world && s_Roots.TryGetValue(world, out GameEntry? root) && !root.IsDestroyed ? root : null;

    protected override void OnCreated()
    {
        SceneObject.KeepAlive();

        ScreenInfo screen = World.Screen;
        screen.Orientation = ScreenOrientation.AutoRotation;
        screen.AutorotateToPortrait = false;
        screen.AutorotateToLandscapeLeft = false;
        screen.AutorotateToLandscapeRight = false;
        screen.AutorotateToPortraitUpsideDown = false;

        s_Roots.AddOrUpdate(World, this);
        InitCustomComponent();

        FrameworkRegistry registry = FrameworkRegistry.For(World);
        m_Base = registry.GetComponent<BaseComponent>();
        m_Config = registry.GetComponent<ConfigComponent>();
        m_DataNode = registry.GetComponent<DataNodeComponent>();
        m_DataTable = registry.GetComponent<DataTableComponent>();
        m_Debugger = registry.GetComponent<DebuggerComponent>();
        m_Download = registry.GetComponent<DownloadComponent>();
        m_Entity = registry.GetComponent<EntityComponent>();
        m_Event = registry.GetComponent<EventComponent>();
        m_FileSystem = registry.GetComponent<FileSystemComponent>();
        m_Fsm = registry.GetComponent<StateMachineComponent>();
        m_Localization = registry.GetComponent<LocalizationComponent>();
        m_USocket = registry.GetComponent<USocketComponent>();
        m_ObjectPool = registry.GetComponent<ObjectPoolComponent>();
        m_Procedure = registry.GetComponent<ProcedureComponent>();
        m_Resource = registry.GetComponent<ResourceComponent>();
        m_Scene = registry.GetComponent<SceneComponent>();
        m_Setting = registry.GetComponent<SettingComponent>();
        m_Sound = registry.GetComponent<SoundComponent>();
        m_UI = registry.GetComponent<UIComponent>();
        m_WebRequest = registry.GetComponent<WebRequestComponent>();
        m_BuiltinData = registry.GetComponent<BuiltinDataComponent>();

        m_BuiltinData?.InitBuildInfo();
    }

    protected override void OnDestroyed()
    {
        if (s_Roots.TryGetValue(World, out GameEntry? root) && ReferenceEquals(root, this)) s_Roots.Remove(World);
    }

    private void InitCustomComponent()
    {
        RegisterJsonConverters();
        m_NativeBridge = FrameworkRegistry.For(World).GetComponent<NativeBridge>();
    }

    /// <summary>The six importers and the exporter, for every JSON read and write of the process.</summary>
    private static void RegisterJsonConverters() => JsonConversions.Register();
}

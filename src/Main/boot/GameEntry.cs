using System.Runtime.CompilerServices;
using Engine;
using Engine.Platform;
using Engine.Scene;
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
/// The application root: the names through which the hot-update code reaches every framework and client component,
/// as class-level properties over the current world's <see cref="ClientContext"/>. Sits in the first scene after the
/// components; the scene owns them, the root only refers to them. Each world has its own root (tests run several side
/// by side): the properties answer for the current world and read empty where no root was created.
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

    /// <summary>The root of the current world, or null.</summary>
    public static GameEntry Instance => Current!;

    /// <summary>The current world's context where the world has a root, else null.</summary>
    public static ClientContext? Context => Current?.context;

    public static BaseComponent Base => Context?.Base!;
    public static ConfigComponent Config => Context?.Config!;
    public static DataNodeComponent DataNode => Context?.DataNode!;
    public static DataTableComponent DataTable => Context?.DataTable!;
    public static DebuggerComponent Debugger => Context?.Debugger!;
    public static DownloadComponent Download => Context?.Download!;
    public static EntityComponent Entity => Context?.Entity!;
    public static EventComponent Event => Context?.Event!;
    public static FileSystemComponent FileSystem => Context?.FileSystem!;
    public static StateMachineComponent Fsm => Context?.Fsm!;
    public static LocalizationComponent Localization => Context?.Localization!;

    /// <summary>The game-server connections by name.</summary>
    public static USocketComponent USocket => Context?.Get<USocketComponent>()!;

    /// <summary>Never filled: the game-server connections go through the socket component.</summary>
    public static NetworkComponent? Network => null;

    public static ObjectPoolComponent ObjectPool => Context?.ObjectPool!;
    public static ProcedureComponent Procedure => Context?.Procedure!;
    public static ResourceComponent Resource => Context?.Resource!;
    public static SceneComponent Scene => Context?.Scene!;
    public static SettingComponent Setting => Context?.Setting!;
    public static SoundComponent Sound => Context?.Sound!;
    public static UIComponent UI => Context?.UI!;
    public static WebRequestComponent WebRequest => Context?.WebRequest!;
    public static BuiltinDataComponent BuiltinData => Context?.BuiltinData!;
    public static NativeBridge NativeBridge => Context?.Get<NativeBridge>()!;

    private ClientContext? context;

    /// <summary>
    /// Evaluated at every access, so a change of the current world changes the answer of all
    /// properties built on it. It gives null when no world is current, when the world has no entry,
    /// or when its root is destroyed but still in the table.
    /// </summary>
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

        context = ClientContext.For(World);
        s_Roots.AddOrUpdate(World, this);
        // The six importers and the exporter, for every JSON read and write of the process.
        JsonConversions.Register();
        context.BuiltinData?.InitBuildInfo();
    }

    // The debugger window follows the persisted switch from the first frame on, once the build record is loaded
    // (whether debugging is available depends on it).
    protected override void OnStart()
    {
        if (context?.Debugger is { } debugger) debugger.ActiveWindow = Games.GameConfig.IS_OPEN_DEBUG && Games.GameConfig.debugAvailable;
    }

    protected override void OnDestroyed()
    {
        // Removes the entry only if it is still this root's. If root B replaced root A in the same
        // world, destroying A leaves B reachable.
        if (s_Roots.TryGetValue(World, out GameEntry? root) && ReferenceEquals(root, this)) s_Roots.Remove(World);
    }
}

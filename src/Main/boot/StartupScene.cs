/*
 * Assembles the start-up scene inside a given World and hands back its root component. Build works
 * from top to bottom: it gets the world's ClientContext, creates the event system, fills the
 * "Framework" object with services, fills the "Builtin" object with the client's components,
 * creates the native bridge, and finishes with the GameEntry object. StartupSceneOptions supplies
 * the values that differ between runs, while TextOf and Template turn options or assets into the
 * built-in data. The class keeps no state of its own, so what it makes lives in the world passed
 * in.
 */
using Engine;
using Engine.Scene;
using Engine.Ui;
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
using Framework.ObjectPool;
using Framework.Procedure;
using Framework.Resource;
using Framework.Scene;
using Framework.Setting;
using Framework.Sound;
using Framework.StateMachine;
using Framework.UI;
using Framework.WebRequest;

namespace Main;

/// <summary>
/// Makes the first scene in the order the root needs: the framework's components, the built-in data and the other
/// own components, the log file, then the root, which looks them all up. The procedure component starts the
/// start-up chain at <see cref="ProcedureLaunch"/> on the first frame.
/// </summary>
public static class StartupScene
{
    public const string Name = "Launcher";
    /// <summary>
    /// This name and DictionaryAsset serve twice in TextOf: as the path to load, and as the name of
    /// the TextAsset made from an option's text.
    /// </summary>
    public const string BuildInfoAsset = "BuildInfo.json";
    public const string DictionaryAsset = "Dictionary.txt";

    /// <summary>Every procedure of the chain, each handed the world's context.</summary>
    public static ProcedureBase[] Procedures(ClientContext context) =>
    [
        new ProcedureLaunch { Given = context }, new ProcedureVersionCheck { Given = context }, new ProcedureVersionUpdate { Given = context },
        new ProcedureResourcesVerify { Given = context }, new ProcedureResourcesCheck { Given = context }, new ProcedureResourcesUpdate { Given = context },
        new ProcedureResourcesInit { Given = context }, new ProcedureCodeInit { Given = context },
    ];

    public static GameEntry Build(World world, StartupSceneOptions options)
    {
        // Obtained first because its Json and Version helpers go into the base component and the
        // same instance is handed to the procedures.
        ClientContext context = ClientContext.For(world);
        world.CreateObject("EventSystem").AddComponent<EventSystem>();

        SceneObject fw = world.CreateObject("Framework");
        fw.KeepAlive();
        // Components that take settings are passed as built instances, so their properties are set
        // before they are attached; the generic form suits those that need none here.
        fw.AddComponent(new BaseComponent
        {
            EditorResourceMode = options.EditorResourceMode,
            EditorLanguage = options.EditorLanguage,
            JsonHelper = context.Json,
            VersionHelper = context.Version,
        });
        fw.AddComponent<ConfigComponent>();
        fw.AddComponent<DataNodeComponent>();
        fw.AddComponent<DataTableComponent>();
        fw.AddComponent<DebuggerComponent>();
        fw.AddComponent(new DownloadComponent { Options = options.Download });
        fw.AddComponent<EntityComponent>();
        fw.AddComponent<EventComponent>();
        fw.AddComponent<FileSystemComponent>();
        fw.AddComponent<StateMachineComponent>();
        fw.AddComponent(new LocalizationComponent { Helper = options.DictionaryParser ?? new XlsLocalizationHelper(), SystemCulture = options.SystemCulture });
        fw.AddComponent<ObjectPoolComponent>();
        // The entrance is given by type, so the list from Procedures has to keep its
        // ProcedureLaunch instance.
        fw.AddComponent(new ProcedureComponent { Procedures = Procedures(context), EntranceProcedure = typeof(ProcedureLaunch) });
        fw.AddComponent(new ResourceComponent { Options = options.Resource });
        fw.AddComponent<SceneComponent>();
        fw.AddComponent<SettingComponent>();
        fw.AddComponent(new SoundComponent { SoundGroups = [("Music", false, 1f), ("Sound", false, 1f), ("UISound", false, 1f)] });
        fw.AddComponent(new UIComponent { UIGroups = [("Default", 0)], HelperFactory = UiGroupLayerHelper.Attach });
        fw.AddComponent(new WebRequestComponent { Options = options.WebRequest });

        SceneObject own = world.CreateObject("Builtin");
        own.KeepAlive();
        // The initializer runs before AddComponent, so both texts and both templates are resolved
        // by the time the component is attached. Any of the four can be null.
        own.AddComponent(new BuiltinDataComponent
        {
            BuildInfoTextAsset = TextOf(world, options.BuildInfoText, BuildInfoAsset),
            DefaultDictionaryTextAsset = TextOf(world, options.DefaultDictionaryText, DictionaryAsset),
            UpdateResourceFormTemplate = Template(world, BuiltinForms.UpdateResourceFormAsset, BuiltinForms.UpdateResourceFormTemplate),
            NativeDialogFormTemplate = Template(world, BuiltinForms.NativeDialogFormAsset, BuiltinForms.NativeDialogFormTemplate),
        });
        // The game-server connections, and the manager that hands their socket completions to the main thread.
        own.AddComponent<USocketComponent>();
        own.AddComponent<UNetworkManager>();
        // The native layer addresses the bridge by its object's name.
        bridge.NativeBridge.Create(world);
        // Runs synchronously; an exception thrown by the callback leaves Build before the root
        // exists.
        options.AddOwnComponents?.Invoke(own);
        if (options.LogFile) own.AddComponent<Log2File>();

        return world.CreateObject("GameEntry").AddComponent<GameEntry>();
    }

    /// <summary>
    /// The test is for null, not for emptiness: an empty option text gives an asset of zero bytes
    /// and does not fall back to the built-in one. Without an option text, a null from Load is
    /// passed on to the caller.
    /// </summary>
    private static Engine.Storage.TextAsset? TextOf(World world, string? text, string asset) =>
        text is not null ? new Engine.Storage.TextAsset(asset, new System.Text.UTF8Encoding(false).GetBytes(text)) : world.Assets.Load(asset);

    /// <summary>
    /// Loads a form layout and lets the build function turn its text into a scene object. A missing
    /// or malformed layout costs one error line and yields null, so Build carries on without that
    /// form.
    /// </summary>
    private static SceneObject? Template(World world, string asset, Func<string, SceneObject> build)
    {
        if (world.Assets.Load(asset) is not { } layout)
        {
            world.Log.Error($"The form layout '{asset}' is missing from the assets.");
            return null;
        }
        // Just the three listed exception types, with their subclasses, count as a bad layout;
        // anything else, such as an InvalidOperationException, passes through and aborts Build.
        try
        {
            return build(layout.Text);
        }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException or ArgumentException)
        {
            world.Log.Error($"The form layout '{asset}' is refused: {ex.Message}");
            return null;
        }
    }
}

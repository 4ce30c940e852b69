using System.Reflection;
using Engine.Storage;
using Framework.Procedure;
using Framework.Resource;
using Framework.StateMachine;
using Framework.Variables;

namespace Main;

/// <summary>
/// Last procedure: loads the lobby and then the game assembly from their assets (checked by the resource service
/// when they were downloaded and verified), finishes the progress bar and calls <c>Hall.Hotfix.HotfixEntry.Start</c>.
/// </summary>
public sealed class ProcedureCodeInit : ClientProcedure
{
    public const string EntryTypeName = "Hall.Hotfix.HotfixEntry";
    public const string EntryMethodName = "Start";

    #pragma warning disable IDE1006 // names the client's code is given
    private readonly string[] HotfixDllNames;
    #pragma warning restore IDE1006
    private Assembly? hallAssembly;
    #pragma warning disable IDE1006 // names the client's code is given
    private UpdateResourceForm? m_UpdateResourceForm;
    #pragma warning restore IDE1006
    private HotfixLoadContext? loadContext;

    public ProcedureCodeInit() => HotfixDllNames = ["Hall.Hotfix.dll", "Game.Hotfix.dll"];

    /// <summary>The current world's game assembly once loaded.</summary>
    public static Assembly? GameAssembly => WorldState.Current.GameAssembly;

    public Assembly? HallAssembly => hallAssembly;

    /// <summary>True once the entry's <c>Start</c> has returned.</summary>
    public bool HotfixStarted { get; private set; }

    /// <summary>The context both assemblies live in, null before the first load.</summary>
    public HotfixLoadContext? LoadContext => loadContext;

    /// <summary>The asset holding an assembly image.</summary>
    public static string AssetNameOf(string dllName) => "Assets/Hotfix/" + dllName + ".bytes";

    protected override void OnEnter(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        if (procedureOwner.HasData(ProcedureLaunch.UpdateResourceFormDataName))
            m_UpdateResourceForm = procedureOwner.GetData<VarObject>(ProcedureLaunch.UpdateResourceFormDataName)?.Value as UpdateResourceForm;
        LoadDll(HotfixDllNames[0]);
    }

    protected override void OnLeave(StateMachine<ProcedureManager> procedureOwner, bool isShutdown)
    {
        if (m_UpdateResourceForm is { IsDestroyed: false }) m_UpdateResourceForm.SceneObject.Destroy();
        m_UpdateResourceForm = null;
        base.OnLeave(procedureOwner, isShutdown);
    }

    private void LoadDll(string dllName) =>
        Context.Resource!.LoadAsset(AssetNameOf(dllName), new LoadAssetCallbacks(OnLoadAssetSuccess, OnLoadAssetFail), dllName);

    private void OnLoadAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        byte[] image = asset is TextAsset text ? text.Bytes : asset as byte[] ?? throw new InvalidDataException($"Asset '{assetName}' is not an assembly image.");
        loadContext ??= new HotfixLoadContext();
        Assembly assembly = loadContext.LoadImage(image);
        if (userData as string == HotfixDllNames[0])
        {
            hallAssembly = assembly;
            LoadDll(HotfixDllNames[1]);
            return;
        }
        // Loaded during this world's frame, so the current world is the procedure's.
        Context.State.GameAssembly = assembly;
        if (hallAssembly is null) return;
        if (Context.Resource!.ResourceMode == ResourceMode.Updatable && m_UpdateResourceForm is { IsDestroyed: false } form)
            form.SetProgressFinish(StartHotfix);
        else
            StartHotfix();
    }

    private void OnLoadAssetFail(string assetName, LoadResourceStatus status, string errorMessage, object? userData) =>
        Fail("Load hotfix dll failed. " + errorMessage);

    private void Fail(string reason)
    {
        Context.Log.Error(reason);
        Context.Outcome.Failed(reason);
    }

    private void StartHotfix()
    {
        Type? entry = hallAssembly?.GetType(EntryTypeName);
        if (entry is null)
        {
            Fail($"The hot-update code has no entry type '{EntryTypeName}' in {hallAssembly?.GetName().Name}; the game cannot start.");
            return;
        }
        MethodInfo? start = entry.GetMethod(EntryMethodName, BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (start is null)
        {
            Fail($"The hot-update entry '{EntryTypeName}' has no public static parameterless '{EntryMethodName}'; the game cannot start.");
            return;
        }
        try
        {
            start.Invoke(null, null);
            HotfixStarted = true;
            Context.Outcome.Started();
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            Context.Outcome.Failed("The hot-update entry failed: " + ex.InnerException.Message);
            // The game code's own error, not the reflection wrapper, reaches the log of whoever called.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}

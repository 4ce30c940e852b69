using System.Globalization;
using System.Text.Json;
using Engine.Platform;
using Framework.Base;
using Framework.Event;
using Framework.Json;
using Framework.Procedure;
using Framework.Resource;
using Framework.StateMachine;
using Framework.Variables;
using Framework.WebRequest;

namespace Main;

/// <summary>Asks the version server what is current; a refused version blocks with the force-update dialog, a failed request offers a retry.</summary>
public sealed class ProcedureVersionCheck : ClientProcedure
{
    #pragma warning disable IDE1006 // names the client's code is given
    /// <summary>
    /// While this is false OnUpdate does nothing, so an early return in a handler is enough to hold
    /// the start-up.
    /// </summary>
    private bool m_CheckVersionComplete;
    /// <summary>
    /// Only meaningful once m_CheckVersionComplete is true.
    /// </summary>
    private bool m_NeedUpdateVersion;
    /// <summary>
    /// Assigned only after the record has passed CheckVersionRecord, so a refused answer never
    /// shows up in the public property.
    /// </summary>
    private VersionInfo? m_VersionInfo;
    #pragma warning restore IDE1006
    private UpdateResourceForm? updateResourceForm;

    /// <summary>The last answer read, null before.</summary>
    public VersionInfo? VersionInfo => m_VersionInfo;

    protected override void OnEnter(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_CheckVersionComplete = false;
        m_NeedUpdateVersion = false;
        m_VersionInfo = null;
        Context.Event!.Subscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        Context.Event!.Subscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        updateResourceForm = procedureOwner.GetData<VarObject>(ProcedureLaunch.UpdateResourceFormDataName)?.Value as UpdateResourceForm;
        updateResourceForm?.SetDescription(Text("VersionCheck.Tips"));

        if (Context.BuiltinData!.BuildInfo is null)
        {
            // Without a build record there is no version server to ask, and no retry can help: say why, offer to quit.
            string reason = Context.BuiltinData!.BuildInfoError ?? "The build record is missing.";
            Context.Outcome.RefusedRecord(reason);
            updateResourceForm?.SetDescription(Text("Startup.BuildInfoRefused", reason));
            Context.BuiltinData!.OpenDialog(new DialogParams
            {
                Mode = 1,
                Title = Text("Startup.Title"),
                Message = Text("Startup.BuildInfoRefused", reason),
                ConfirmText = Text("ForceUpdate.QuitButton"),
                OnClickConfirm = _ => Context.Base!.Shutdown(ShutdownType.Quit),
                PauseGame = false,
            });
            return;
        }
        // From here on every request names the client, its version and its platform.
        ClientUserAgent.Apply(Context, ClientUserAgent.For(Context.BuiltinData!.BuildInfo.GameVersion, GetPlatformPath()));
        string url = CheckVersionUrl();
        Context.Log.Info("urL:" + url);
        Context.WebRequest!.AddWebRequest(url, this);
    }

    protected override void OnUpdate(StateMachine<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (!m_CheckVersionComplete) return;
        if (m_NeedUpdateVersion)
        {
            // The length and hash of the version list, plain and compressed, travel as procedure
            // data. The record cannot be null here, because it is assigned before the completion
            // flag is set.
            procedureOwner.SetData("VersionListLength", (VarInt32)m_VersionInfo!.VersionListLength);
            procedureOwner.SetData("VersionListHashCode", (VarInt32)m_VersionInfo.VersionListHashCode);
            procedureOwner.SetData("VersionListCompressedLength", (VarInt32)m_VersionInfo.VersionListCompressedLength);
            procedureOwner.SetData("VersionListCompressedHashCode", (VarInt32)m_VersionInfo.VersionListCompressedHashCode);
            ChangeState<ProcedureVersionUpdate>(procedureOwner);
        }
        else
        {
            ChangeState<ProcedureResourcesVerify>(procedureOwner);
        }
    }

    protected override void OnLeave(StateMachine<ProcedureManager> procedureOwner, bool isShutdown)
    {
        Context.Event?.Unsubscribe(WebRequestSuccessEventArgs.EventId, OnWebRequestSuccess);
        Context.Event?.Unsubscribe(WebRequestFailureEventArgs.EventId, OnWebRequestFailure);
        base.OnLeave(procedureOwner, isShutdown);
    }


    /// <summary>The platform's part of the version server's address (<see cref="PlatformPath.Of"/>).</summary>
    public static string GetPlatformPath(PlatformId platform) => PlatformPath.Of(platform);

    private string GetPlatformPath() => PlatformPath.Of(Context.World.Platform.Platform);

    private string CheckVersionUrl()
    {
        BuildInfo build = Context.BuiltinData!.BuildInfo
                          ?? throw new InvalidOperationException("No build record: the version server's address is unknown.");
        return string.Format(CultureInfo.InvariantCulture, build.CheckVersionUrl, GetPlatformPath());
    }

    /// <summary>
    /// Whether the record lets the start go on: not forced, and the very game versions of this build. A record older
    /// than what the device accepted is a replay: none of its members is acted on, the chain goes on with the installed
    /// content (the resource service says so once, naming both versions). One of the same version is current, and a
    /// forced update in it (an edited and re-signed record) is obeyed.
    /// </summary>
    internal static bool Accepts(VersionInfo info, int highestAccepted, string gameVersion, int internalGameVersion)
    {
        bool older = info.InternalResourceVersion < highestAccepted;
        return older || !info.ForceUpdateGame
               && string.Equals(info.LatestGameVersion, gameVersion, StringComparison.Ordinal)
               && info.InternalGameVersion == internalGameVersion;
    }

    internal void GotoUpdateApp(object? userData)
    {
        string? store = Context.BuiltinData!.BuildInfo?.AndroidAppUrl;
        var platform = Context.World.Platform;
        // The store first: once the app has quit nothing opens it.
        if (!string.IsNullOrEmpty(store)) platform.OpenUrl(store);
        platform.Quit();
    }

    private void OnWebRequestSuccess(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestSuccessEventArgs)e;
        if (!ReferenceEquals(ne.UserData, this)) return;

        VersionInfo? info;
        try
        {
            info = JsonUtility.ToObject<VersionInfo>(ResponseText.Decode(ne.GetWebResponseBytes()));
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Not a version record at all (a captive portal's page, a proxy's error): as good as a failed request.
            Context.Log.Error("Parse VersionInfo failure. " + ex.Message);
            OpenRetryDialog();
            return;
        }
        if (info is null)
        {
            Context.Log.Error("Parse VersionInfo failure.");
            OpenRetryDialog();
            return;
        }

        // Signature, platform and expiry first: an unsigned, forged or expired answer is a failed request.
        if (Context.Resource!.CheckVersionRecord(info, GetPlatformPath()) is string refused)
        {
            Context.Log.Error("Version record refused: " + refused);
            if (refused == ResourceFormats.VersionListVerifier.NoPublicKeyMessage) OpenNoKeyDialog(Context);
            // Not the connection: the service sent a record this app cannot take. Retrying later may find it mended.
            else UpdateFailureDialog.Open(Context, ResourceFailureKind.Refused, "VersionCheck.Title", "VersionCheck.Message", "VersionCheck.Retry", _ => Retry());
            return;
        }

        m_VersionInfo = info;
        Context.BuiltinData!.InitVersionInfo(info);
        Context.Resource!.Platform = GetPlatformPath();
        if (!Accepts(info, Context.Resource!.HighestAcceptedVersion, Framework.Versioning.GameVersion.Current, Framework.Versioning.GameVersion.Internal))
        {
            Context.Outcome.Failed("The version server asks for another app version (" + info.LatestGameVersion + ", internal " + info.InternalGameVersion + ").");
            Context.BuiltinData!.OpenDialog(new DialogParams
            {
                Mode = 1,
                Title = Text("ForceUpdate.Title"),
                Message = Text("ForceUpdate.Message"),
                ConfirmText = Text("ForceUpdate.UpdateButton"),
                OnClickConfirm = GotoUpdateApp,
                CancelText = Text("ForceUpdate.QuitButton"),
                OnClickCancel = _ => Context.Base!.Shutdown(ShutdownType.Quit),
                PauseGame = false,
            });
            return;
        }

        Context.Resource!.UpdatePrefixUri = (info.UpdatePrefixUri ?? "").Replace('\\', '/');
        m_CheckVersionComplete = true;
        m_NeedUpdateVersion = Context.Resource!.CheckVersionList(info.InternalResourceVersion) == CheckVersionListResult.NeedUpdate;
    }

    private void OnWebRequestFailure(object? sender, GameEventArgs e)
    {
        var ne = (WebRequestFailureEventArgs)e;
        if (!ReferenceEquals(ne.UserData, this)) return;
        Context.Log.Warning("Version request failed: " + ne.ErrorMessage);
        // The server answered, and has no version for this platform: the connection is not the cause.
        bool noVersion = ne.ErrorMessage.StartsWith("HTTP 404 ", StringComparison.Ordinal);
        OpenRetryDialog(noVersion ? Text("VersionCheck.NoPlatform", GetPlatformPath()) : null);
    }

    /// <summary>No record or list can be accepted without a key, so a retry cannot help: name the cause and offer to quit.</summary>
    internal static void OpenNoKeyDialog(ClientContext context)
    {
        context.Outcome.Failed("The app has no public key for the version records and lists.");
        context.BuiltinData!.OpenDialog(new DialogParams
        {
            Mode = 1,
            Title = context.Localization!.GetString("VersionCheck.Tips1"),
            Message = context.Localization!.GetString("VersionCheck.NoKey"),
            ConfirmText = context.Localization!.GetString("ForceUpdate.QuitButton"),
            OnClickConfirm = _ => context.Base!.Shutdown(ShutdownType.Quit),
            PauseGame = false,
        });
    }

    private void OpenRetryDialog(string? message = null)
    {
        Context.BuiltinData!.OpenDialog(new DialogParams
        {
            Mode = 1,
            Title = Text("VersionCheck.Title"),
            Message = message ?? Text("VersionCheck.Message"),
            ConfirmText = Text("VersionCheck.Retry"),
            OnClickConfirm = _ => Retry(),
            PauseGame = false,
        });
    }

    private void Retry()
    {
        updateResourceForm?.SetDescription(Text("VersionCheck.Tips"));
        Context.WebRequest!.AddWebRequest(CheckVersionUrl(), this);
    }
}

using Framework.Procedure;
using Framework.Resource;
using Framework.StateMachine;
using Framework.Variables;

namespace Main;

/// <summary>Downloads the version list the version server named; a failure shows a dialog whose button tries again.</summary>
public sealed class ProcedureVersionUpdate : ClientProcedure
{
    #pragma warning disable IDE1006 // names the client's code is given
    /// <summary>
    /// Carries the success from the callback, which has no procedureOwner to pass to ChangeState,
    /// to OnUpdate, which has.
    /// </summary>
    private bool m_UpdateVersionComplete;
    private UpdateVersionListCallbacks? m_UpdateVersionListCallbacks;
    #pragma warning restore IDE1006
    // The four figures of the list, kept for a retry (the procedure data loses them once the download starts).
    private int length, hashCode, compressedLength, compressedHashCode;

    protected override void OnInit(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnInit(procedureOwner);
        m_UpdateVersionListCallbacks = new UpdateVersionListCallbacks(OnUpdateVersionListSuccess, OnUpdateVersionListFailure);
    }

    protected override void OnEnter(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Cleared before StartUpdate, so a true left from an earlier entry cannot end this one
        // before its download succeeds.
        m_UpdateVersionComplete = false;
        // All four keys must be stored before this state is entered; the ! only silences the
        // nullable warning and checks nothing.
        length = procedureOwner.GetData<VarInt32>("VersionListLength")!;
        hashCode = procedureOwner.GetData<VarInt32>("VersionListHashCode")!;
        compressedLength = procedureOwner.GetData<VarInt32>("VersionListCompressedLength")!;
        compressedHashCode = procedureOwner.GetData<VarInt32>("VersionListCompressedHashCode")!;
        StartUpdate();
        procedureOwner.RemoveData("VersionListLength");
        procedureOwner.RemoveData("VersionListHashCode");
        procedureOwner.RemoveData("VersionListCompressedLength");
        procedureOwner.RemoveData("VersionListCompressedHashCode");
    }

    protected override void OnUpdate(StateMachine<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_UpdateVersionComplete) ChangeState<ProcedureResourcesVerify>(procedureOwner);
    }

    private void StartUpdate() =>
        Context.Resource!.UpdateVersionList(length, hashCode, compressedLength, compressedHashCode, m_UpdateVersionListCallbacks!);

    private void OnUpdateVersionListSuccess(string downloadPath, string downloadUri) => m_UpdateVersionComplete = true;

    private void OnUpdateVersionListFailure(string downloadUri, string errorMessage)
    {
        if (errorMessage == ResourceFormats.VersionListVerifier.NoPublicKeyMessage)
        {
            ProcedureVersionCheck.OpenNoKeyDialog(Context);
            return;
        }
        // A full device or a refused list is not fixed by a retry alone: the words say what is.
        UpdateFailureDialog.Open(Context, Context.Resource!.LastFailure, "VersionCheck.Tips1", "VersionCheck.Tips2", "VersionCheck.Tips3", _ => StartUpdate());
    }
}

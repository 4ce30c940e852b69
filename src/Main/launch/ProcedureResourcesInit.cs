/*
 * Starts the resource service's initialisation on entry and polls a flag, set by the callback,
 * until ProcedureCodeInit can follow. No version check or download lies on this road.
 */
using Framework.Procedure;
using Framework.StateMachine;

namespace Main;

/// <summary>Package mode: lets the resource service take up the resources shipped inside the app.</summary>
public sealed class ProcedureResourcesInit : ClientProcedure
{
    #pragma warning disable IDE1006 // names the client's code is given
    private bool m_InitResourcesComplete;
    #pragma warning restore IDE1006

    protected override void OnEnter(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Cleared before the call, so a callback that comes at once still counts.
        m_InitResourcesComplete = false;
        Context.Resource!.InitResources(OnInitResourcesComplete);
    }

    protected override void OnUpdate(StateMachine<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_InitResourcesComplete) ChangeState<ProcedureCodeInit>(procedureOwner);
    }

    private void OnInitResourcesComplete() => m_InitResourcesComplete = true;
}

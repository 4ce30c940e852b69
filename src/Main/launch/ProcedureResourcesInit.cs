using Framework.Procedure;
using Framework.StateMachine;

namespace Main;

/// <summary>Package mode: lets the resource service take up the resources shipped inside the app.</summary>
public sealed class ProcedureResourcesInit : ProcedureBase
{
    private bool m_InitResourcesComplete;

    protected override void OnEnter(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        m_InitResourcesComplete = false;
        GameEntry.Resource.InitResources(OnInitResourcesComplete);
    }

    protected override void OnUpdate(StateMachine<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_InitResourcesComplete) ChangeState<ProcedureCodeInit>(procedureOwner);
    }

    private void OnInitResourcesComplete() => m_InitResourcesComplete = true;
}

using Framework.StateMachine;

namespace Framework.Procedure;

/// <summary>
/// A stage of the application's procedure machine. Override the hooks with
/// <c>protected override void OnEnter(StateMachine&lt;ProcedureManager&gt; procedureOwner)</c> and switch from
/// <c>OnUpdate</c> with <c>ChangeState&lt;TNext&gt;(procedureOwner)</c>; share values through
/// <c>procedureOwner.SetData/GetData/HasData/RemoveData</c>.
/// </summary>
public abstract class ProcedureBase : StateBase<ProcedureManager>
{
}

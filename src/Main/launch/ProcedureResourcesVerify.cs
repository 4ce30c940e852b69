/*
 * Has the resource service verify the installed resources, then moves on to
 * ProcedureResourcesCheck once the callback has set the flag. The outcome does not change the
 * road, because the check that follows measures what is still lacking.
 */
using Framework.Event;
using Framework.Procedure;
using Framework.Resource;
using Framework.StateMachine;

namespace Main;

/// <summary>Lets the resource service verify what is on the device; whatever the result, the check follows.</summary>
public sealed class ProcedureResourcesVerify : ClientProcedure
{
    #pragma warning disable IDE1006 // names the client's code is given
    private bool m_VerifyResourcesComplete;
    #pragma warning restore IDE1006

    protected override void OnEnter(StateMachine<ProcedureManager> procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Subscribed before VerifyResources is called, so the handlers are in place for events
        // raised during that call.
        Context.Event!.Subscribe(ResourceVerifyStartEventArgs.EventId, OnResourceVerifyStart);
        Context.Event!.Subscribe(ResourceVerifySuccessEventArgs.EventId, OnResourceVerifySuccess);
        Context.Event!.Subscribe(ResourceVerifyFailureEventArgs.EventId, OnResourceVerifyFailure);
        // Reset before the call as well: clearing it afterwards could erase a completion that came
        // at once and leave the chain waiting here.
        m_VerifyResourcesComplete = false;
        Context.Resource!.VerifyResources(OnVerifyResourcesComplete);
    }

    protected override void OnUpdate(StateMachine<ProcedureManager> procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (m_VerifyResourcesComplete) ChangeState<ProcedureResourcesCheck>(procedureOwner);
    }

    protected override void OnLeave(StateMachine<ProcedureManager> procedureOwner, bool isShutdown)
    {
        base.OnLeave(procedureOwner, isShutdown);
        // Each line pairs with a subscription in OnEnter; keep the two lists equal when adding an
        // event.
        Context.Event?.Unsubscribe(ResourceVerifyStartEventArgs.EventId, OnResourceVerifyStart);
        Context.Event?.Unsubscribe(ResourceVerifySuccessEventArgs.EventId, OnResourceVerifySuccess);
        Context.Event?.Unsubscribe(ResourceVerifyFailureEventArgs.EventId, OnResourceVerifyFailure);
    }

    /// <summary>
    /// The result is dropped on purpose: a false still completes this step, or the start-up would
    /// stop here.
    /// </summary>
    private void OnVerifyResourcesComplete(bool result) => m_VerifyResourcesComplete = true;

    /// <summary>
    /// The three handlers do nothing, so single verify events neither move the chain nor reach the
    /// form.
    /// </summary>
    private void OnResourceVerifyStart(object? sender, GameEventArgs e) { }

    private void OnResourceVerifySuccess(object? sender, GameEventArgs e) { }

    private void OnResourceVerifyFailure(object? sender, GameEventArgs e) { }
}

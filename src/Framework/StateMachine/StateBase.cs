namespace Framework.StateMachine;

/// <summary>
/// One state of a <see cref="StateMachine{TOwner}"/>. Hooks run on the thread that updates the machine.
/// A state changes the machine only from its own <see cref="OnUpdate"/>, through <see cref="ChangeState{TState}"/>.
/// </summary>
public abstract class StateBase<TOwner> where TOwner : class
{
    /// <summary>Once, when the machine is created.</summary>
    protected virtual void OnInit(StateMachine<TOwner> machine) { }

    /// <summary>Each time the machine enters this state.</summary>
    protected virtual void OnEnter(StateMachine<TOwner> machine) { }

    /// <summary>Every frame while current: frame time (scaled) and real time (unscaled), in seconds.</summary>
    protected virtual void OnUpdate(StateMachine<TOwner> machine, float elapseSeconds, float realElapseSeconds) { }

    /// <summary>When the machine leaves this state; <paramref name="isShutdown"/> when it leaves because the machine ends.</summary>
    protected virtual void OnLeave(StateMachine<TOwner> machine, bool isShutdown) { }

    /// <summary>Once, when the machine is destroyed.</summary>
    protected virtual void OnDestroy(StateMachine<TOwner> machine) { }

    internal void Init(StateMachine<TOwner> machine) => OnInit(machine);

    internal void Enter(StateMachine<TOwner> machine) => OnEnter(machine);

    internal void Tick(StateMachine<TOwner> machine, float elapseSeconds, float realElapseSeconds) => OnUpdate(machine, elapseSeconds, realElapseSeconds);

    internal void Leave(StateMachine<TOwner> machine, bool isShutdown) => OnLeave(machine, isShutdown);

    internal void Destroy(StateMachine<TOwner> machine) => OnDestroy(machine);

    protected void ChangeState<TState>(StateMachine<TOwner> machine) where TState : StateBase<TOwner>
        => machine.ChangeStateFrom(this, typeof(TState));

    protected void ChangeState(StateMachine<TOwner> machine, Type stateType) => machine.ChangeStateFrom(this, stateType);
}

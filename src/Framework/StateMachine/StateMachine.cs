/*
 * Runs one state at a time out of a fixed set, keyed by type, and keeps variables by name that the
 * states can share. Construction registers and initialises the states, Start enters the first, and
 * each Update ticks the current one. A state asks for a switch through StateBase, which lands in
 * ChangeStateFrom and is accepted only during that state's own tick. Shutdown ends the machine for
 * good: Start then throws and Update does nothing.
 */
using Framework.Variables;

namespace Framework.StateMachine;

/// <summary>
/// A machine of states of one owner with named shared data. The machine owns its states and its data
/// from creation to <see cref="Shutdown"/>; main thread only.
/// </summary>
public sealed class StateMachine<TOwner> : IStateMachine where TOwner : class
{
    private readonly Dictionary<Type, StateBase<TOwner>> m_States = new();
    private readonly Dictionary<string, Variable> m_Data = new(StringComparer.Ordinal);
    /// <summary>
    /// The state whose tick is running and which may still switch; null between updates and once a
    /// switch has been made.
    /// </summary>
    private StateBase<TOwner>? m_Updating;

    public StateMachine(string name, TOwner owner, params StateBase<TOwner>[] states)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (states is null || states.Length == 0) throw new ArgumentException("A state machine needs at least one state.", nameof(states));
        Name = name ?? string.Empty;
        Owner = owner;
        // States are keyed by their exact runtime type, so two instances of one class cannot share
        // a machine.
        foreach (var state in states)
        {
            ArgumentNullException.ThrowIfNull(state, nameof(states));
            if (!m_States.TryAdd(state.GetType(), state))
                throw new ArgumentException($"State '{state.GetType().FullName}' is given twice.", nameof(states));
        }
        // A second pass, so that every state is registered before the first OnInit runs and can
        // look up its siblings.
        foreach (var state in states) state.Init(this);
    }

    public string Name { get; }

    public TOwner Owner { get; }

    public Type OwnerType => typeof(TOwner);

    public int StateCount => m_States.Count;

    public bool IsRunning => CurrentState is not null;

    public bool IsDestroyed { get; private set; }

    public StateBase<TOwner>? CurrentState { get; private set; }

    public string? CurrentStateName => CurrentState?.GetType().FullName;

    public float CurrentStateTime { get; private set; }

    public bool HasState<TState>() where TState : StateBase<TOwner> => m_States.ContainsKey(typeof(TState));

    public bool HasState(Type stateType) => m_States.ContainsKey(stateType);

    /// <summary>
    /// Matches the exact type only: asking for a base class of a registered state gives null.
    /// </summary>
    public TState? GetState<TState>() where TState : StateBase<TOwner>
        => m_States.TryGetValue(typeof(TState), out var state) ? (TState)state : null;

    public StateBase<TOwner>? GetState(Type stateType) => m_States.GetValueOrDefault(stateType);

    public StateBase<TOwner>[] GetAllStates() => m_States.Values.ToArray();

    /// <summary>Enters <typeparamref name="TState"/> as the first state.</summary>
    public void Start<TState>() where TState : StateBase<TOwner> => Start(typeof(TState));

    public void Start(Type stateType)
    {
        ThrowIfDestroyed();
        if (IsRunning) throw new InvalidOperationException($"State machine '{Name}' is already running.");
        var state = Find(stateType);
        // Time and current state are set before Enter, so OnEnter already sees this state as
        // current at time 0.
        CurrentStateTime = 0f;
        CurrentState = state;
        state.Enter(this);
    }

    /// <summary>Advances the current state by one frame.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        var state = CurrentState;
        // A machine not yet started or already shut down ignores the frame instead of throwing.
        if (state is null || IsDestroyed) return;
        // Added before the tick, so a state's first update sees one frame, not 0: with frames of
        // 0.5 s it reads 0.5, then 1.0.
        CurrentStateTime += elapseSeconds;
        m_Updating = state;
        try
        {
            state.Tick(this, elapseSeconds, realElapseSeconds);
        }
        finally
        {
            // Runs even when the tick throws, so no state keeps the right to switch outside an
            // update.
            m_Updating = null;
        }
    }

    internal void ChangeStateFrom(StateBase<TOwner> caller, Type stateType)
    {
        ThrowIfDestroyed();
        // If A switches to B and then asks again in the same tick, CurrentState is B, so the
        // second request throws.
        if (!ReferenceEquals(caller, CurrentState) || !ReferenceEquals(caller, m_Updating))
            throw new InvalidOperationException(
                $"State '{caller.GetType().FullName}' may change state machine '{Name}' only from its own update while it is current.");
        // Looked up before Leave, so an unknown type throws while the caller is still current and
        // has not been left.
        var next = Find(stateType);
        caller.Leave(this, false);
        CurrentStateTime = 0f;
        CurrentState = next;
        // The old state's update may still run on after this call; it is no longer current, so it cannot switch again.
        m_Updating = null;
        // Only Enter runs now; the new state's first tick comes with the next Update. Naming the
        // caller's own type leaves and re-enters it with its time back at 0.
        next.Enter(this);
    }

    public bool HasData(string name) => m_Data.ContainsKey(CheckName(name));

    public Variable? GetData(string name) => m_Data.GetValueOrDefault(CheckName(name));

    /// <summary>The variable stored under <paramref name="name"/>, or null when there is none; an error when it has another type.</summary>
    public TData? GetData<TData>(string name) where TData : Variable
    {
        // A missing name gives null, while a stored variable of another type throws, so the two
        // cases stay distinct.
        if (!m_Data.TryGetValue(CheckName(name), out var data)) return null;
        return data as TData ?? throw new InvalidCastException(
            $"Data '{name}' holds a '{data.GetType().Name}', not a '{typeof(TData).Name}'.");
    }

    /// <summary>Stores (or replaces) the variable under <paramref name="name"/>.</summary>
    public void SetData(string name, Variable data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_Data[CheckName(name)] = data;
    }

    /// <summary>
    /// The cast selects the non-generic overload; without it this method would call itself
    /// endlessly.
    /// </summary>
    public void SetData<TData>(string name, TData data) where TData : Variable => SetData(name, (Variable)data);

    public bool RemoveData(string name) => m_Data.Remove(CheckName(name));

    /// <summary>Leaves the current state, destroys every state and forgets the data.</summary>
    public void Shutdown()
    {
        if (IsDestroyed) return;
        // CurrentState and the data are cleared only after the hooks, so OnLeave and OnDestroy can
        // still read them. A machine that is not running skips the leave but still destroys its
        // states.
        CurrentState?.Leave(this, true);
        foreach (var state in m_States.Values) state.Destroy(this);
        CurrentState = null;
        CurrentStateTime = 0f;
        m_Data.Clear();
        IsDestroyed = true;
    }

    private StateBase<TOwner> Find(Type stateType)
    {
        ArgumentNullException.ThrowIfNull(stateType);
        return m_States.TryGetValue(stateType, out var state)
            ? state
            : throw new InvalidOperationException($"State machine '{Name}' has no state '{stateType.FullName}'.");
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new ObjectDisposedException($"State machine '{Name}'");
    }

    private static string CheckName(string name)
        => string.IsNullOrEmpty(name) ? throw new ArgumentException("Data name is empty.", nameof(name)) : name;
}

using Framework.StateMachine;

namespace Framework.Procedure;

/// <summary>Owns the one procedure machine: created from the procedure list, started at the entrance procedure, updated each frame.</summary>
public sealed class ProcedureManager
{
    private StateMachine<ProcedureManager>? m_Machine;

    /// <summary>The machine, once <see cref="Initialize"/> ran; procedures receive it as their owner.</summary>
    public StateMachine<ProcedureManager>? Machine => m_Machine;

    public ProcedureBase? CurrentProcedure => (ProcedureBase?)m_Machine?.CurrentState;

    /// <summary>Seconds (frame time) spent in the current procedure.</summary>
    public float CurrentProcedureTime => m_Machine?.CurrentStateTime ?? 0f;

    /// <summary>Creates the machine over <paramref name="procedures"/>; each one's <c>OnInit</c> runs here.</summary>
    public void Initialize(params ProcedureBase[] procedures)
    {
        if (m_Machine is not null) throw new InvalidOperationException("The procedures are already initialised.");
        m_Machine = new StateMachine<ProcedureManager>("Procedure", this, procedures);
    }

    public void StartProcedure<TProcedure>() where TProcedure : ProcedureBase => StartProcedure(typeof(TProcedure));

    public void StartProcedure(Type procedureType) => RequireMachine().Start(procedureType);

    public void Update(float elapseSeconds, float realElapseSeconds) => m_Machine?.Update(elapseSeconds, realElapseSeconds);

    public bool HasProcedure<TProcedure>() where TProcedure : ProcedureBase => m_Machine?.HasState<TProcedure>() ?? false;

    public bool HasProcedure(Type procedureType) => m_Machine?.HasState(procedureType) ?? false;

    public TProcedure? GetProcedure<TProcedure>() where TProcedure : ProcedureBase => m_Machine?.GetState<TProcedure>();

    public ProcedureBase? GetProcedure(Type procedureType) => (ProcedureBase?)m_Machine?.GetState(procedureType);

    public void Shutdown()
    {
        m_Machine?.Shutdown();
        m_Machine = null;
    }

    private StateMachine<ProcedureManager> RequireMachine()
        => m_Machine ?? throw new InvalidOperationException("The procedures are not initialised.");
}

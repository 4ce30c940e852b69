using Framework.StateMachine;

namespace Framework.Procedure;

/// <summary>
/// The procedure machine of the application: created over <see cref="Procedures"/> when the component is created and
/// started at <see cref="EntranceProcedure"/> on its first frame (after every component of the first scene exists).
/// Updated each frame with the world's frame time and real time, after the event service has dispatched the events
/// of the previous frames (wherever the event component stands in the update order).
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    private readonly ProcedureManager m_Manager = new();

    /// <summary>Every procedure of the machine, set before the component is created.</summary>
    public ProcedureBase[] Procedures { get; init; } = [];

    /// <summary>The procedure type entered first; must be one of <see cref="Procedures"/>.</summary>
    public Type? EntranceProcedure { get; init; }

    public ProcedureManager Manager => m_Manager;

    /// <summary>The machine the procedures share data through; null before creation.</summary>
    public StateMachine<ProcedureManager>? ProcedureOwner => m_Manager.Machine;

    public ProcedureBase? CurrentProcedure => m_Manager.CurrentProcedure;

    public float CurrentProcedureTime => m_Manager.CurrentProcedureTime;

    public bool HasProcedure<T>() where T : ProcedureBase => m_Manager.HasProcedure<T>();

    public T? GetProcedure<T>() where T : ProcedureBase => m_Manager.GetProcedure<T>();

    protected override void OnComponentCreated()
    {
        if (Procedures.Length == 0)
        {
            World.Log.Warning("The procedure component has no procedures.");
            return;
        }
        if (EntranceProcedure is null || Array.Find(Procedures, p => p.GetType() == EntranceProcedure) is null)
            throw new InvalidOperationException($"Entrance procedure '{EntranceProcedure?.FullName}' is not one of the procedures.");
        m_Manager.Initialize(Procedures);
    }

    protected override void OnStart()
    {
        if (m_Manager.Machine is not null) m_Manager.StartProcedure(EntranceProcedure!);
    }

    protected override void OnUpdate()
    {
        // Procedures wait on flags that event handlers set: hear last frame's events first, whichever component updates first.
        if (Registry.GetComponent<Event.EventComponent>() is { IsActiveAndEnabled: true } events) events.DispatchDue();
        m_Manager.Update(World.Time.DeltaTime, World.Time.UnscaledDeltaTime);
    }

    protected override void OnComponentDestroyed() => m_Manager.Shutdown();
}

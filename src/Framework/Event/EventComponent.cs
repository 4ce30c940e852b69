namespace Framework.Event;

/// <summary>
/// The framework's event service: handlers by integer event id. <see cref="Fire"/> (any thread) queues; an event is
/// dispatched on the main thread in the next frame, in this component's update (wherever in its frame it was fired,
/// a handler's own firing included); <see cref="FireNow"/> dispatches at once.
/// Argument objects return to the reference pool after dispatch.
/// </summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly EventPool m_Pool;
    private Engine.Timing.FrameTime? m_Time;

    public EventComponent() => m_Pool = new EventPool(() => m_Time?.FrameCount ?? 0);

    /// <summary>Events waiting for dispatch.</summary>
    public int QueuedCount => m_Pool.QueuedCount;

    public int EventCount => m_Pool.EventCount;

    public int Count(int id) => m_Pool.Count(id);

    public bool Check(int id, EventHandler<GameEventArgs> handler) => m_Pool.Check(id, handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler) => m_Pool.Subscribe(id, handler);

    public bool Unsubscribe(int id, EventHandler<GameEventArgs> handler) => m_Pool.Unsubscribe(id, handler);

    public void SetDefaultHandler(EventHandler<GameEventArgs>? handler) => m_Pool.SetDefaultHandler(handler);

    public void Fire(object? sender, GameEventArgs e) => m_Pool.Fire(sender, e);

    public void FireNow(object? sender, GameEventArgs e) => m_Pool.FireNow(sender, e);

    protected override void OnComponentCreated() => m_Time = World.Time;

    protected override void OnUpdate() => m_Pool.Update();

    /// <summary>
    /// Dispatches now what this frame's update would: the events of earlier frames. Safe to call more than once a
    /// frame; components whose update depends on handlers call it first, so the order of components does not matter.
    /// </summary>
    internal void DispatchDue() => m_Pool.Update();

    protected override void OnComponentDestroyed() => m_Pool.Shutdown();
}

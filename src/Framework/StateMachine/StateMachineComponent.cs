/*
 * Exposes one StateMachineManager as a framework component and ties it to the component's life
 * cycle. Creation, lookup and destruction go straight to the manager. Each update hands it both
 * the frame's DeltaTime and UnscaledDeltaTime, and destroying the component shuts down the
 * machines still registered.
 */
namespace Framework.StateMachine;

/// <summary>The framework's general state machines (besides the procedures): created by owner and name, updated every frame.</summary>
public sealed class StateMachineComponent : FrameworkComponent
{
    public StateMachineManager Manager { get; } = new();

    public int Count => Manager.Count;

    public StateMachine<TOwner> CreateStateMachine<TOwner>(string name, TOwner owner, params StateBase<TOwner>[] states) where TOwner : class
        => Manager.Create(name, owner, states);

    public bool HasStateMachine<TOwner>(string name = "") where TOwner : class => Manager.Has<TOwner>(name);

    public StateMachine<TOwner>? GetStateMachine<TOwner>(string name = "") where TOwner : class => Manager.Get<TOwner>(name);

    public bool DestroyStateMachine<TOwner>(string name = "") where TOwner : class => Manager.Destroy<TOwner>(name);

    protected override void OnUpdate() => Manager.Update(World.Time.DeltaTime, World.Time.UnscaledDeltaTime);

    protected override void OnComponentDestroyed() => Manager.Shutdown();
}

using Engine.Scene;
using Framework.Event;
using Framework.Pooling;

namespace Framework;

/// <summary>
/// Base of every framework component (and of the client's own components that the root looks up). It registers itself
/// with its world's <see cref="FrameworkRegistry"/> when created and leaves it when destroyed; override
/// <see cref="OnComponentCreated"/> and <see cref="OnComponentDestroyed"/> instead of the engine's created/destroyed hooks.
/// The scene owns the component; the registry only refers to it.
/// </summary>
public abstract class FrameworkComponent : Component
{
    /// <summary>The registry of this component's world.</summary>
    protected FrameworkRegistry Registry => FrameworkRegistry.For(World);

    protected sealed override void OnCreated()
    {
        if (!Registry.Register(this))
            World.Log.Error($"Framework component '{GetType().FullName}' is already registered; this one stays out of the registry.");
        OnComponentCreated();
    }

    protected sealed override void OnDestroyed()
    {
        try
        {
            OnComponentDestroyed();
        }
        finally
        {
            Registry.Unregister(this);
        }
    }

    /// <summary>Queues <paramref name="e"/> on the world's event service; without one the argument just goes back to the pool.</summary>
    protected void FireEvent(GameEventArgs e)
    {
        if (Registry.GetComponent<EventComponent>() is { } events) events.Fire(this, e);
        else ReferencePool.Release(e);
    }

    /// <summary>Once, right after the component registered itself (other components created earlier are found already).</summary>
    protected virtual void OnComponentCreated() { }

    /// <summary>Once, when the component is destroyed, before it leaves the registry.</summary>
    protected virtual void OnComponentDestroyed() { }
}

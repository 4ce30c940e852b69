using Framework.Pooling;

namespace Framework.Event;

/// <summary>
/// Base of every event that goes through the event pool. Instances come from the reference pool
/// (<see cref="ReferencePool.Acquire{T}"/>) and go back to it after dispatch; <see cref="Clear"/> then resets them.
/// </summary>
public abstract class GameEventArgs : EventArgs, IReference
{
    /// <summary>The event id handlers subscribe to: <see cref="EventIds.Of{T}"/> of the event class, so no two classes share one.</summary>
    public abstract int Id { get; }

    public abstract void Clear();
}

using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A list of listeners run in the order they were added. An instantiated copy gets its own list with the same
/// listeners, except that a listener bound to a component or object of the copied tree is bound to its copy.
/// </summary>
public sealed class UiEvent : ICloneOnInstantiate
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every listener; a listener added or removed meanwhile takes effect on the next call.</summary>
    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (Action listener in _listeners.ToArray()) listener();
    }

    object ICloneOnInstantiate.CloneForInstantiate(Func<object?, object?> remap)
    {
        var copy = new UiEvent();
        foreach (Action listener in _listeners) copy._listeners.Add(TreeCloner.RemapDelegate(listener, remap));
        return copy;
    }
}

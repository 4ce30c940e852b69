using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Scene.SceneObject"/>. The object owns its components; destroying the object
/// destroys them. Override the <c>On…</c> hooks; the engine calls them on the main thread in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component first sits on an object that is active in the hierarchy of a live world;</item>
/// <item><see cref="OnEnabled"/> right after it, and again after every re-enable;</item>
/// <item><see cref="OnStart"/> once, at the start of the next frame, before its first <see cref="OnUpdate"/>;</item>
/// <item><see cref="OnUpdate"/> every frame, then (after tweens advance) <see cref="OnLateUpdate"/>;</item>
/// <item><see cref="OnDisabled"/> when it, or its object, stops being active and enabled;</item>
/// <item><see cref="OnApplicationQuit"/> once when the world shuts down, before objects are destroyed;</item>
/// <item><see cref="OnDestroyed"/> once, last, when it or its object is destroyed (only if <see cref="OnCreated"/> ran).</item>
/// </list>
/// An exception thrown by a hook is written to the world's log as an exception and the frame goes on.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> HookCache = new();
    private bool _enabled = true;

    internal bool IsAwake;
    internal bool IsEnabledNotified;
    internal bool IsStarted;
    internal bool HasUpdate;
    internal bool HasLateUpdate;

    /// <summary>The object this component sits on.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    /// <summary>The world of the object; fails on a template, which belongs to none.</summary>
    public World World => SceneObject.World ?? throw new InvalidOperationException("A template component belongs to no world.");

    public string Name => SceneObject.Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Switches the component's hooks on or off; switching raises <see cref="OnEnabled"/> or <see cref="OnDisabled"/> when the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject?.World?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>True when enabled, not destroyed and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject is not null && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    /// <summary>Removes and destroys this component.</summary>
    public void Destroy() => SceneObject.RemoveComponent(this);

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnStart() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnLateUpdate() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnApplicationQuit() { }

    protected virtual void OnDestroyed() { }

    /// <summary>Called on a fresh copy made by <see cref="World.Instantiate"/>, after its references into the copied tree were remapped.</summary>
    protected virtual void OnCloned(Component original) { }

    internal void RunCreated() => OnCreated();

    internal void RunEnabled() => OnEnabled();

    internal void RunStart() => OnStart();

    internal void RunUpdate() => OnUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunDisabled() => OnDisabled();

    internal void RunApplicationQuit() => OnApplicationQuit();

    internal void RunDestroyed() => OnDestroyed();

    internal void RunCloned(Component original) => OnCloned(original);

    internal Component CloneRaw()
    {
        var copy = (Component)MemberwiseClone();
        copy.SceneObject = null!;
        copy.IsAwake = copy.IsEnabledNotified = copy.IsStarted = false;
        copy.IsDestroyed = false;
        return copy;
    }

    internal void CacheHooks()
    {
        (HasUpdate, HasLateUpdate) = HookCache.GetOrAdd(GetType(), static t => (Overrides(t, nameof(OnUpdate)), Overrides(t, nameof(OnLateUpdate))));
    }

    private static bool Overrides(Type t, string name) =>
        t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Component);
}

using System.Numerics;

namespace Engine.Scene;

/// <summary>
/// A node of a scene: a name, an active flag, a parent and children, a local position and scale, and components.
/// A live object belongs to a <see cref="World"/> (made with <see cref="World.CreateObject"/>); a template belongs to
/// none (made with <see cref="CreateTemplate"/>) and its components get no lifecycle hooks until it is instantiated.
/// The world owns its root objects; an object owns its children and components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    internal bool IsBeingDestroyed;

    internal SceneObject(string name, World? world)
    {
        Name = name;
        World = world;
    }

    /// <summary>Makes a template object: it belongs to no world and is copied into one with <see cref="World.Instantiate"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, null);

    public string Name { get; set; }

    /// <summary>The world of a live object; null for a template.</summary>
    public World? World { get; }

    public bool IsTemplate => World is null;

    public SceneObject? Parent { get; private set; }

    /// <summary>The topmost ancestor (the object itself when it has no parent).</summary>
    public SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    public IReadOnlyList<SceneObject> Children => _children;

    public int ChildCount => _children.Count;

    public SceneObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (SceneObject? o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    /// <summary>True when the object's tree survives <see cref="World.LoadScene"/>.</summary>
    public bool IsKeptAlive => Root.KeepAliveFlag;

    internal bool KeepAliveFlag { get; set; }

    public Vector3 LocalPosition { get; set; }

    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Position in the world: the parents' scales and positions applied to the local position.</summary>
    public Vector3 Position
    {
        get
        {
            Vector3 p = LocalPosition;
            for (SceneObject? o = Parent; o is not null; o = o.Parent) p = o.LocalPosition + o.LocalScale * p;
            return p;
        }
    }

    /// <summary>Index among the parent's children (or the world's roots); later siblings draw on top.</summary>
    public int SiblingIndex => Parent is not null ? Parent._children.IndexOf(this) : World?.RootIndexOf(this) ?? 0;

    /// <summary>Switches the object on or off; hooks of the components whose active state changes run at once.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool was = ActiveInHierarchy;
        _activeSelf = active;
        World?.OnActiveChanged(this, was);
    }

    /// <summary>Keeps the tree this object belongs to (its root and everything under it) across scene loads.</summary>
    public void KeepAlive() => Root.KeepAliveFlag = true;

    /// <summary>Makes a child object (a template child under a template).</summary>
    public SceneObject CreateChild(string name)
    {
        ThrowIfDestroyed();
        var child = new SceneObject(name, World);
        child.Parent = this;
        _children.Add(child);
        return child;
    }

    /// <summary>Moves the object under <paramref name="parent"/> (null: to the roots), keeping its local position.</summary>
    public void SetParent(SceneObject? parent)
    {
        ThrowIfDestroyed();
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (parent.World != World) throw new InvalidOperationException("An object can only move within its own world; copy templates with Instantiate.");
            for (SceneObject? o = parent; o is not null; o = o.Parent)
            {
                if (o == this) throw new InvalidOperationException("An object cannot become a child of its own descendant.");
            }
        }
        bool was = ActiveInHierarchy;
        Detach();
        AttachTo(parent);
        World?.OnActiveChanged(this, was);
    }

    /// <summary>Moves the object to the given place among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        List<SceneObject>? list = Parent?._children;
        if (list is null)
        {
            World?.SetRootIndex(this, index);
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by a path of names separated by '/', for example "Panel/Ok".</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        foreach (string part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            SceneObject? next = null;
            foreach (SceneObject child in current!._children)
            {
                if (child.Name == part) { next = child; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Adds a component; on an active live object its <c>OnCreated</c> and <c>OnEnabled</c> run before this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AddComponent(component);
        return component;
    }

    /// <summary>Adds a component of a type known only at run time (it needs a parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type + " is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first component of a type known only at run time (a class or interface), or null.</summary>
    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    /// <summary>Adds a component made by the caller (it must not sit on another object); returns it, typed as given.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ThrowIfDestroyed();
        ArgumentNullException.ThrowIfNull(component);
        if (component.SceneObject is not null) throw new InvalidOperationException("The component already sits on an object.");
        component.SceneObject = this;
        _components.Add(component);
        World?.OnComponentAdded(this);
        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/> (a class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant (depth first); inactive objects are skipped unless asked for.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        foreach (SceneObject child in _children)
        {
            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? o = this; o is not null; o = o.Parent)
        {
            T? found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Destroys the component: its <c>OnDisabled</c> and <c>OnDestroyed</c> run at once.</summary>
    public void RemoveComponent(Component component)
    {
        if (component.SceneObject != this || component.IsDestroyed) return;
        if (World is not null) World.DestroyComponent(component);
        else component.IsDestroyed = true;
        _components.Remove(component);
    }

    /// <summary>Destroys the object, its children and their components at once; see <see cref="World.Destroy"/>.</summary>
    public void Destroy()
    {
        if (IsDestroyed || IsBeingDestroyed) return;
        if (World is not null) World.Destroy(this);
        else
        {
            IsDestroyed = true;
            Detach();
        }
    }

    public override string ToString() => Name;

    internal void Detach()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else World?.RemoveRoot(this);
        Parent = null;
    }

    internal void AttachTo(SceneObject? parent)
    {
        Parent = parent;
        if (parent is not null) parent._children.Add(this);
        else World?.AddRoot(this);
    }

    internal void SetActiveSilently(bool active) => _activeSelf = active;

    internal void AddComponentSilently(Component component)
    {
        component.SceneObject = this;
        _components.Add(component);
    }

    internal void AddChildSilently(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        foreach (SceneObject child in _children) child.CollectInChildren(list, includeInactive);
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed) throw new InvalidOperationException("The object '" + Name + "' has been destroyed.");
    }
}

using System.Numerics;
using Engine.Rendering;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>The world's UI pass: orders canvas layers, draws their elements and hit-tests the pointer. Owned by its world.</summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<EventSystem> _eventSystems = [];
    private readonly List<Canvas> _layers = [];
    private readonly List<Graphic> _drawOrder = [];
    private readonly List<(int Order, int Index, Canvas Canvas)> _keyed = [];

    internal UiSystem(World world) => _world = world;

    /// <summary>The enabled event system (the first one enabled), or null.</summary>
    public EventSystem? EventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    /// <summary>Elements in drawing order (last on top), as of the current frame.</summary>
    public IReadOnlyList<Graphic> DrawOrder
    {
        get
        {
            Order();
            return _drawOrder;
        }
    }

    /// <summary>The topmost enabled raycast-target element containing the screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        Order();
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            Graphic g = _drawOrder[i];
            if (g.RaycastTarget && g.IsActiveAndEnabled && g.ScreenRect.Contains(screenPoint)) return g;
        }
        return null;
    }

    internal void Register(EventSystem e)
    {
        if (!_eventSystems.Contains(e)) _eventSystems.Add(e);
    }

    internal void Unregister(EventSystem e) => _eventSystems.Remove(e);

    internal void ProcessPointer() => EventSystem?.Process();

    internal void Draw(DrawList list)
    {
        Order();
        foreach (Graphic g in _drawOrder)
        {
            if (g.IsActiveAndEnabled) g.RunDraw(list);
        }
    }

    private void Order()
    {
        _layers.Clear();
        IReadOnlyList<SceneObject> roots = _world.Roots;
        for (int i = 0; i < roots.Count; i++) CollectLayers(roots[i]);
        // Stable: equal sorting orders keep hierarchy order.
        _keyed.Clear();
        for (int i = 0; i < _layers.Count; i++) _keyed.Add((_layers[i].SortingOrder, i, _layers[i]));
        _keyed.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        _drawOrder.Clear();
        foreach ((_, _, Canvas canvas) in _keyed) CollectGraphics(canvas.SceneObject, canvas);
    }

    private void CollectLayers(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        Canvas? c = o.GetComponent<Canvas>();
        if (c is not null && c.IsActiveAndEnabled && c.IsLayer) _layers.Add(c);
        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectLayers(children[i]);
    }

    private void CollectGraphics(SceneObject o, Canvas layer)
    {
        if (!o.ActiveInHierarchy) return;
        Canvas? c = o.GetComponent<Canvas>();
        if (c is not null && c != layer && c.IsActiveAndEnabled && c.IsLayer) return; // drawn as its own layer
        // Index loops: these run for every object twice a frame and must not allocate enumerators.
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled) _drawOrder.Add(g);
        }
        IReadOnlyList<SceneObject> children = o.Children;
        for (int i = 0; i < children.Count; i++) CollectGraphics(children[i], layer);
    }
}

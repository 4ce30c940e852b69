using System.Buffers;
using System.Numerics;
using Engine.Input;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Sends pointer events to the topmost UI element under the pointer and keeps the selected object. Put one on an
/// object of the scene; while it is enabled the world runs it each frame before components update. Hit-testing takes
/// canvas layers from the highest sorting order down and, inside a layer, the element drawn last first.
/// Events go to the handlers on the hit object or, failing that, its nearest ancestor that has one.
/// </summary>
public sealed class EventSystem : Component
{
    private readonly List<SceneObject> _hoverChain = [];
    private readonly List<SceneObject> _newChain = [];
    private PointerEventData? _data;
    private SceneObject? _pressed;

    /// <summary>The world's enabled event system, or null.</summary>
    public static EventSystem? Current => World.Current?.EventSystem;

    public SceneObject? SelectedObject { get; private set; }

    /// <summary>The topmost element's object under the pointer in the last frame.</summary>
    public SceneObject? HoveredObject { get; private set; }

    /// <summary>The object that received the current press, or null.</summary>
    public SceneObject? PressedObject => _pressed;

    public void SetSelectedObject(SceneObject? selected) => SelectedObject = selected;

    /// <summary>The topmost raycast-target element at a screen point, or null.</summary>
    public Graphic? Raycast(Vector2 screenPoint) => World.Ui.Raycast(screenPoint);

    protected override void OnEnabled() => World.Ui.Register(this);

    protected override void OnDisabled()
    {
        World.Ui.Unregister(this);
        _pressed = null;
        _hoverChain.Clear();
    }

    internal void Process()
    {
        _data ??= new PointerEventData(this);
        InputState input = World.Input;
        Vector2 pos = input.PointerPosition;
        Graphic? hit = World.Ui.Raycast(pos);
        HoveredObject = hit?.SceneObject;
        _data.Position = pos;
        _data.Button = PointerButton.Left;
        _data.HoveredObject = HoveredObject;
        _data.PressedObject = _pressed;

        UpdateHover();

        // Every edge since the last frame, in order and where it happened: a tap that went down and up between two
        // frames is a press, a release and a click.
        IReadOnlyList<PointerEdge> edges = input.PointerEdges;
        for (int i = 0; i < edges.Count; i++)
        {
            PointerEdge edge = edges[i];
            if (edge.Button != PointerButton.Left) continue;
            SceneObject? at = edge.Position == pos ? HoveredObject : World.Ui.Raycast(edge.Position)?.SceneObject;
            _data.Position = edge.Position;
            _data.HoveredObject = at;
            if (edge.Down) Press(at);
            else Release(at);
        }
        _data.Position = pos;
        _data.HoveredObject = HoveredObject;
        Navigate(input);
        if (input.WasKeyPressed(Key.Enter) && SelectedObject is { IsDestroyed: false, ActiveInHierarchy: true } selected)
        {
            foreach (Component c in selected.Components.ToArray())
            {
                if (c is ISubmitHandler s && c.IsActiveAndEnabled) s.OnSubmit();
            }
        }
        if (SelectedObject is { IsDestroyed: true }) SelectedObject = null;
    }

    private void Press(SceneObject? at)
    {
        _pressed = FindHandler<IPointerDownHandler>(at) ?? FindHandler<IPointerClickHandler>(at);
        _data!.PressedObject = _pressed;
        if (_pressed is null) SelectedObject = null;
        else Send<IPointerDownHandler>(_pressed, static (h, e) => h.OnPointerDown(e));
    }

    private void Release(SceneObject? at)
    {
        if (_pressed is not { } pressed) return;
        _pressed = null;
        Send<IPointerUpHandler>(pressed, static (h, e) => h.OnPointerUp(e));
        if (!pressed.IsDestroyed && IsSelfOrAncestor(pressed, at)) Send<IPointerClickHandler>(pressed, static (h, e) => h.OnPointerClick(e));
        _data!.PressedObject = null;
    }

    /// <summary>Arrow keys move the selection to the nearest navigable control in that direction.</summary>
    private void Navigate(InputState input)
    {
        Vector2 direction =
            input.WasKeyPressed(Key.Left) ? new Vector2(-1, 0) :
            input.WasKeyPressed(Key.Right) ? new Vector2(1, 0) :
            input.WasKeyPressed(Key.Up) ? new Vector2(0, -1) :
            input.WasKeyPressed(Key.Down) ? new Vector2(0, 1) : Vector2.Zero;
        if (direction == Vector2.Zero || SelectedObject is not { IsDestroyed: false } from) return;
        Selectable? current = from.GetComponent<Selectable>();
        if (current is null || current.Navigation == NavigationMode.None) return;
        Vector2 origin = UiGeometry.ScreenRectOf(from).Center;
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (Selectable candidate in World.FindComponents<Selectable>())
        {
            if (candidate == current || !candidate.IsActiveAndEnabled || !candidate.Interactable || candidate.Navigation == NavigationMode.None) continue;
            Vector2 offset = UiGeometry.ScreenRectOf(candidate.SceneObject).Center - origin;
            float along = Vector2.Dot(offset, direction);
            if (along <= 0) continue;
            float across = MathF.Abs(offset.X * direction.Y - offset.Y * direction.X);
            float score = along + 2 * across; // prefer straight ahead over closer but off to the side
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best is not null) SelectedObject = best.SceneObject;
    }

    private void UpdateHover()
    {
        _newChain.Clear();
        for (SceneObject? o = HoveredObject; o is not null; o = o.Parent) _newChain.Add(o);
        foreach (SceneObject old in _hoverChain)
        {
            if (!_newChain.Contains(old) && !old.IsDestroyed) Send<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _newChain.Count - 1; i >= 0; i--)
        {
            if (!_hoverChain.Contains(_newChain[i])) Send<IPointerEnterHandler>(_newChain[i], static (h, e) => h.OnPointerEnter(e));
        }
        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    private static SceneObject? FindHandler<T>(SceneObject? from) where T : class
    {
        for (SceneObject? o = from; o is not null; o = o.Parent)
        {
            IReadOnlyList<Component> components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled) return o;
            }
        }
        return null;
    }

    private static bool IsSelfOrAncestor(SceneObject candidate, SceneObject? of)
    {
        for (SceneObject? o = of; o is not null; o = o.Parent)
        {
            if (o == candidate) return true;
        }
        return false;
    }

    private void Send<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        // A snapshot, because a handler may add or remove components; rented so that hovering allocates nothing.
        IReadOnlyList<Component> components = target.Components;
        int count = components.Count;
        Component[] snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i] = components[i];
            for (int i = 0; i < count; i++)
            {
                if (snapshot[i] is T handler && snapshot[i].IsActiveAndEnabled) call(handler, _data!);
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }
}

using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// A control that reacts to the pointer: it tints its target graphic for the normal, hover, pressed and disabled
/// states, and on pointer-down becomes the event system's selected object when it is interactable and navigation is on.
/// Derived controls may replace the pointer handlers.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;
    private ColorTints _tints = ColorTints.Default;

    private Graphic? _target;

    /// <summary>The graphic tinted for the state; defaults to the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => _target ??= SceneObject?.GetComponent<Graphic>();
        set => _target = value;
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTint();
        }
    }

    public NavigationMode Navigation { get; set; } = NavigationMode.Automatic;

    public ColorTints Colors
    {
        get => _tints;
        set
        {
            _tints = value;
            ApplyTint();
        }
    }

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public SelectionState State =>
        !_interactable ? SelectionState.Disabled :
        IsPointerDown ? SelectionState.Pressed :
        IsPointerInside ? SelectionState.Hover : SelectionState.Normal;

    protected override void OnEnabled() => ApplyTint();

    protected override void OnDisabled()
    {
        IsPointerInside = false;
        IsPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!_interactable) return;
        IsPointerDown = true;
        if (Navigation != NavigationMode.None) e.EventSystem.SetSelectedObject(SceneObject);
        ApplyTint();
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPointerDown = false;
        ApplyTint();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        IsPointerInside = true;
        ApplyTint();
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        IsPointerInside = false;
        ApplyTint();
    }

    /// <summary>Puts the tint of the current state on the target graphic.</summary>
    protected void ApplyTint()
    {
        Graphic? target = TargetGraphic;
        if (target is null) return;
        target.Tint = State switch
        {
            SelectionState.Disabled => _tints.Disabled,
            SelectionState.Pressed => _tints.Pressed,
            SelectionState.Hover => _tints.Hover,
            _ => _tints.Normal,
        };
    }
}

using Engine.Ui;

/// <summary>
/// A button that tells a tap from a long press. A press lasting <see cref="frames"/> seconds becomes a long press
/// (<see cref="onLongPressBegin"/>), and <see cref="longPressTime"/> seconds later succeeds
/// (<see cref="onLongPressSuccess"/>); its release fires <see cref="onLongPressEnd"/> instead of
/// <see cref="onClick"/>. Keeps the selectable's hover tint and navigation; its own press handling replaces the
/// selectable's, so the pressed tint is not shown. A press ends when the button is disabled.
/// </summary>
public class LongPressedButton : Selectable
{
    /// <summary>Seconds a press must last to be a long press.</summary>
    public float frames = 0.2f;

    /// <summary>Further seconds after <see cref="frames"/> until the long press succeeds.</summary>
    public float longPressTime = 2f;

    /// <summary>Release of a short press.</summary>
    public UiEvent onClick = new();

    /// <summary>Every pointer-down.</summary>
    public UiEvent onLongPressDown = new();

    /// <summary>Once, when a press reaches <see cref="frames"/>.</summary>
    public UiEvent onLongPressBegin = new();

    /// <summary>Once, when a press reaches <see cref="frames"/> + <see cref="longPressTime"/>.</summary>
    public UiEvent onLongPressSuccess = new();

    /// <summary>Release of a long press.</summary>
    public UiEvent onLongPressEnd = new();

    /// <summary>Seconds (scaled) the current press has lasted.</summary>
    public float timer;

    public bool isDown;

    public bool isLongPress;

    public bool hasLongPressStart;

    public bool hasLongPressSuccess;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!isDown && !isLongPress) isDown = true;
        onLongPressDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (isLongPress)
        {
            onLongPressEnd.Invoke();
        }
        else
        {
            if (Interactable && Navigation != NavigationMode.None) eventData.EventSystem.SetSelectedObject(SceneObject);
            onClick.Invoke();
        }
        ResetPress();
    }

    protected override void OnStart() => ResetPress();

    protected override void OnUpdate()
    {
        if (!isDown) return;
        timer += World.Time.DeltaTime;
        if (timer >= frames)
        {
            isLongPress = true;
            if (!hasLongPressStart)
            {
                hasLongPressStart = true;
                onLongPressBegin.Invoke();
            }
        }
        if (timer >= longPressTime + frames && !hasLongPressSuccess)
        {
            hasLongPressSuccess = true;
            onLongPressSuccess.Invoke();
        }
    }

    // A disabled button gets no pointer-up; without this its press would go on counting after it is enabled again.
    protected override void OnDisabled()
    {
        base.OnDisabled();
        ResetPress();
    }

    private void ResetPress()
    {
        timer = 0;
        isDown = false;
        isLongPress = false;
        hasLongPressStart = false;
        hasLongPressSuccess = false;
    }
}

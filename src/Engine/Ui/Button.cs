namespace Engine.Ui;

/// <summary>A selectable control with a click event: pressed and released over the button while interactable, or submitted while selected.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>Run on each click.</summary>
    public UiEvent OnClick { get; private set; } = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (IsActiveAndEnabled && Interactable) OnClick.Invoke();
    }

    public virtual void OnSubmit()
    {
        if (IsActiveAndEnabled && Interactable) OnClick.Invoke();
    }
}

namespace Engine.Ui;

/// <summary>A component told of pointer click events on its object (or a child of it).</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

namespace Engine.Ui;

/// <summary>A component told of pointer up events on its object (or a child of it).</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

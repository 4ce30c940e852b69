namespace Engine.Ui;

/// <summary>A component told of pointer down events on its object (or a child of it).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

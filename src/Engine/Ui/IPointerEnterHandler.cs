namespace Engine.Ui;

/// <summary>A component told of pointer enter events on its object (or a child of it).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData e);
}

namespace Engine.Ui;

/// <summary>A component told of pointer exit events on its object (or a child of it).</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData e);
}

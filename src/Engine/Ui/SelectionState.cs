/*
 * Selectable picks the state by precedence: Disabled, Pressed, Hover, then Normal.
 */
namespace Engine.Ui;

public enum SelectionState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

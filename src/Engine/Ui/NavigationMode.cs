namespace Engine.Ui;

/// <summary>Whether a selectable control takes part in keyboard and controller navigation (and so can become selected).</summary>
public enum NavigationMode
{
    None,
    Automatic,
}

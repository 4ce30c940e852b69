using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Tints a selectable control puts on its target graphic in each state.</summary>
public readonly record struct ColorTints(Color Normal, Color Hover, Color Pressed, Color Disabled)
{
    public static readonly ColorTints Default = new(Color.White, new Color(235, 235, 235), new Color(200, 200, 200), new Color(200, 200, 200, 128));
}

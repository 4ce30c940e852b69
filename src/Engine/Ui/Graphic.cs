using Engine.Rendering;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>A UI element that draws into its object's rectangle and can be hit by the pointer.</summary>
public abstract class Graphic : Component
{
    /// <summary>The element's own colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this element. Default true.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint set by a selectable control for its state; multiplied with <see cref="Color"/>.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>The element's rectangle on screen.</summary>
    public UiRect ScreenRect => UiGeometry.ScreenRectOf(SceneObject);

    /// <summary>Adds this element's drawing to <paramref name="list"/>; <paramref name="rect"/> is its screen rectangle and <paramref name="scale"/> screen pixels per layout pixel.</summary>
    protected abstract void Draw(DrawList list, UiRect rect, float scale);

    internal void RunDraw(DrawList list)
    {
        (UiRect local, UiGeometry.Transform2 xf) = UiGeometry.Resolve(SceneObject);
        Draw(list, xf.Apply(local), Math.Abs(xf.Scale.Y));
    }
}

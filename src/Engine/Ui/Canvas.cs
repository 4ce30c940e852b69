using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Draws the UI objects under it as one layer. Layers are drawn (and hit-tested in reverse) by ascending
/// <see cref="SortingOrder"/>, ties in hierarchy order. A canvas inside another canvas draws with its parent's layer
/// unless <see cref="OverrideSorting"/> is on. A topmost canvas covers the whole screen.
/// </summary>
public sealed class Canvas : Component
{
    public int SortingOrder { get; set; }

    /// <summary>For a nested canvas: sort by its own <see cref="SortingOrder"/> instead of its parent's layer. A topmost canvas always sorts on its own.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>Design size of the layout; when set, the canvas scales its content to fit the screen keeping the aspect. Null: one layout pixel per screen pixel.</summary>
    public Vector2? ReferenceSize { get; set; }

    /// <summary>
    /// With <see cref="ReferenceSize"/> on a topmost canvas: the layout space is exactly the design size, scaled to fit and
    /// centred on the screen, so a layout made for it keeps its shape in any window (content reaching past its edges,
    /// such as a background, fills the bars). Off (the default): the layout space stretches over the whole screen.
    /// </summary>
    public bool FitReference { get; set; }

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>True when this canvas forms its own layer.</summary>
    public bool IsLayer => IsRootCanvas || OverrideSorting;

    /// <summary>Screen pixels per layout pixel.</summary>
    public float ScaleFactor
    {
        get
        {
            if (ReferenceSize is not { } reference || reference.X <= 0 || reference.Y <= 0 || SceneObject.World is null) return 1f;
            return Math.Min(SceneObject.World.Screen.Width / reference.X, SceneObject.World.Screen.Height / reference.Y);
        }
    }
}

using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Rectangle layout of a UI object, relative to its parent's rectangle (the screen for the topmost one).
/// Coordinates are pixels with the origin at the top-left and y pointing down: anchor (0, 0) is the parent's
/// top-left corner, (1, 1) its bottom-right. The object's size is (anchor max − anchor min) × parent size +
/// <see cref="SizeDelta"/>; its <see cref="Pivot"/> sits at the anchor point (between the anchors, weighted by the
/// pivot) plus <see cref="AnchoredPosition"/>. The object's local position adds a further offset and its local
/// scale scales it (and its children) around the pivot.
/// </summary>
public sealed class RectLayout : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The point of the rectangle that the anchored position places, (0, 0) top-left to (1, 1) bottom-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Fills the parent: anchors (0, 0)–(1, 1), no offset, no size change.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>Anchors both corners at one point of the parent and sets a fixed size.</summary>
    public void Place(Vector2 anchor, Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        AnchoredPosition = anchoredPosition;
        SizeDelta = size;
        Pivot = pivot ?? anchor;
    }

    /// <summary>The rectangle inside a parent rectangle, before the object's own offset and scale.</summary>
    public UiRect Resolve(UiRect parent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width;
        float minY = parent.Y + AnchorMin.Y * parent.Height;
        float maxX = parent.X + AnchorMax.X * parent.Width;
        float maxY = parent.Y + AnchorMax.Y * parent.Height;
        float width = maxX - minX + SizeDelta.X;
        float height = maxY - minY + SizeDelta.Y;
        float pivotX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float pivotY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new UiRect(pivotX - Pivot.X * width, pivotY - Pivot.Y * height, width, height);
    }

    /// <summary>The rectangle on screen, in pixels, after every ancestor's layout, offset and scale.</summary>
    public UiRect ScreenRect => UiGeometry.ScreenRectOf(SceneObject);

    /// <summary>Size of the rectangle in the parent's (unscaled) space.</summary>
    public Vector2 Size => UiGeometry.LocalRectOf(SceneObject).Size;
}

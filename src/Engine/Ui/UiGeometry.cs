using System.Numerics;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>Turns the layout of UI objects into screen rectangles. Objects without a <see cref="RectLayout"/> take their parent's rectangle.</summary>
internal static class UiGeometry
{
    /// <summary>Scale and translation from an object's layout space to the screen.</summary>
    internal readonly record struct Transform2(Vector2 Scale, Vector2 Offset)
    {
        public static readonly Transform2 Identity = new(Vector2.One, Vector2.Zero);

        public Vector2 Apply(Vector2 p) => p * Scale + Offset;

        public UiRect Apply(UiRect r)
        {
            Vector2 a = Apply(new Vector2(r.X, r.Y));
            Vector2 b = Apply(new Vector2(r.Right, r.Bottom));
            return new UiRect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
        }

        /// <summary>This transform applied after <paramref name="inner"/>.</summary>
        public Transform2 After(Transform2 inner) => new(Scale * inner.Scale, Scale * inner.Offset + Offset);
    }

    public static UiRect ScreenRectOf(SceneObject o)
    {
        (UiRect local, Transform2 toScreen) = Resolve(o);
        return toScreen.Apply(local);
    }

    public static UiRect LocalRectOf(SceneObject o) => Resolve(o).Local;

    /// <summary>The object's rectangle in its parent's layout space, and the transform from that space (with the object's own offset and scale) to the screen.</summary>
    public static (UiRect Local, Transform2 ToScreen) Resolve(SceneObject o)
    {
        UiRect parentRect;
        Transform2 parentXf;
        Canvas? canvas = o.GetComponent<Canvas>();
        if (o.Parent is null || (canvas is not null && canvas.IsRootCanvas))
        {
            World? world = o.World;
            float factor = canvas?.ScaleFactor ?? 1f;
            float w = world?.Screen.Width ?? 0, h = world?.Screen.Height ?? 0;
            if (canvas is { FitReference: true, ReferenceSize: { X: > 0, Y: > 0 } design })
            {
                // The design area, scaled to fit and centred; what lies beyond it is the bars either side.
                parentRect = new UiRect(0, 0, design.X, design.Y);
                parentXf = new Transform2(new Vector2(factor), new Vector2((w - design.X * factor) / 2, (h - design.Y * factor) / 2));
            }
            else
            {
                parentRect = new UiRect(0, 0, w / factor, h / factor);
                parentXf = new Transform2(new Vector2(factor), Vector2.Zero);
            }
            if (canvas is not null) return (parentRect, parentXf); // a root canvas always covers the screen
        }
        else
        {
            (UiRect pr, Transform2 pxf) = Resolve(o.Parent);
            parentRect = pr;
            parentXf = pxf;
        }
        RectLayout? layout = o.GetComponent<RectLayout>();
        UiRect local = layout is null ? parentRect : layout.Resolve(parentRect);
        Vector2 pivot = layout?.Pivot ?? new Vector2(0.5f, 0.5f);
        Vector2 pivotPoint = new(local.X + pivot.X * local.Width, local.Y + pivot.Y * local.Height);
        var scale = new Vector2(o.LocalScale.X, o.LocalScale.Y);
        var own = new Transform2(scale, pivotPoint - pivotPoint * scale + new Vector2(o.LocalPosition.X, o.LocalPosition.Y));
        return (local, parentXf.After(own));
    }
}

using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Shows a sprite (or, without one, a rectangle in its colour) with a fill amount from 0 (nothing) to 1 (all).</summary>
public sealed class Picture : Graphic
{
    private float _fill = 1f;

    public Sprite? Sprite { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Share of the picture shown, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fill;
        set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the object's layout to the sprite's pixel size (nothing without a sprite or a layout).</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectLayout? layout = GetComponent<RectLayout>();
        if (layout is null) return;
        layout.AnchorMax = layout.AnchorMin;
        layout.SizeDelta = Sprite.Size;
    }

    protected override void Draw(DrawList list, UiRect rect, float scale)
    {
        if (_fill <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        UiRect dest = rect;
        UiRect src = Sprite?.Region ?? default;
        if (_fill < 1f)
        {
            if (FillMethod == FillMethod.Horizontal)
            {
                dest = dest with { Width = rect.Width * _fill };
                src = src with { Width = src.Width * _fill };
            }
            else
            {
                float h = rect.Height * _fill;
                dest = new UiRect(rect.X, rect.Bottom - h, rect.Width, h);
                float sh = src.Height * _fill;
                src = new UiRect(src.X, src.Bottom - sh, src.Width, sh);
            }
        }
        if (Sprite is null) list.AddRect(dest.ToRectangleF(), DrawColor);
        else list.AddTexture(dest.ToRectangleF(), Sprite.Texture, src.ToRectangleF(), DrawColor);
    }
}

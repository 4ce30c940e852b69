using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Shared part of the text labels: text, font, size, alignment, wrapping and measurement with the back end's metrics.</summary>
public abstract class TextGraphic : Graphic
{
    private protected readonly List<TextLayout.Line> Lines = [];
    private string _text = string.Empty;
    private float _fontSize = 24f;

    public string Text
    {
        get => _text;
        set => _text = value ?? string.Empty;
    }

    public Font Font { get; set; } = Font.Default;

    /// <summary>Font size in layout pixels (greater than 0).</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Font size must be a positive number.");
            _fontSize = value;
        }
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Break lines at the rectangle's width. Default true.</summary>
    public bool WordWrap { get; set; } = true;

    /// <summary>The text as it is drawn (tags removed for a rich-text label).</summary>
    public virtual string DisplayText => _text;

    /// <summary>Width of the text without wrapping (its longest line) at the current font size, in layout pixels.</summary>
    public float PreferredWidth => PreferredSize(float.PositiveInfinity).X;

    /// <summary>Height of the text without wrapping (all its lines) at the current font size, in layout pixels.</summary>
    public float PreferredHeight => PreferredSize(float.PositiveInfinity).Y;

    /// <summary>Size of the text laid out within <paramref name="width"/> (wrapping when <see cref="WordWrap"/> is on).</summary>
    public Vector2 PreferredSize(float width)
    {
        ITextMetrics metrics = World.Backend;
        string text = DisplayText;
        if (text.Length == 0) return Vector2.Zero;
        TextLayout.Break(text, Font, _fontSize, width, WordWrap && !float.IsPositiveInfinity(width), metrics, Lines);
        float w = 0;
        foreach (TextLayout.Line l in Lines) w = Math.Max(w, l.Width);
        return new Vector2(w, Lines.Count * metrics.LineHeight(Font, _fontSize));
    }

    /// <summary>Lays out <paramref name="text"/> in a layout-space rectangle of <paramref name="size"/>; fills <see cref="Lines"/>.</summary>
    private protected void LayoutLines(string text, Vector2 size) =>
        TextLayout.Break(text, Font, _fontSize, size.X, WordWrap, World.Backend, Lines);

    /// <summary>Where the first line starts, for lines of total height <paramref name="height"/> in <paramref name="rect"/>.</summary>
    private protected float FirstLineY(UiRect rect, float height) => ((int)Alignment / 3) switch
    {
        0 => rect.Y,
        1 => rect.Y + (rect.Height - height) / 2,
        _ => rect.Bottom - height,
    };

    private protected float LineX(UiRect rect, float lineWidth) => ((int)Alignment % 3) switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - lineWidth) / 2,
        _ => rect.Right - lineWidth,
    };
}

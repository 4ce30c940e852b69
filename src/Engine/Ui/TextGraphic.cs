using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Shared part of the text labels: text, font, size, alignment, wrapping and measurement with the back end's metrics.</summary>
public abstract class TextGraphic : Graphic
{
    private protected readonly List<TextLayout.Line> _lines = [];
    private readonly List<TextRun> _runs = [];
    private string _text = string.Empty;
    private float _fontSize = 24f;
    private Font _font = Font.Default;
    private TextAlignment _alignment = TextAlignment.TopLeft;
    private bool _wordWrap = true;
    private bool _runsValid;
    private System.Numerics.Vector2 _runsSize;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? string.Empty;
            Invalidate();
        }
    }

    public Font Font
    {
        get => _font;
        set
        {
            _font = value ?? Font.Default;
            Invalidate();
        }
    }

    /// <summary>Font size in layout pixels (greater than 0).</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Font size must be a positive number.");
            _fontSize = value;
            Invalidate();
        }
    }

    public TextAlignment Alignment
    {
        get => _alignment;
        set
        {
            _alignment = value;
            Invalidate();
        }
    }

    /// <summary>Break lines at the rectangle's width. Default true.</summary>
    public bool WordWrap
    {
        get => _wordWrap;
        set
        {
            _wordWrap = value;
            Invalidate();
        }
    }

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
        TextLayout.Break(text, Font, _fontSize, width, WordWrap && !float.IsPositiveInfinity(width), metrics, _lines);
        float w = 0;
        foreach (TextLayout.Line l in _lines) w = Math.Max(w, l.Width);
        return new Vector2(w, _lines.Count * metrics.LineHeight(Font, _fontSize));
    }

    /// <summary>Drops the cached layout; the next draw lays the text out again.</summary>
    private protected void Invalidate() => _runsValid = false;

    /// <summary>Lays the text out into runs for a layout-space rectangle of <paramref name="size"/> (origin 0, 0).</summary>
    private protected abstract void BuildRuns(System.Numerics.Vector2 size, List<TextRun> runs);

    protected sealed override void Draw(DrawList list, UiRect rect, float scale)
    {
        var size = new System.Numerics.Vector2(rect.Width / scale, rect.Height / scale);
        // Moving rectangles change their size by rounding noise; only a real change lays the text out again.
        if (!_runsValid || MathF.Abs(size.X - _runsSize.X) > 0.01f || MathF.Abs(size.Y - _runsSize.Y) > 0.01f)
        {
            _runs.Clear();
            if (DisplayText.Length > 0) BuildRuns(size, _runs);
            _runsSize = size;
            _runsValid = true;
        }
        float lineHeight = World.Backend.LineHeight(Font, FontSize) * scale;
        Color own = DrawColor;
        foreach (TextRun run in _runs)
        {
            Color color = run.Color is { } markup ? markup * own : own;
            list.AddText(new System.Drawing.RectangleF(rect.X + run.X * scale, rect.Y + run.Y * scale, run.Width * scale, lineHeight), run.Text, Font, FontSize * scale, color);
        }
    }

    /// <summary>Lays out <paramref name="text"/> in a layout-space rectangle of <paramref name="size"/>; fills <see cref="_lines"/>.</summary>
    private protected void LayoutLines(string text, Vector2 size) =>
        TextLayout.Break(text, Font, _fontSize, size.X, WordWrap, World.Backend, _lines);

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

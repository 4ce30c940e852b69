using System.Numerics;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// A label with colour markup (see the tags in <see cref="DisplayText"/>'s remarks), an overflow mode and
/// measurement: <see cref="TextGraphic.PreferredWidth"/> and <see cref="TextGraphic.PreferredHeight"/> come from the
/// back end's font metrics, so a caller can fit the font size to a box.
/// </summary>
public sealed class RichLabel : TextGraphic
{
    /// <summary>Drawn at the end of a line that was cut by <see cref="TextOverflow.Ellipsis"/>.</summary>
    public const string EllipsisText = "\u2026";

    private readonly List<RichText.Span> _spans = [];
    private string? _parsedFrom;
    private string _plain = string.Empty;

    private TextOverflow _overflow = TextOverflow.Overflow;
    private bool _richText = true;

    public TextOverflow Overflow
    {
        get => _overflow;
        set
        {
            _overflow = value;
            Invalidate();
        }
    }

    /// <summary>Read colour and style tags. Default true; off shows the text exactly as written.</summary>
    public bool RichTextEnabled
    {
        get => _richText;
        set
        {
            _richText = value;
            Invalidate();
        }
    }

    /// <summary>The text without its tags: &lt;color=…&gt;…&lt;/color&gt;, &lt;b&gt;, &lt;i&gt;, &lt;u&gt;.</summary>
    public override string DisplayText
    {
        get
        {
            if (!RichTextEnabled) return Text;
            if (!ReferenceEquals(_parsedFrom, Text))
            {
                _plain = RichText.Parse(Text, _spans);
                _parsedFrom = Text;
            }
            return _plain;
        }
    }

    /// <summary>The lines that would be drawn in a layout rectangle of <paramref name="size"/>, after overflow handling.</summary>
    public IReadOnlyList<string> VisibleLines(Vector2 size)
    {
        var result = new List<string>();
        foreach ((int start, int length, bool ellipsis) in Fit(size)) result.Add(DisplayText.Substring(start, length) + (ellipsis ? EllipsisText : ""));
        return result;
    }

    private protected override void BuildRuns(Vector2 size, List<TextRun> runs)
    {
        string text = DisplayText;
        List<(int Start, int Length, bool Ellipsis)> lines = Fit(size);
        ITextMetrics m = World.Backend;
        float lineHeight = m.LineHeight(Font, FontSize);
        var local = new UiRect(0, 0, size.X, size.Y);
        float y = FirstLineY(local, lines.Count * lineHeight);
        foreach ((int start, int length, bool ellipsis) in lines)
        {
            float width = m.MeasureWidth(Font, text.AsSpan(start, length), FontSize) + (ellipsis ? m.MeasureWidth(Font, EllipsisText, FontSize) : 0);
            float x = LineX(local, width);
            int at = start;
            Color? color = MarkupColorAt(start);
            // One run per stretch of equal colour.
            for (int i = start; i <= start + length; i++)
            {
                Color? c = i < start + length ? MarkupColorAt(i) : color;
                if (i == start + length || c != color)
                {
                    if (i > at) x = AddRun(runs, text.Substring(at, i - at), x, y, color);
                    at = i;
                    color = c;
                }
            }
            if (ellipsis) AddRun(runs, EllipsisText, x, y, color);
            y += lineHeight;
        }
    }

    private float AddRun(List<TextRun> runs, string run, float x, float y, Color? color)
    {
        float w = World.Backend.MeasureWidth(Font, run, FontSize);
        runs.Add(new TextRun(run, x, y, w, color));
        return x + w;
    }

    private Color? MarkupColorAt(int index)
    {
        Color? found = null;
        if (RichTextEnabled)
        {
            foreach (RichText.Span s in _spans)
            {
                if (s.Start > index) break;
                found = s.Color;
            }
        }
        return found;
    }

    private List<(int Start, int Length, bool Ellipsis)> Fit(Vector2 size)
    {
        string text = DisplayText;
        ITextMetrics m = World.Backend;
        LayoutLines(text, size);
        var result = new List<(int, int, bool)>(_lines.Count);
        if (Overflow == TextOverflow.Overflow)
        {
            foreach (TextLayout.Line l in _lines) result.Add((l.Start, l.Length, false));
            return result;
        }
        float lineHeight = m.LineHeight(Font, FontSize);
        int fitting = Math.Max(0, (int)Math.Floor(size.Y / lineHeight + 1e-4f));
        bool cut = fitting < _lines.Count;
        int shown = Math.Min(fitting, _lines.Count);
        for (int i = 0; i < shown; i++)
        {
            TextLayout.Line l = _lines[i];
            int length = l.Length;
            bool lineCut = false;
            while (length > 0 && m.MeasureWidth(Font, text.AsSpan(l.Start, length), FontSize) > size.X + 1e-3f)
            {
                length--;
                lineCut = true;
            }
            bool ellipsis = Overflow == TextOverflow.Ellipsis && (lineCut || (cut && i == shown - 1));
            if (ellipsis)
            {
                float room = size.X - m.MeasureWidth(Font, EllipsisText, FontSize);
                while (length > 0 && m.MeasureWidth(Font, text.AsSpan(l.Start, length), FontSize) > room + 1e-3f) length--;
            }
            result.Add((l.Start, length, ellipsis));
        }
        return result;
    }
}

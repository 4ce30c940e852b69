using Engine.Rendering;

namespace Engine.Ui;

/// <summary>Breaks text into lines with the back end's metrics.</summary>
internal static class TextLayout
{
    internal readonly record struct Line(int Start, int Length, float Width);

    /// <summary>_lines of <paramref name="text"/>: one per explicit line break, and with <paramref name="wrap"/> also where a line
    /// would pass <paramref name="maxWidth"/> (at a space when there is one, else inside the word).</summary>
    public static void Break(string text, Font font, float size, float maxWidth, bool wrap, ITextMetrics metrics, List<Line> lines)
    {
        lines.Clear();
        int start = 0;
        while (true)
        {
            int end = text.IndexOf('\n', start);
            int paragraphEnd = end < 0 ? text.Length : end;
            BreakParagraph(text, start, paragraphEnd, font, size, wrap ? maxWidth : float.PositiveInfinity, metrics, lines);
            if (end < 0) break;
            start = end + 1;
        }
    }

    private static void BreakParagraph(string text, int start, int end, Font font, float size, float maxWidth, ITextMetrics m, List<Line> lines)
    {
        ReadOnlySpan<char> all = text;
        while (true)
        {
            float width = m.MeasureWidth(font, all[start..end], size);
            if (width <= maxWidth || end - start <= 1)
            {
                lines.Add(new Line(start, end - start, width));
                return;
            }
            // Longest prefix that fits, preferring to cut after a space.
            int fit = start + 1;
            int lo = start + 1, hi = end;
            while (lo <= hi)
            {
                int mid = (lo + hi) / 2;
                if (m.MeasureWidth(font, all[start..mid], size) <= maxWidth) { fit = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
            int cut = fit;
            int space = all[start..fit].LastIndexOf(' ');
            if (space > 0) cut = start + space;
            ReadOnlySpan<char> line = all[start..cut].TrimEnd(' ');
            lines.Add(new Line(start, line.Length, m.MeasureWidth(font, line, size)));
            start = cut;
            while (start < end && all[start] == ' ') start++;
            if (start >= end) return;
        }
    }
}

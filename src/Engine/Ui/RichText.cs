/*
 * Turns marked-up text into plain text plus a list of colour spans. Parse scans left to right and
 * offers each bracketed piece to TryApply, which tracks the enclosing colours on a stack and has
 * TryParseColor read the value. Span starts index the returned plain text, not the markup, so the
 * two outputs must be used together.
 */
using System.Globalization;
using Engine.Rendering;

namespace Engine.Ui;

/// <summary>
/// Reads the markup of a rich-text label: &lt;color=#RRGGBB&gt; or #RRGGBBAA or a colour name … &lt;/color&gt; (nestable),
/// and &lt;b&gt;, &lt;i&gt;, &lt;u&gt; with their closing tags, which are accepted and drawn as plain text.
/// Anything else that looks like a tag stays as written.
/// </summary>
internal static class RichText
{
    /// <summary>
    /// Holds from Start until the next span's Start or the end of the text; a null colour means no
    /// markup colour.
    /// </summary>
    internal readonly record struct Span(int Start, Color? Color);

    public static string Parse(string markup, List<Span> spans)
    {
        spans.Clear();
        var plain = new System.Text.StringBuilder(markup.Length);
        var colors = new Stack<Color?>();
        Color? current = null;
        spans.Add(new Span(0, null));
        int i = 0;
        while (i < markup.Length)
        {
            if (markup[i] == '<')
            {
                int close = markup.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = markup.Substring(i + 1, close - i - 1);
                    if (TryApply(tag, colors, ref current))
                    {
                        // Adjacent tags share a start, so the last span is overwritten and starts
                        // stay strictly increasing: a, a b tag, color=red, then x gives (0, null),
                        // (1, red).
                        if (spans[^1].Start == plain.Length) spans[^1] = new Span(plain.Length, current);
                        else spans.Add(new Span(plain.Length, current));
                        i = close + 1;
                        continue;
                    }
                }
            }
            // An unclosed or rejected tag lands here and loses only its first character to the
            // output, so a valid tag further inside is still found.
            plain.Append(markup[i]);
            i++;
        }
        return plain.ToString();
    }

    private static bool TryApply(string tag, Stack<Color?> colors, ref Color? current)
    {
        switch (tag.ToLowerInvariant())
        {
            case "b": case "/b": case "i": case "/i": case "u": case "/u":
                return true;
            case "/color":
                // The outermost colour pushed null, so popping restores "no colour"; a surplus
                // closing tag is swallowed with the same result.
                current = colors.Count > 0 ? colors.Pop() : null;
                return true;
        }
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        if (!TryParseColor(tag[6..].Trim('"', '\''), out Color color)) return false;
        // Reached only after the colour parsed, so a rejected tag leaves the stack untouched.
        colors.Push(current);
        current = color;
        return true;
    }

    public static bool TryParseColor(string text, out Color color)
    {
        color = default;
        if (text.StartsWith('#'))
        {
            string hex = text[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits get full alpha in the low byte: FF8000 becomes FF8000FF.
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        switch (text.ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = new Color(255, 235, 4); return true;
            case "orange": color = new Color(255, 128, 0); return true;
            case "grey": case "gray": color = Color.Gray; return true;
            default: return false;
        }
    }
}

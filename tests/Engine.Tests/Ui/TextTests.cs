/*
 * Checks text measuring, wrapping, overflow and drawing against sizes that can be worked out by
 * hand from the character count. Rich builds a label on a new canvas; tests either ask the label
 * directly, as with PreferredWidth and VisibleLines, or step the runner and read the draw commands
 * of LastFrame. Without a reference size the canvas scale is 1, so layout units equal screen units
 * in the expected rectangles.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>Headless metrics: a character is half the font size wide, a line one font size high.</summary>
public sealed class TextTests
{
    private static RichLabel Rich(UiFixture ui, string text, float fontSize, Vector2 size)
    {
        Canvas canvas = ui.AddCanvas("canvas", 0);
        RectLayout box = UiFixture.Box(canvas.SceneObject, "label", Vector2.Zero, Vector2.Zero, size);
        // Box leaves the pivot in the centre, so it is moved to the top left to put the label's
        // corner at (0, 0).
        box.Pivot = Vector2.Zero;
        RichLabel label = box.SceneObject.AddComponent<RichLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        return label;
    }

    [Fact]
    public void Preferred_size_measures_the_text_without_tags_on_one_line_per_break()
    {
        using var ui = new UiFixture();
        RichLabel label = Rich(ui, "<color=#ff0000>abcd</color>efgh<b>ij</b>", 40, new(100, 100));
        Assert.Equal("abcdefghij", label.DisplayText);
        Assert.Equal(200f, label.PreferredWidth); // 10 characters x 20
        Assert.Equal(40f, label.PreferredHeight);

        label.Text = "ab\nabcdef";
        Assert.Equal(120f, label.PreferredWidth);
        Assert.Equal(80f, label.PreferredHeight);
        // Three characters of 20 fill the width of 60, and a longer word is split in the middle:
        // three lines of 40 give 120.
        Assert.Equal(new Vector2(60, 120), label.PreferredSize(60)); // wrapped: "ab", "abc", "def"

        // A tag the label does not know stays as visible text; with rich text off, known tags do
        // too.
        label.Text = "<unknown>x";
        Assert.Equal("<unknown>x", label.DisplayText);
        label.RichTextEnabled = false;
        label.Text = "<b>x</b>";
        Assert.Equal("<b>x</b>", label.DisplayText);
    }

    [Fact]
    public void Font_fitted_by_measured_ratio_ends_at_the_expected_size()
    {
        // A text 400 wide at size 40 fitted into a 200 wide box ends at size 20.
        using var ui = new UiFixture();
        RichLabel label = Rich(ui, "twenty chars exactly", 40, new(200, 50));
        Assert.Equal(400f, label.PreferredWidth);
        // Width grows in proportion to font size, so one multiplication by 200 / 400 = 0.5 lands
        // on 20.
        label.FontSize *= 200f / label.PreferredWidth;
        Assert.Equal(20f, label.FontSize);
        Assert.Equal(200f, label.PreferredWidth);
    }

    [Theory]
    [InlineData(TextOverflow.Overflow, true, new[] { "one two", "three", "four" })]
    [InlineData(TextOverflow.Truncate, true, new[] { "one two" })]
    [InlineData(TextOverflow.Ellipsis, true, new[] { "one two\u2026" })]
    [InlineData(TextOverflow.Truncate, false, new[] { "one two " })]
    [InlineData(TextOverflow.Ellipsis, false, new[] { "one two\u2026" })]
    [InlineData(TextOverflow.Overflow, false, new[] { "one two three four" })]
    public void Overflow_modes_cut_what_does_not_fit(TextOverflow mode, bool wrap, string[] expected)
    {
        using var ui = new UiFixture();
        // Box: 8 characters wide, one line high (font 10: 5 x 10 per character).
        RichLabel label = Rich(ui, "one two three four", 10, new(40, 14));
        label.Overflow = mode;
        label.WordWrap = wrap;
        // Only one line of 10 fits into 14. Truncate without wrapping keeps 8 characters including
        // the trailing space, while the ellipsis takes one of the 8 places and leaves 7 for the
        // text.
        Assert.Equal(expected, label.VisibleLines(new Vector2(40, 14)));
    }

    [Fact]
    public void Labels_draw_aligned_lines_and_colour_runs()
    {
        using var ui = new UiFixture();
        RichLabel label = Rich(ui, "ab<color=#00ff00>cd</color>", 10, new(100, 40));
        label.Alignment = TextAlignment.MiddleRight;
        ui.Runner.Step();
        IReadOnlyList<DrawCommand> frame = ui.Runner.Backend.LastFrame;
        Assert.Equal(2, frame.Count);
        Assert.Equal(("ab", new System.Drawing.RectangleF(80, 15, 10, 10), Color.White), (frame[0].Text, frame[0].Rect, frame[0].Color));
        Assert.Equal(("cd", new System.Drawing.RectangleF(90, 15, 10, 10), Color.Green), (frame[1].Text, frame[1].Rect, frame[1].Color));

        Canvas canvas = ui.World.FindComponent<Canvas>()!;
        RectLayout box = UiFixture.Box(canvas.SceneObject, "plain", Vector2.Zero, Vector2.Zero, new(30, 100));
        box.Pivot = Vector2.Zero;
        Label plain = box.SceneObject.AddComponent<Label>();
        plain.Text = "aaa bbb";
        plain.FontSize = 10;
        plain.Alignment = TextAlignment.TopCenter;
        ui.Runner.Step();
        // The first label still draws in this frame, so its commands are filtered out. Seven
        // characters need 35 where 30 are available, which wraps the text; each line of 15 starts
        // at (30 - 15) / 2 = 7.5.
        DrawCommand[] lines = ui.Runner.Backend.LastFrame.Where(c => c.Text is "aaa" or "bbb").ToArray();
        Assert.Equal([new System.Drawing.RectangleF(7.5f, 0, 15, 10), new System.Drawing.RectangleF(7.5f, 10, 15, 10)], lines.Select(l => l.Rect));
    }
}

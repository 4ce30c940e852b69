using System.Numerics;
using Engine.Ui;

namespace Main.Tests.localization;

/// <summary>Fitting on the headless metrics: a character is half the font size wide, a line one font size high.</summary>
public sealed class RichTextFittingTests
{
    // 20 characters: 400 wide and 40 high at font size 40.
    private const string Twenty = "Key\tEnglish\nt\tabcdefghijklmnopqrst\nm\tabcdefghij\\nabcdefghijklmnopqrst\ntags\t<b></b>\n";

    [Theory]
    [InlineData("t", 200f, 0f, 20f)]    // width only: 200 / 400
    [InlineData("t", 0f, 20f, 20f)]     // height only: 20 / 40
    [InlineData("t", 300f, 10f, 10f)]   // both: the smaller ratio
    [InlineData("t", 800f, 0f, 80f)]    // the font grows too
    [InlineData("t", 0f, 0f, 40f)]      // no box: the size stays
    [InlineData("t", -5f, -1f, 40f)]
    [InlineData("m", 200f, 0f, 20f)]    // the longest line counts
    [InlineData("m", 0f, 40f, 20f)]     // two lines of 40
    [InlineData("tags", 200f, 0f, 40f)] // a text that measures nothing keeps its size
    public void The_font_scales_so_the_text_fills_the_preferred_box(string key, float width, float height, float fontSize)
    {
        using var scene = new LocalizedScene(Twenty);
        var obj = scene.Object<RichLabel>("rich");
        RichLabel label = obj.GetComponent<RichLabel>()!;
        label.FontSize = 40;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Overflow = TextOverflow.Ellipsis;
        var rich = obj.AddComponent(new LocalizationRichText { m_key = key, m_preferredSize = new Vector2(width, height) });

        Assert.Equal(fontSize, label.FontSize, 3);
        // The fitting steps put the text on unwrapped lines that may run past the box; plain setting leaves the label be.
        bool fitted = width > 0 || height > 0;
        Assert.Equal(fitted ? (false, TextOverflow.Overflow) : (true, TextOverflow.Ellipsis), (label.WordWrap, label.Overflow));
        Assert.Equal(TextAlignment.MiddleCenter, label.Alignment);

        // Fitting again measures at the new size, so the result holds.
        rich.updateUI();
        Assert.Equal(fontSize, label.FontSize, 3);
    }
}

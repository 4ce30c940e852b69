/*
 * Checks that LocalizationRichText scales a RichLabel's font so the localized text fits a
 * preferred width or height. The world is built in order: localization data first, then GameEntry,
 * then a canvas with one label fitted by width and one by height. The sizes are asserted before
 * any tick, using the backend's own text measure. Two frames are then drawn and a screenshot is
 * searched for lit pixels, which ties the computed size to what is really on screen.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Tests;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Framework.Event;
using Framework.Localization;
using Main;

namespace Host.Tests;

/// <summary>Rich-text fitting with the window's real font metrics, drawn under a virtual display.</summary>
public sealed class RichTextWindowTests
{
    private const string Text = "Welcome to the hall";

    [Fact]
    public void Fitted_text_fills_its_box_as_the_real_font_measures_and_draws_it()
    {
        using TestDisplay display = TestDisplay.Require();
        using var dirFolder = TempFolder.Create("richtext-window-");
        string dir = dirFolder.Path;
        var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = 480,
            Height = 200,
            Resizable = false,
            DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
        });
        using var world = new World(new WorldOptions { Backend = backend, DataFolder = dir, ConsoleOut = null, ConsoleError = null });
        SceneObject framework = world.CreateObject("framework");
        framework.AddComponent<EventComponent>();
        LocalizationComponent localization = framework.AddComponent(new LocalizationComponent
        {
            SystemCulture = CultureInfo.GetCultureInfo("en-US"),
            Helper = new XlsLocalizationHelper(),
        });
        Assert.True(localization.ParseData("Key\tEnglish\nhall\t" + Text + "\n"));
        world.CreateObject("root").AddComponent<GameEntry>();

        SceneObject canvas = world.CreateObject("canvas");
        canvas.AddComponent<RectLayout>().StretchToParent();
        canvas.AddComponent<Canvas>();
        // A black ground under white text lets LitColumns find glyphs by brightness alone.
        canvas.AddComponent<Picture>().Color = new Color(0, 0, 0);
        SceneObject byWidth = canvas.CreateChild("by-width");
        byWidth.AddComponent<RectLayout>().Place(Vector2.Zero, new Vector2(20, 20), new Vector2(200, 80));
        RichLabel wide = byWidth.AddComponent<RichLabel>();
        wide.FontSize = 40;
        wide.Color = new Color(255, 255, 255);
        // Measured before the fitting component is added, because that component changes FontSize
        // and the expected ratio needs the width at the starting size of 40.
        float measuredAt40 = backend.MeasureWidth(Font.Default, Text, 40);
        // Only the width is set; the 0 leaves the height out of the fit. A text measuring 400 px
        // at size 40 would end at 40 × 200 / 400 = 20.
        byWidth.AddComponent(new LocalizationRichText { m_key = "hall", m_preferredSize = new Vector2(200, 0) });

        SceneObject byHeight = canvas.CreateChild("by-height");
        byHeight.AddComponent<RectLayout>().Place(Vector2.Zero, new Vector2(20, 120), new Vector2(440, 60));
        RichLabel tall = byHeight.AddComponent<RichLabel>();
        tall.FontSize = 40;
        // Fitted by height: one line at size 40 is 48 px high, so the font becomes 40 × 24 / 48 =
        // 20.
        byHeight.AddComponent(new LocalizationRichText { m_key = "hall", m_preferredSize = new Vector2(0, 24) });

        // The font scales by box ÷ measure, and the real font's measure at the new size then fills the box.
        Assert.True(measuredAt40 > 300, $"the real font measures the text at {measuredAt40} px");
        Assert.Equal(40f * 200f / measuredAt40, wide.FontSize, 3);
        Assert.InRange(wide.PreferredWidth, 196f, 204f);
        Assert.Equal(20f, tall.FontSize, 3); // one line is 1.2 × the font size high
        Assert.Equal(24f, tall.PreferredHeight, 2);

        world.Tick();
        world.Tick();
        string file = Path.Combine(dir, "shot.png");
        backend.SaveScreenshot(file);
        // Rows 20 to 99 are exactly the by-width box; the second label starts at y = 120 and stays
        // out of the search.
        Texture shot = Framework.Resource.PngDecoder.Decode(File.ReadAllBytes(file));
        (int left, int right) = LitColumns(shot, 20, 100);
        Assert.True(right > left, "the fitted text is drawn");
        Assert.InRange(left, 20, 30);
        Assert.InRange(right, 190, 224); // the glyphs end near the box's right edge, 220
    }

    /// <summary>
    /// Returns the outermost columns with a bright pixel, bottom row excluded. With nothing lit it
    /// gives (int.MaxValue, -1), so the caller's right &gt; left check fails.
    /// </summary>
    private static (int Left, int Right) LitColumns(Texture shot, int top, int bottom)
    {
        int left = int.MaxValue, right = -1;
        for (int y = top; y < bottom; y++)
            for (int x = 0; x < shot.Width; x++)
            {
                if (shot.GetPixel(x, y).R < 128) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        return (left, right);
    }
}

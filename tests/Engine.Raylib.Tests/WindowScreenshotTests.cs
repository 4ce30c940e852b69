/*
 * Opens a real window through the Raylib backend and checks what it draws, how it measures text
 * and what its clipboard returns. The drawing test builds a canvas whose children are placed by
 * Box, ticks the world, saves a screenshot and loads it with ReadPng, so that it can compare
 * single pixels with the expected colours. The text test calls the backend directly, without a
 * world. Both take a TestDisplay before they create the backend.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowScreenshotTests
{
    private static readonly Color Background = new(0, 0, 0);
    private static readonly Color Fill = new(0, 200, 0);

    [Fact]
    public void A_label_and_a_half_filled_picture_appear_in_the_screenshot()
    {
        using TestDisplay display = TestDisplay.Require();
        string dir = Directory.CreateTempSubdirectory("window-test-").FullName;
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions
            {
                Width = 320,
                Height = 240,
                Resizable = false,
                DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
            });
            using var world = new World(new WorldOptions { Backend = backend, DataFolder = dir, ConsoleOut = null, ConsoleError = null });
            Assert.Equal((320, 240), (world.Screen.Width, world.Screen.Height));

            SceneObject canvas = world.CreateObject("canvas");
            canvas.AddComponent<RectLayout>().StretchToParent();
            canvas.AddComponent<Canvas>();
            Picture bg = Box(canvas, "bg", 0, 0, 320, 240).AddComponent<Picture>();
            bg.Color = Background;
            Label label = Box(canvas, "label", 20, 20, 280, 60).AddComponent<Label>();
            label.Text = "Hello";
            label.FontSize = 48;
            Picture picture = Box(canvas, "picture", 40, 120, 240, 80).AddComponent<Picture>();
            picture.Sprite = new Sprite(Texture.Solid(16, 16, Fill));
            picture.FillAmount = 0.5f;

            // The screenshot shows what has been drawn, so the ticks must come before
            // SaveScreenshot.
            world.Tick();
            world.Tick();
            string file = Path.Combine(dir, "shot.png");
            backend.SaveScreenshot(file);
            Texture shot = ReadPng(file);

            Assert.Equal((320, 240), (shot.Width, shot.Height));
            // The picture spans x 40 to 280, so a fill of 0.5 ends at 40 + 120 = 160. The samples
            // at x 100 and 150 fall in the filled part, those at 170 and 260 in the empty one.
            // WithAlpha(255) keeps the saved alpha out of the comparison.
            Assert.Equal(Fill, shot.GetPixel(40 + 60, 160).WithAlpha(255));   // filled half
            Assert.Equal(Fill, shot.GetPixel(40 + 110, 130).WithAlpha(255));
            Assert.Equal(Background, shot.GetPixel(40 + 130, 160).WithAlpha(255)); // empty half
            Assert.Equal(Background, shot.GetPixel(40 + 220, 190).WithAlpha(255));
            // The loops cover the label's box of 280 × 60 = 16,800 pixels. A flooded box would
            // exceed the upper limit of 6000, and missing text would stay under 150.
            int bright = 0;
            for (int y = 20; y < 80; y++)
                for (int x = 20; x < 300; x++)
                    if (shot.GetPixel(x, y).G > 200) bright++;
            Assert.InRange(bright, 150, 6000); // the glyphs of "Hello", not an empty or flooded box
            Assert.Equal(Background, shot.GetPixel(300, 100).WithAlpha(255));
        }
        finally
        {
            // The world is declared inside the try block, so it is disposed before this deletes
            // its data folder.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Text_is_measured_with_the_real_font_and_the_clipboard_round_trips()
    {
        using TestDisplay display = TestDisplay.Require();
        using var backend = new RaylibBackend(new RaylibBackendOptions
        {
            Width = 200,
            Height = 100,
            DefaultFontPath = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf"),
        });
        Font font = Font.Default;
        float wide = backend.MeasureWidth(font, "WWWW", 40);
        float narrow = backend.MeasureWidth(font, "iiii", 40);
        Assert.True(wide > 2 * narrow, $"proportional font: W {wide}, i {narrow}");
        Assert.Equal(2 * backend.MeasureWidth(font, "Hello", 20), backend.MeasureWidth(font, "Hello", 40), 0.5f); // not cut to whole pixels a glyph
        // A character outside the first glyph set is loaded on demand and gets a real advance.
        Assert.True(backend.MeasureWidth(font, "ЖЖ", 40) > backend.MeasureWidth(font, "Ж", 40) * 1.5f);
        // The expected line height is 1.2 times the font size: 40 × 1.2 = 48.
        Assert.Equal(48f, backend.LineHeight(font, 40));
        backend.SetClipboard("copied 文本");
        Assert.Equal("copied 文本", backend.GetClipboard());
    }

    /// <summary>Reads the PNG back through the window library's own image loader.</summary>
    internal static Texture ReadPng(string file)
    {
        Raylib_cs.Image image = Raylib_cs.Raylib.LoadImage(file);
        try
        {
            // Four bytes a pixel: a 320 × 240 screenshot needs 307,200. The loops then overwrite
            // all the pixels.
            var texture = new Texture(image.Width, image.Height, new byte[image.Width * image.Height * 4]);
            for (int y = 0; y < image.Height; y++)
                for (int x = 0; x < image.Width; x++)
                {
                    Raylib_cs.Color c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    texture.SetPixel(x, y, new Color(c.R, c.G, c.B, c.A));
                }
            return texture;
        }
        finally
        {
            // The image's pixels are native memory that the garbage collector does not free, so
            // they are released even when the copy throws.
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Returns the child with its layout already placed, so the caller only adds what is to be
    /// drawn. The pixel checks depend on x and y counting from the parent's top left corner.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        RectLayout r = parent.CreateChild(name).AddComponent<RectLayout>();
        r.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return r.SceneObject;
    }
}

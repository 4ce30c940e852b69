/*
 * Checks that the back end skips drawing when nothing visible changed, by comparing its drawn and
 * unchanged frame counters around single ticks. One scene with a label and a textured picture is
 * built, then changed three ways in turn: text, tint and texture pixels. A still frame follows
 * each change to show that one redraw settles it. The changes build on one another, so the order
 * matters for the final screenshot check.
 */
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Raylib.Tests;

/// <summary>A frame that shows what the window already shows is not drawn again; any change is.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowFrameTests
{
    [Fact]
    public void Unchanged_frames_are_not_drawn_again_and_text_colour_or_pixel_changes_are()
    {
        using TestDisplay display = TestDisplay.Require();
        string dir = Directory.CreateTempSubdirectory("window-frames-").FullName;
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions
            {
                Width = 160,
                Height = 120,
                Resizable = false,
                RedrawUnchangedSeconds = 3600, // only changes redraw here
            });
            using var world = new World(new WorldOptions { Backend = backend, DataFolder = dir, ConsoleOut = null, ConsoleError = null });
            SceneObject canvas = world.CreateObject("canvas");
            canvas.AddComponent<RectLayout>().StretchToParent();
            canvas.AddComponent<Canvas>();
            Label label = canvas.CreateChild("label").AddComponent<Label>();
            label.Text = "one";
            Texture pixels = Texture.Solid(4, 4, new Color(0, 0, 255));
            Picture picture = canvas.CreateChild("picture").AddComponent<Picture>();
            picture.Sprite = new Sprite(pixels);

            (long Drawn, long Unchanged) Step(Action? change = null)
            {
                (long d0, long u0) = backend.FrameCounts;
                // The change runs after the counters are read and before the tick, so the returned
                // pair covers exactly one frame: (1, 0) means drawn, (0, 1) skipped.
                change?.Invoke();
                world.Tick();
                return (backend.FrameCounts.Drawn - d0, backend.FrameCounts.Unchanged - u0);
            }

            // This first frame runs outside Step, so its own drawing stays out of the differences
            // checked below.
            world.Tick();
            Assert.Equal((0, 1), Step());
            Assert.Equal((0, 1), Step());
            Assert.Equal((1, 0), Step(() => label.Text = "two"));
            Assert.Equal((0, 1), Step());
            Assert.Equal((1, 0), Step(() => picture.Color = new Color(0, 255, 255)));
            Assert.Equal((0, 1), Step());
            Assert.Equal((1, 0), Step(() =>
            {
                for (int y = 0; y < 4; y++)
                    for (int x = 0; x < 4; x++) pixels.SetPixel(x, y, new Color(0, 255, 0));
                // Marked once all sixteen texels are written, so a single tick picks up the whole
                // edit.
                pixels.MarkChanged();
            }));
            Assert.Equal((0, 1), Step());

            // The screenshot draws the frame the window shows: the last change is in it.
            string file = Path.Combine(dir, "shot.png");
            backend.SaveScreenshot(file);
            // The tint is still (0, 255, 255), which leaves the green texels at (0, 255, 0); alpha
            // is forced to 255 so only colour is compared.
            Assert.Equal(new Color(0, 255, 0), WindowScreenshotTests.ReadPng(file).GetPixel(150, 110).WithAlpha(255));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

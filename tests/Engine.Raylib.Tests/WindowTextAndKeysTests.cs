/*
 * Checks two behaviours of a real window: the sharpness of scaled-down text, and the handling of
 * F12. The text test compares a screenshot with a glyph that the window library rasterises
 * directly at the displayed size. The F12 test lets xdotool press the key from a background task
 * while the test itself keeps ticking the world, then counts the presses seen by KeyCounter and
 * the capture files found by Shots. Both work in a temporary folder that is deleted at the end.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Raylib.Tests;

/// <summary>What the window shows of small text, and what it does with F12 (the app's debugger key).</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTextAndKeysTests
{
    private static string FontPath => Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "DejaVuSans.ttf");

    // Text laid out for 1280 px and shown in a 400 px window (0.3125 of its size) is drawn from glyphs made at the
    // shown size: on screen, a glyph is what the font rasterises at 15 px. Glyphs shrunk from a big raster differ.
    [Fact]
    public void Text_in_a_small_window_is_drawn_at_the_size_it_is_shown()
    {
        using TestDisplay display = TestDisplay.Require();
        string dir = Directory.CreateTempSubdirectory("window-text-").FullName;
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions { Width = 400, Height = 225, Resizable = false, DefaultFontPath = FontPath });
            using var world = new World(new WorldOptions { Backend = backend, DataFolder = dir, ConsoleOut = null, ConsoleError = null });
            SceneObject root = world.CreateObject("canvas");
            root.AddComponent<RectLayout>().StretchToParent();
            Canvas canvas = root.AddComponent<Canvas>();
            // The window and the reference size have the same proportions, so one scale applies to
            // both axes: 400 / 1280 = 225 / 720 = 0.3125.
            canvas.ReferenceSize = new Vector2(1280, 720);
            canvas.FitReference = true;
            RectLayout back = root.CreateChild("back").AddComponent<RectLayout>();
            back.StretchToParent();
            back.SceneObject.AddComponent<Picture>().Color = new Color(0, 0, 0);
            RectLayout box = root.CreateChild("label").AddComponent<RectLayout>();
            box.Place(Vector2.Zero, new Vector2(64, 320), new Vector2(640, 160), Vector2.Zero); // on screen: 20, 100, 200 × 50
            Label label = box.SceneObject.AddComponent<Label>();
            label.Text = "Rg";
            label.FontSize = 48; // 15 px on screen
            label.Color = new Color(255, 255, 255);
            label.Alignment = TextAlignment.MiddleLeft;

            world.Tick();
            world.Tick();
            string file = Path.Combine(dir, "text.png");
            backend.SaveScreenshot(file);
            Raylib_cs.Image shot = Raylib_cs.Raylib.LoadImage(file);
            // Only the code point of R is loaded, at 15 px, because R is the one letter compared.
            // The g in the label is never looked at.
            Raylib_cs.Font reference = Raylib_cs.Raylib.LoadFontEx(FontPath, 15, [(int)'R'], 1);
            Raylib_cs.Image glyph = Raylib_cs.Raylib.ImageTextEx(reference, "R", 15, 0, new Raylib_cs.Color(255, 255, 255, 255));
            long difference = 0, ink = 0;
            try
            {
                // Middle alignment centres the 15 px line in the 50 px box: 100 + 17.5 = 117.5.
                // MathF.Round takes a half to the even number, which gives 118.
                int top = (int)MathF.Round(100 + (50 - 15) / 2f);
                for (int y = 0; y < glyph.Height; y++)
                    for (int x = 0; x < glyph.Width; x++)
                    {
                        // The reference is white on a transparent image, so its coverage is in the
                        // alpha. The screenshot is white on black, so there the green channel
                        // carries the same value.
                        int expected = Raylib_cs.Raylib.GetImageColor(glyph, x, y).A;
                        int shown = Raylib_cs.Raylib.GetImageColor(shot, 20 + x, top + y).G;
                        difference += Math.Abs(expected - shown);
                        ink += expected;
                    }
            }
            finally
            {
                Raylib_cs.Raylib.UnloadImage(glyph);
                Raylib_cs.Raylib.UnloadFont(reference);
                Raylib_cs.Raylib.UnloadImage(shot);
            }
            // Requires more than twenty fully covered pixels' worth of ink (5100), so that a blank
            // reference glyph cannot pass as a match. The next check then allows a summed
            // difference of under a tenth of that ink.
            Assert.True(ink > 255 * 20, $"the glyph has ink ({ink})");
            Assert.True(difference < ink / 10, $"the R on screen is the font's 15 px R: differs by {difference} over {ink} of ink");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // The window library saves a screenshot into the working directory when F12 goes down during its own event poll
    // at the end of a frame. Unpaced frames make that poll the only one, so a held F12 is always seen there.
    [Fact]
    public async Task F12_reaches_the_app_and_writes_no_screenshot()
    {
        using TestDisplay display = TestDisplay.Require();
        string xdotool = TestDisplay.RequireTool("xdotool");
        string dir = Directory.CreateTempSubdirectory("window-f12-").FullName;
        // A random suffix makes the title unique, so the search by name finds this window and not
        // one left open by another run.
        string title = "f12-test-" + Guid.NewGuid().ToString("N")[..8];
        string cwd = Directory.GetCurrentDirectory();
        // Files that were there beforehand are remembered, so that only new ones count as written
        // by F12 and only those are deleted afterwards.
        string[] before = Shots(cwd);
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions { Title = title, Width = 320, Height = 240, Resizable = false, TargetFps = 0 });
            using var world = new World(new WorldOptions { Backend = backend, DataFolder = dir, ConsoleOut = null, ConsoleError = null });
            int presses = 0;
            world.CreateObject("keys").AddComponent<KeyCounter>().Pressed = () => presses++;

            // The xdotool calls block while they search and sleep, so they run in a task. The loop
            // below has to keep ticking meanwhile, or the window would not process the key events.
            Task input = Task.Run(() =>
            {
                string id = TestDisplay.Run(xdotool, "search", "--sync", "--name", title).Trim().Split('\n')[0];
                // Each press is held for 0.3 s, which spans many frames. The expected count of 2
                // therefore also shows that a held key counts once, not once a frame.
                TestDisplay.Run(xdotool, "mousemove", "--window", id, "160", "120", "sleep", "0.2",
                    "keydown", "F12", "sleep", "0.3", "keyup", "F12", "sleep", "0.2",
                    "keydown", "F12", "sleep", "0.3", "keyup", "F12");
            }, TestContext.Current.CancellationToken);
            var limit = Stopwatch.StartNew();
            while (!input.IsCompleted && limit.Elapsed < TimeSpan.FromSeconds(15))
            {
                world.Tick();
                Thread.Sleep(2);
            }
            // Rethrows a failure from the xdotool task, which would otherwise show up only as a
            // wrong count.
            await input;
            // Gives key events that are still under way when xdotool exits some frames to arrive
            // before the count is checked.
            for (int i = 0; i < 10; i++) world.Tick();
            Assert.Equal(2, presses);
            string[] written = Shots(cwd).Except(before).ToArray();
            Assert.True(written.Length == 0, "F12 wrote " + string.Join(", ", written));
        }
        finally
        {
            // Removes stray captures even when the assertion fails; otherwise the next run would
            // find them in its list of earlier files.
            foreach (string stray in Shots(cwd).Except(before)) File.Delete(stray);
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string[] Shots(string folder) =>
        Directory.GetFiles(folder, "screenshot*.png").Concat(Directory.GetFiles(folder, "screenrec*.gif")).ToArray();

    private sealed class KeyCounter : Component
    {
        public Action? Pressed;

        protected override void OnUpdate()
        {
            if (World.Input.WasKeyPressed(Key.F12)) Pressed?.Invoke();
        }
    }
}

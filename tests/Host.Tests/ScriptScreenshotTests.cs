/*
 * Runs a two-step script, wait-text then screenshot, in a world whose backend records texts
 * instead of drawing. Changer alters the label in one known frame, while the last presented frame
 * still shows the old text. The screenshot must therefore come after a frame with the new text has
 * been presented. A manual clock drives the ticks, so the run does not depend on real time.
 */
using Engine;
using Engine.Input;
using Engine.Rendering;
using Engine.Timing;
using Engine.Scene;
using Engine.Ui;
using Host.Scripting;

namespace Host.Tests;

/// <summary>A script's screenshot shows the state the script waited for, not the frame drawn before it.</summary>
public sealed class ScriptScreenshotTests
{
    // A window-like back end: it keeps the texts of the frame it last presented and what a screenshot would show.
    private sealed class RecordingBackend : IBackend
    {
        private readonly HeadlessBackend inner = new();
        /// <summary>
        /// Present replaces the whole array and never edits it, so an array already kept in Shots
        /// stays as it was.
        /// </summary>
        private string[] presented = [];

        public List<string[]> Shots { get; } = [];
        public bool HasWindow => true;
        public int ScreenWidth => inner.ScreenWidth;
        public int ScreenHeight => inner.ScreenHeight;
        public bool CloseRequested => false;
        public void SetWindowSize(int width, int height) => inner.SetWindowSize(width, height);
        public void PollInput(InputState input) { }
        public string GetClipboard() => "";
        public void SetClipboard(string text) { }
        public float MeasureWidth(Font font, ReadOnlySpan<char> text, float fontSize) => inner.MeasureWidth(font, text, fontSize);
        public float LineHeight(Font font, float fontSize) => inner.LineHeight(font, fontSize);

        public void Present(DrawList frame) =>
            presented = frame.Commands.Where(c => c.Kind == DrawKind.Text && c.Text is not null).Select(c => c.Text!).ToArray();

        /// <summary>
        /// Writes no file: it records the texts of the last presented frame. A shot taken in the
        /// frame of the change, before its Present, would record "before".
        /// </summary>
        public void SaveScreenshot(string path) => Shots.Add(presented);
        public void Dispose() { }
    }

    // Changes the status text at a given frame, before the script looks in that frame (it was made first).
    private sealed class Changer : Component
    {
        public Label Label = null!;
        protected override void OnUpdate()
        {
            if (World.Time.FrameCount == 5) Label.Text = "after";
        }
    }

    [Fact]
    public void A_screenshot_right_after_a_wait_shows_the_text_waited_for()
    {
        var backend = new RecordingBackend();
        using var data = TempFolder.Create("script-shot-");
        var clock = new ManualClock();
        using var world = new World(new WorldOptions { Backend = backend, Clock = clock, DataFolder = data.Path, ConsoleOut = null, ConsoleError = null });
        SceneObject root = world.CreateObject("Root");
        root.AddComponent<RectLayout>().StretchToParent();
        root.AddComponent<Canvas>();
        SceneObject status = root.CreateChild("Status");
        status.AddComponent<RectLayout>().StretchToParent();
        Label label = status.AddComponent<Label>();
        label.Text = "before";
        // Must be added before the driver is attached, so that the wait can succeed in the same
        // frame as the change, the case under test.
        root.AddComponent(new Changer { Label = label });
        ScriptDriver driver = ScriptDriver.Attach(world, "wait-text Root/Status \"after\"\nscreenshot shot.png\n", TextWriter.Null, null);

        // The cap of 30 frames stops a stuck script from hanging the test; with no shot taken,
        // Assert.Single below then fails.
        for (int frame = 0; frame < 30 && !driver.Finished; frame++)
        {
            clock.Advance(1.0 / 60);
            world.Tick();
        }
        Assert.Null(driver.Failure);
        Assert.Equal(["after"], Assert.Single(backend.Shots));
    }
}

/*
 * Drives a real window with the xdotool program and checks that a click, a space and an escape
 * each reach the engine exactly once. The tool runs on a background task while the test thread
 * keeps ticking the world, because input is only taken in by frames. A button's click listener and
 * a small component count what arrives, and the totals are checked after a few last ticks.
 */
using System.Diagnostics;
using System.Numerics;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Raylib.Tests;

/// <summary>Real X input on the window: xdotool's click has no hold, so its press and release fall between two frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    /// <summary>
    /// Adds one for every frame that reports the key as pressed, so a tap reported in two frames
    /// would count 2 and a lost one 0.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Space, Escape;

        protected override void OnUpdate()
        {
            if (World.Input.WasKeyPressed(Key.Space)) Space++;
            if (World.Input.WasKeyPressed(Key.Escape)) Escape++;
        }
    }

    [Fact]
    public async Task A_click_with_no_hold_and_tapped_keys_each_arrive_once()
    {
        using TestDisplay display = TestDisplay.Require();
        string xdotool = TestDisplay.RequireTool("xdotool");
        string dir = Directory.CreateTempSubdirectory("window-input-").FullName;
        // The random suffix lets the search by name find this window and not one left by another
        // run.
        string title = "input-test-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var backend = new RaylibBackend(new RaylibBackendOptions { Title = title, Width = 320, Height = 240, Resizable = false });
            using var world = new World(new WorldOptions { Backend = backend, DataFolder = dir, ConsoleOut = null, ConsoleError = null });
            world.CreateObject("events").AddComponent<EventSystem>();
            SceneObject canvas = world.CreateObject("canvas");
            canvas.AddComponent<RectLayout>().StretchToParent();
            canvas.AddComponent<Canvas>();
            SceneObject face = canvas.CreateChild("button");
            // The button fills the whole 320x240 canvas, so the click at (160, 120), its centre,
            // must hit it.
            face.AddComponent<RectLayout>().StretchToParent();
            Button button = face.AddComponent<Button>();
            button.TargetGraphic = face.AddComponent<Picture>();
            int clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            Counter keys = world.CreateObject("keys").AddComponent<Counter>();

            Task<string> input = Task.Run(() =>
            {
                // The search waits until a window with this title exists; if several ids are
                // printed, the first is used.
                string id = TestDisplay.Run(xdotool, "search", "--sync", "--name", title).Trim().Split('\n')[0];
                // Keys go where the pointer is (no window manager here), so the pointer comes first.
                TestDisplay.Run(xdotool, "mousemove", "--window", id, "160", "120", "sleep", "0.2", "click", "1", "sleep", "0.3", "key", "space", "sleep", "0.1", "key", "Escape");
                return id;
            }, TestContext.Current.CancellationToken);
            // Ticks until the tool ends, but for at least 0.5 s and at most 15 s: a tool done
            // after 0.2 s still gets 0.5 s of frames.
            var limit = Stopwatch.StartNew();
            while ((!input.IsCompleted || limit.Elapsed < TimeSpan.FromSeconds(0.5)) && limit.Elapsed < TimeSpan.FromSeconds(15)) world.Tick();
            // Rethrows a failure or timeout of the tool here, before the counts are judged.
            await input;
            for (int i = 0; i < 10; i++) world.Tick(); // what came in just before the tool ended
            Assert.Equal(1, clicks);
            Assert.Equal((1, 1), (keys.Space, keys.Escape));
            // The release must have arrived too, or the button would still read as held.
            Assert.False(world.Input.IsPointerDown(PointerButton.Left));
            Assert.Equal(new Vector2(160, 120), world.Input.PointerPosition);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/*
 * Drives a LongPressedButton through presses of exact length and checks which events it fires and
 * in what order. Each test makes its own Probe, which builds the scene, records the events by name
 * in one list and advances the runner's clock. A press is Down, then Hold to let time pass, then
 * Up; without Hold no frame runs between the two, so the press has zero length.
 */
using Engine.Runners;
using Engine.Scene;
using Engine.Ui;

namespace Main.Tests.ui;

/// <summary>Press timings on the headless runner's controlled clock: each step is one frame of the given seconds.</summary>
public sealed class LongPressedButtonTests
{
    private sealed class Probe : IDisposable
    {
        public readonly HeadlessRunner Runner = new();
        public readonly LongPressedButton Button;
        public readonly PointerEventData Pointer;
        /// <summary>
        /// All five listeners write here, so the order between different events can be checked as
        /// well as their number.
        /// </summary>
        public readonly List<string> Fired = [];

        public Probe()
        {
            SceneObject events = Runner.World.CreateObject("events");
            Pointer = new PointerEventData(events.AddComponent<EventSystem>());
            SceneObject canvas = Runner.World.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            SceneObject obj = canvas.CreateChild("button");
            obj.AddComponent<RectLayout>();
            obj.AddComponent<Picture>();
            Button = obj.AddComponent<LongPressedButton>();
            Button.onClick.AddListener(() => Fired.Add("click"));
            Button.onLongPressDown.AddListener(() => Fired.Add("down"));
            Button.onLongPressBegin.AddListener(() => Fired.Add("begin"));
            Button.onLongPressSuccess.AddListener(() => Fired.Add("success"));
            Button.onLongPressEnd.AddListener(() => Fired.Add("end"));
            Runner.Step(0.125); // OnStart; frames of binary fractions keep the clock exact
        }

        /// <summary>
        /// Calls the handler directly, with no hit testing, so the press does not depend on where
        /// the button lies.
        /// </summary>
        public void Down() => Button.OnPointerDown(Pointer);

        public void Up() => Button.OnPointerUp(Pointer);

        /// <summary>
        /// The seconds are the total, shared evenly: Hold(1.375, 11) runs 11 frames of 0.125. With
        /// zero frames no time passes.
        /// </summary>
        public void Hold(double seconds, int frames)
        {
            for (int i = 0; i < frames; i++) Runner.Step(seconds / frames);
        }

        public void Dispose() => Runner.Dispose();
    }

    /// <summary>
    /// The first case holds for two frames of 0.05, short of the 0.2 press time, so the release is
    /// a click. Once "begin" has fired, the release gives "end" in place of "click".
    /// </summary>
    [Theory]
    [InlineData(0.1, 2, "down click")]
    [InlineData(0.2, 1, "down begin end")]            // exactly the press time: a long press, not a click
    [InlineData(2.2, 1, "down begin success end")]    // begin and success in the same frame
    [InlineData(5.0, 50, "down begin success end")]   // each once however long the hold
    public void Holding_for_a_time_fires_the_events_of_that_press(double seconds, int frames, string expected)
    {
        using var p = new Probe();
        p.Down();
        p.Hold(seconds, frames);
        p.Up();
        Assert.Equal(expected, string.Join(' ', p.Fired));
        // The release also puts the timer and both flags back, ready for the next press.
        Assert.Equal((0f, false, false), (p.Button.timer, p.Button.isDown, p.Button.isLongPress));
    }

    [Fact]
    public void The_events_fire_at_the_frames_that_reach_their_times()
    {
        using var p = new Probe();
        // Despite its name, this value is in seconds. The success time counts on from it, so
        // success is due at 0.25 + 1.5 = 1.75.
        p.Button.frames = 0.25f;
        p.Button.longPressTime = 1.5f;
        p.Down();
        p.Hold(0.125, 1);
        Assert.Equal(["down"], p.Fired);
        p.Hold(0.125, 1);
        Assert.Equal(["down", "begin"], p.Fired);
        // Brings the total to 1.625, one frame short of 1.75; the next 0.125 reaches it exactly.
        p.Hold(1.375, 11);
        Assert.Equal(["down", "begin"], p.Fired);
        p.Hold(0.125, 1);
        Assert.Equal(["down", "begin", "success"], p.Fired);
    }

    [Fact]
    public void A_second_down_without_an_up_fires_down_again_but_starts_no_new_press()
    {
        using var p = new Probe();
        p.Down();
        p.Hold(0.15, 1);
        p.Down();
        p.Hold(0.1, 1);
        // "begin" shows that the first press went on: 0.15 + 0.1 = 0.25 passes the 0.2 limit,
        // while a timer restarted by the second down would hold just 0.1.
        Assert.Equal(["down", "down", "begin"], p.Fired);
        Assert.Equal(0.25f, p.Button.timer, 4);
    }

    [Fact]
    public void Disabling_mid_press_ends_the_press_so_it_does_not_go_on_after_re_enabling()
    {
        using var p = new Probe();
        p.Down();
        p.Hold(0.1, 1);
        p.Button.Enabled = false;
        p.Button.Enabled = true;
        // Three seconds would bring both "begin" and "success" if the old press were still
        // running.
        p.Hold(3, 3);
        Assert.Equal(["down"], p.Fired);
        p.Down();
        p.Up();
        Assert.Equal(["down", "down", "click"], p.Fired);

        p.Fired.Clear();
        p.Down();
        p.Hold(0.5, 1);
        // Deactivating the object at 0.5, after "begin", drops the long press without firing
        // "end". The later release therefore finds no long press and counts as a click.
        p.Button.SceneObject.SetActive(false);
        p.Button.SceneObject.SetActive(true);
        p.Up();
        Assert.Equal(["down", "begin", "click"], p.Fired);
    }

    [Fact]
    public void A_click_selects_the_button_when_it_is_interactable_with_navigation_and_fires_either_way()
    {
        using var p = new Probe();
        p.Button.Interactable = false;
        p.Down();
        p.Up();
        // The click has fired by now, but a button that is not interactable must leave the
        // selection empty.
        Assert.Null(p.Pointer.EventSystem.SelectedObject);
        p.Button.Interactable = true;
        p.Button.Navigation = NavigationMode.None;
        p.Down();
        p.Up();
        Assert.Null(p.Pointer.EventSystem.SelectedObject);
        p.Button.Navigation = NavigationMode.Automatic;
        p.Down();
        p.Up();
        Assert.Same(p.Button.SceneObject, p.Pointer.EventSystem.SelectedObject);
        Assert.Equal(3, p.Fired.Count(f => f == "click"));
    }

    [Fact]
    public void Time_scale_zero_holds_the_press_timer()
    {
        using var p = new Probe();
        p.Runner.World.Time.TimeScale = 0;
        p.Down();
        // One second of real frames is well past the press time, yet the scaled clock adds
        // nothing, so the release is still a short click.
        p.Hold(1, 4);
        p.Up();
        Assert.Equal(["down", "click"], p.Fired);
    }
}

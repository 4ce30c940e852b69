/*
 * Checks the UI from raw input to visible result: which element lies under the pointer, which
 * handlers hear about it, and how buttons react. Most tests set pointer, button or key state on
 * the world's input and then step a frame, in which the EventSystem component turns the recorded
 * changes into handler calls; tests that rely on those calls must therefore create one first.
 * Recorder and HoldControl write down what reaches them, so the tests can compare exact sequences.
 * The last tests cover copying of click events with a template, and how a partly filled picture is
 * drawn.
 */
using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class EventSystemTests
{
    /// <summary>
    /// Log has to be set before the object gets its first event. Tests pass in a ready-made
    /// instance and share one list between several recorders, so that the order across objects can
    /// be checked too.
    /// </summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public List<string> Log = null!;
        public void OnPointerDown(PointerEventData e) => Log.Add(Name + ":down");
        public void OnPointerUp(PointerEventData e) => Log.Add(Name + ":up");
        public void OnPointerEnter(PointerEventData e) => Log.Add(Name + ":enter");
        public void OnPointerExit(PointerEventData e) => Log.Add(Name + ":exit");
        public void OnPointerClick(PointerEventData e) => Log.Add(Name + ":click");
    }

    private static Picture Panel(SceneObject canvas, string name, Vector2 pos, Vector2 size)
    {
        RectLayout r = UiFixture.Box(canvas, name, Vector2.Zero, pos, size);
        // With the pivot at zero, pos is the corner with the smallest x and y, so the area covered
        // is simply pos to pos + size.
        r.Pivot = Vector2.Zero;
        return r.SceneObject.AddComponent<Picture>();
    }

    /// <summary>
    /// Press and release fall in separate frames, so the pressed state exists for one whole frame.
    /// The pointer stays at the given place afterwards, which leaves the element there hovered.
    /// </summary>
    private static void Click(UiFixture ui, Vector2 at)
    {
        ui.World.Input.SetPointer(at);
        ui.World.Input.SetButton(PointerButton.Left, true);
        ui.Runner.Step();
        ui.World.Input.SetButton(PointerButton.Left, false);
        ui.Runner.Step();
    }

    [Fact]
    public void The_topmost_element_by_canvas_order_then_drawing_order_is_hit()
    {
        using var ui = new UiFixture();
        ui.World.CreateObject("events").AddComponent<EventSystem>();
        // Made first but sorted above: hierarchy order must not win over sorting order.
        Canvas high = ui.AddCanvas("high", 10);
        Canvas low = ui.AddCanvas("low", 0);
        Picture lowBack = Panel(low.SceneObject, "lowBack", new(0, 0), new(400, 400));
        Picture lowFront = Panel(low.SceneObject, "lowFront", new(0, 0), new(200, 200));
        Picture highPanel = Panel(high.SceneObject, "highPanel", new(100, 100), new(50, 50));
        Canvas nested = ui.AddCanvas("nested", 20, low.SceneObject, overrideSorting: true);
        Picture nestedPanel = Panel(nested.SceneObject, "nestedPanel", new(120, 120), new(10, 10));

        Graphic? At(float x, float y) => ui.World.Ui.Raycast(new Vector2(x, y));

        // At (10, 10) both "low" panels overlap, and the later sibling wins.
        Assert.Same(lowFront, At(10, 10));
        Assert.Same(lowBack, At(300, 300));
        Assert.Same(highPanel, At(110, 110));
        // All four panels cover (125, 125). The nested canvas wins with its own order of 20, above
        // 10 for "high" and 0 for "low", although it sits inside "low".
        Assert.Same(nestedPanel, At(125, 125));
        Assert.Null(At(500, 500));

        highPanel.RaycastTarget = false;
        // An element that is no raycast target lets the pointer through to whatever lies beneath
        // it.
        Assert.Same(lowFront, At(110, 110));
        nested.OverrideSorting = false; // now drawn inside "low", after its siblings, below "high"
        high.SortingOrder = -1;
        Assert.Same(nestedPanel, At(125, 125));
        // The list runs from bottom to top. "high" now sorts at -1 and comes first, and its panel
        // is still drawn although it cannot be hit.
        Assert.Equal([highPanel, lowBack, lowFront, nestedPanel], ui.World.Ui.DrawOrder);
    }

    [Fact]
    public void Press_and_release_reach_the_handler_on_the_hit_object_or_its_ancestor()
    {
        using var ui = new UiFixture();
        ui.World.CreateObject("events").AddComponent<EventSystem>();
        Canvas canvas = ui.AddCanvas("canvas", 0);
        var log = new List<string>();
        Picture button = Panel(canvas.SceneObject, "button", new(0, 0), new(100, 100));
        button.SceneObject.AddComponent(new Recorder { Log = log });
        Panel(button.SceneObject, "icon", new(10, 10), new(20, 20)); // a child without handlers

        // The point (15, 15) hits the icon, which has no handlers, so the events go up to its
        // parent, the button.
        Click(ui, new(15, 15));
        Assert.Equal(["button:enter", "button:down", "button:up", "button:click"], log);

        log.Clear();
        ui.World.Input.SetButton(PointerButton.Left, true);
        ui.Runner.Step();
        ui.World.Input.SetPointer(new(300, 300)); // released outside: no click
        ui.World.Input.SetButton(PointerButton.Left, false);
        ui.Runner.Step();
        // There is no second enter because the pointer had stayed on the button. The release still
        // goes to the button that was pressed, even though the pointer has left it.
        Assert.Equal(["button:down", "button:exit", "button:up"], log);
    }

    /// <summary>A control that takes over the press (a hold-to-act button): no base calls, its own timer on scaled time.</summary>
    private sealed class HoldControl : Selectable
    {
        public bool Down;
        public float Held;
        public List<string> Log = [];
        public override void OnPointerDown(PointerEventData e)
        {
            Down = true;
            Log.Add("down");
        }
        /// <summary>
        /// The held time is logged before it is reset, and the control selects itself here, on
        /// release, because its own press handler skips the base behaviour that would select it
        /// earlier.
        /// </summary>
        public override void OnPointerUp(PointerEventData e)
        {
            Log.Add("up after " + Held.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            if (Interactable && Navigation != NavigationMode.None && EventSystem.Current is { } events) events.SetSelectedObject(SceneObject);
            Down = false;
            Held = 0;
        }
        protected override void OnUpdate()
        {
            // Uses scaled time, so the hold does not grow while the time scale is zero.
            if (Down) Held += World.Time.DeltaTime;
        }
    }

    [Fact]
    public void Edges_that_fall_between_two_frames_are_handled_in_order_where_they_happened()
    {
        using var ui = new UiFixture();
        ui.World.CreateObject("events").AddComponent<EventSystem>();
        Canvas canvas = ui.AddCanvas("canvas", 0);
        var log = new List<string>();
        Panel(canvas.SceneObject, "a", new(0, 0), new(100, 100)).SceneObject.AddComponent(new Recorder { Log = log });
        Panel(canvas.SceneObject, "b", new(200, 0), new(100, 100)).SceneObject.AddComponent(new Recorder { Log = log });
        InputState input = ui.World.Input;
        ui.Runner.Step();

        // A tap with no hold: down and up before the frame looks.
        input.SetPointer(new(50, 50));
        input.SetButton(PointerButton.Left, true);
        input.SetButton(PointerButton.Left, false);
        // Both edges are kept although the button is already up again, so a tap shorter than a
        // frame is not lost.
        Assert.True(input.WasPointerPressed(PointerButton.Left) && input.WasPointerReleased(PointerButton.Left));
        ui.Runner.Step();
        Assert.Equal(["a:enter", "a:down", "a:up", "a:click"], log);
        Assert.Empty(input.PointerEdges); // spent with the frame

        // Two taps on two buttons in one frame, the pointer ending over the second: each button gets its own click.
        log.Clear();
        input.SetPointer(new(50, 50));
        input.SetButton(PointerButton.Left, true);
        input.SetButton(PointerButton.Left, false);
        input.SetPointer(new(250, 50));
        input.SetButton(PointerButton.Left, true);
        input.SetButton(PointerButton.Left, false);
        ui.Runner.Step();
        // Hover is settled first, from the final pointer position, which gives the exit and enter.
        // The edges then follow in order, each at the position the pointer had when it happened,
        // so "a" still gets a full click after the pointer has moved on to "b".
        Assert.Equal(["a:exit", "b:enter", "a:down", "a:up", "a:click", "b:down", "b:up", "b:click"], log);

        // A press on one and a release over the other is no click.
        log.Clear();
        input.SetPointer(new(50, 50));
        input.SetButton(PointerButton.Left, true);
        input.SetPointer(new(250, 50));
        input.SetButton(PointerButton.Left, false);
        ui.Runner.Step();
        // No hover events this time: the pointer was over "b" at the end of the last frame and is
        // there again at the end of this one. The release goes to "a", where the press began.
        Assert.Equal(["a:down", "a:up"], log);

        // A key tapped between two frames is pressed in the next one; one held stays down without a new press.
        input.SetKey(Key.Space, true);
        input.SetKey(Key.Space, false);
        input.SetKey(Key.Enter, true);
        Assert.True(input.WasKeyPressed(Key.Space) && input.WasKeyReleased(Key.Space) && !input.IsKeyDown(Key.Space));
        ui.Runner.Step();
        // The press belonged to the frame just run; only the held state carries over into the
        // next.
        Assert.False(input.WasKeyPressed(Key.Enter));
        Assert.True(input.IsKeyDown(Key.Enter));

        // A modifier held into a frame in which its chord's key went down and the modifier came up still held it.
        input.SetKey(Key.Enter, false);
        input.SetKey(Key.LeftAlt, true);
        ui.Runner.Step();
        input.SetKey(Key.Enter, true);
        input.SetKey(Key.Enter, false);
        input.SetKey(Key.LeftAlt, false);
        // WasKeyDown also counts a key that was held earlier in the frame, so a quick chord such
        // as Alt+Enter is still recognised after Alt has come up.
        Assert.True(input.WasKeyPressed(Key.Enter) && input.WasKeyDown(Key.LeftAlt) && !input.IsKeyDown(Key.LeftAlt));
        ui.Runner.Step();
        Assert.False(input.WasKeyDown(Key.LeftAlt));
    }

    [Fact]
    public void A_derived_control_can_replace_the_press_handling_and_keep_the_hover_look()
    {
        using var ui = new UiFixture();
        EventSystem events = ui.World.CreateObject("events").AddComponent<EventSystem>();
        Canvas canvas = ui.AddCanvas("canvas", 0);
        Picture face = Panel(canvas.SceneObject, "hold", new(0, 0), new(100, 100));
        HoldControl hold = face.SceneObject.AddComponent<HoldControl>();

        ui.World.Input.SetPointer(new(50, 50));
        ui.Runner.Step();
        // HoldControl does not override the enter and exit handlers, so the inherited hover tint
        // still works.
        Assert.Equal(hold.Colors.Hover, face.Tint);
        ui.World.Input.SetButton(PointerButton.Left, true);
        ui.Runner.Step(0.25);
        Assert.Equal(SelectionState.Hover, hold.State); // its own press handling does not drive the pressed look
        Assert.Null(events.SelectedObject);             // nor the selection on press
        ui.Runner.Step(0.25);
        ui.World.Input.SetPointer(new(700, 500));       // released elsewhere: the up still reaches the pressed control
        ui.World.Input.SetButton(PointerButton.Left, false);
        ui.Runner.Step(0.25);
        // Two of the three frames of 0.25 seconds count towards the hold before the release is
        // reported, hence 0.50.
        Assert.Equal(["down", "up after 0.50"], hold.Log);
        Assert.Same(hold.SceneObject, events.SelectedObject);
        Assert.Equal(hold.Colors.Normal, face.Tint);
    }

    [Fact]
    public void Buttons_click_when_interactable_tint_by_state_and_become_selected()
    {
        using var ui = new UiFixture();
        EventSystem events = ui.World.CreateObject("events").AddComponent<EventSystem>();
        Canvas canvas = ui.AddCanvas("canvas", 0);
        Picture face = Panel(canvas.SceneObject, "ok", new(0, 0), new(100, 100));
        Button button = face.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.World.Input.SetPointer(new(50, 50));
        ui.World.Input.SetButton(PointerButton.Left, true);
        ui.Runner.Step();
        // A press alone gives the pressed look and the selection; the click has to wait for the
        // release.
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(button.Colors.Pressed, face.Tint);
        Assert.Same(button.SceneObject, events.SelectedObject);
        ui.World.Input.SetButton(PointerButton.Left, false);
        ui.Runner.Step();
        Assert.Equal(1, clicks);
        // The pointer is still over the button after the release, so it returns to the hover
        // colour and not to the normal one.
        Assert.Equal(button.Colors.Hover, face.Tint);

        button.Interactable = false;
        Click(ui, new(50, 50));
        // A button that is not interactable gets the same input but raises no click, and the
        // disabled colour takes the place of hover.
        Assert.Equal(1, clicks);
        Assert.Equal(button.Colors.Disabled, face.Tint);

        button.Interactable = true;
        button.Navigation = NavigationMode.None;
        // The selection is cleared first, so that a null afterwards proves the click did not
        // select the button.
        events.SetSelectedObject(null);
        Click(ui, new(50, 50));
        Assert.Equal(2, clicks);
        // With navigation off, the button still clicks but is not selected by the press.
        Assert.Null(events.SelectedObject);

        Click(ui, new(700, 500)); // on nothing: deselects, no click
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_and_enter_clicks_the_selected_button()
    {
        using var ui = new UiFixture();
        EventSystem events = ui.World.CreateObject("events").AddComponent<EventSystem>();
        Canvas canvas = ui.AddCanvas("canvas", 0);
        Button Make(string name, float x, float y)
        {
            Picture p = Panel(canvas.SceneObject, name, new(x, y), new(40, 40));
            return p.SceneObject.AddComponent<Button>();
        }
        // "skipped" lies between "a" and "right" and is the nearer of the two, so landing on
        // "right" shows that elements without navigation are passed over. "right" sits 10 lower
        // than "a", so a target need not be exactly in line.
        Button a = Make("a", 0, 0), right = Make("right", 200, 10), below = Make("below", 0, 200), skipped = Make("skipped", 100, 0);
        skipped.Navigation = NavigationMode.None;
        int clicks = 0;
        below.OnClick.AddListener(() => clicks++);
        events.SetSelectedObject(a.SceneObject);

        // Releases the key and steps once more, so that the next call counts as a new press.
        void Press(Key key)
        {
            ui.World.Input.SetKey(key, true);
            ui.Runner.Step();
            ui.World.Input.SetKey(key, false);
            ui.Runner.Step();
        }

        Press(Key.Right);
        Assert.Same(right.SceneObject, events.SelectedObject);
        Press(Key.Right); // nothing further right
        Assert.Same(right.SceneObject, events.SelectedObject);
        // Back to "a" first, so that the move down starts from the button directly above "below".
        Press(Key.Left);
        Press(Key.Down);
        Assert.Same(below.SceneObject, events.SelectedObject);
        Press(Key.Enter);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Instantiated_buttons_get_their_own_click_event()
    {
        using var ui = new UiFixture();
        SceneObject template = SceneObject.CreateTemplate("button");
        Button original = template.AddComponent<Button>();
        int a = 0, b = 0;
        original.OnClick.AddListener(() => a++);
        Button copy = ui.World.Instantiate(template).GetComponent<Button>()!;
        copy.OnClick.AddListener(() => b++);
        copy.OnClick.Invoke();
        // The copy starts with the listener added to the template and adds its own, so one invoke
        // raises both counters.
        Assert.Equal((1, 1), (a, b));
        original.OnClick.Invoke();
        // Only a rises: the listener added to the copy did not reach the original's event, so the
        // two lists are separate.
        Assert.Equal((2, 1), (a, b));
    }

    private sealed class Form : Component
    {
        public int Confirmed;
        public Action? OnDone;
        public void Confirm() => Confirmed++;
    }

    [Fact]
    public void Buttons_bound_to_their_template_form_call_the_copy_of_the_form()
    {
        using var ui = new UiFixture();
        SceneObject template = SceneObject.CreateTemplate("dialog");
        Form form = template.AddComponent<Form>();
        Button ok = template.CreateChild("ok").AddComponent<Button>();
        // A method of a component inside the template. When the tree is copied, this listener must
        // be pointed at the copied form, or the live dialog would act on its template.
        ok.OnClick.AddListener(form.Confirm);
        int outside = 0;
        ok.OnClick.AddListener(() => outside++); // a closure: kept as it is
        // A delegate held in an ordinary field has to be redirected in the same way as one held in
        // a click event.
        form.OnDone = form.Confirm;

        SceneObject live = ui.World.Instantiate(template);
        Form copy = live.GetComponent<Form>()!;
        live.Find("ok")!.GetComponent<Button>()!.OnClick.Invoke();
        // The template's form is untouched, the copied one was confirmed once, and the closure ran
        // once.
        Assert.Equal((0, 1, 1), (form.Confirmed, copy.Confirmed, outside));
        copy.OnDone!();
        Assert.Equal((0, 2), (form.Confirmed, copy.Confirmed));
        ok.OnClick.Invoke();
        // The template's own button still calls the template's form. The closure's counter is
        // shared by both buttons and so reaches 2.
        Assert.Equal((1, 2, 2), (form.Confirmed, copy.Confirmed, outside));
    }

    [Fact]
    public void A_picture_draws_only_its_filled_share()
    {
        using var ui = new UiFixture();
        Canvas canvas = ui.AddCanvas("canvas", 0);
        Picture bar = Panel(canvas.SceneObject, "bar", new(10, 20), new(200, 40));
        var texture = Texture.Solid(100, 10, Color.Red);
        bar.Sprite = new Sprite(texture);
        bar.FillAmount = 0.25f;
        ui.Runner.Step();
        DrawCommand cmd = Assert.Single(ui.Runner.Backend.LastFrame);
        // A quarter of the 200 wide bar is 50, and a quarter of the 100 wide texture is 25. Both
        // shrink together, so the image is cut off and not squeezed.
        Assert.Equal(new System.Drawing.RectangleF(10, 20, 50, 40), cmd.Rect);
        Assert.Equal(new System.Drawing.RectangleF(0, 0, 25, 10), cmd.Source);

        bar.FillMethod = FillMethod.Vertical;
        bar.FillAmount = 0.5f;
        bar.Sprite = null;
        ui.Runner.Step();
        cmd = Assert.Single(ui.Runner.Backend.LastFrame);
        // Half of the height of 40 is 20, and the kept half starts at y = 20 + 20 = 40, so a
        // vertical fill keeps the end with the larger y. Without a sprite the picture is drawn as
        // a plain rectangle.
        Assert.Equal((DrawKind.Rect, new System.Drawing.RectangleF(10, 40, 200, 20)), (cmd.Kind, cmd.Rect));

        bar.FillAmount = 7;
        // Values above 1 are clamped to a full picture.
        Assert.Equal(1f, bar.FillAmount);
        bar.Sprite = new Sprite(texture, new UiRect(10, 0, 30, 10));
        bar.SetNativeSize();
        // The native size comes from the sprite's 30 by 10 region, not from the whole 100 by 10
        // texture.
        Assert.Equal(new Vector2(30, 10), bar.GetComponent<RectLayout>()!.SizeDelta);
    }
}

/*
 * Pins down the order in which component hooks run, from creation to shutdown. Probe components
 * write "name:hook" entries into one journal shared by a test's objects, so the order between
 * objects shows as well as the order within one. Tests step a headless runner frame by frame and
 * compare the whole journal, often clearing it first to leave setup hooks out. Probe.DuringUpdate
 * lets a test create, destroy or throw in the middle of a frame.
 */
using Engine.Runners;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class LifecycleTests
{
    /// <summary>Records every hook into a shared journal as "name:hook".</summary>
    private class Probe : Component
    {
        /// <summary>
        /// Has to be set before the component is added, since adding it to an active object runs
        /// hooks that write here at once.
        /// </summary>
        public List<string> Journal = null!;
        public Action<Probe>? DuringUpdate;

        private void Note(string hook) => Journal.Add(Name + ":" + hook);

        protected override void OnCreated() => Note("created");
        protected override void OnEnabled() => Note("enabled");
        protected override void OnStart() => Note("start");
        protected override void OnUpdate()
        {
            // Noted before the action runs, so the entry stands even when the action throws.
            Note("update");
            DuringUpdate?.Invoke(this);
        }
        protected override void OnDisabled() => Note("disabled");
        protected override void OnApplicationQuit() => Note("quit");
        protected override void OnDestroyed() => Note("destroyed");
    }

    private static Probe Attach(SceneObject o, List<string> journal)
    {
        // Journal must be set before the hooks run, so the component is built by hand.
        var p = new Probe { Journal = journal };
        o.AddComponent(p);
        return p;
    }

    [Fact]
    public void Hooks_run_in_documented_order_through_a_whole_life()
    {
        var journal = new List<string>();
        using var runner = new HeadlessRunner();
        SceneObject a = runner.World.CreateObject("a");
        Attach(a, journal);
        // No frame has run yet: created and enabled happen inside AddComponent, while start waits
        // for the first step.
        Assert.Equal(["a:created", "a:enabled"], journal);

        runner.Step();
        runner.Step();
        Assert.Equal(["a:created", "a:enabled", "a:start", "a:update", "a:update"], journal);

        journal.Clear();
        // Switching off and on again repeats disabled and enabled but not created or start. The
        // step in between adds no update, and shutdown then runs quit, disabled and destroyed in
        // that order.
        a.SetActive(false);
        runner.Step();
        a.SetActive(true);
        runner.Step();
        runner.World.Shutdown();
        Assert.Equal(["a:disabled", "a:enabled", "a:update", "a:quit", "a:disabled", "a:destroyed"], journal);
    }

    [Fact]
    public void Object_created_during_an_update_starts_and_updates_from_the_next_frame()
    {
        var journal = new List<string>();
        using var runner = new HeadlessRunner();
        Probe spawner = Attach(runner.World.CreateObject("spawner"), journal);
        spawner.DuringUpdate = p =>
        {
            // Clears itself so that one child is made, not one per frame.
            p.DuringUpdate = null;
            Attach(p.World.CreateObject("child"), journal);
        };
        runner.Step();
        Assert.Equal(["spawner:created", "spawner:enabled", "spawner:start", "spawner:update", "child:created", "child:enabled"], journal);

        journal.Clear();
        runner.Step();
        // The child's start comes before the spawner's update although the spawner is older:
        // waiting starts run ahead of the frame's updates.
        Assert.Equal(["child:start", "spawner:update", "child:update"], journal);
    }

    [Fact]
    public void Component_on_inactive_object_waits_for_activation_and_disabled_component_gets_no_update()
    {
        var journal = new List<string>();
        using var runner = new HeadlessRunner();
        SceneObject parent = runner.World.CreateObject("parent");
        SceneObject child = parent.CreateChild("child");
        // The child itself is never switched off; its inactive parent is enough to hold back even
        // the created hook.
        parent.SetActive(false);
        Probe probe = Attach(child, journal);
        runner.Step();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // The held-back hooks run inside SetActive, without a frame.
        Assert.Equal(["child:created", "child:enabled"], journal);

        // Disabled before its first frame, the probe has not started yet. Start is therefore still
        // owed and comes in the first frame after it is enabled again.
        probe.Enabled = false;
        runner.Step();
        Assert.Equal(["child:created", "child:enabled", "child:disabled"], journal);
        probe.Enabled = true;
        runner.Step();
        Assert.Equal(["child:created", "child:enabled", "child:disabled", "child:enabled", "child:start", "child:update"], journal);
    }

    [Fact]
    public void Destroying_during_an_update_stops_later_updates_in_the_same_frame()
    {
        var journal = new List<string>();
        using var runner = new HeadlessRunner();
        Probe first = Attach(runner.World.CreateObject("first"), journal);
        Probe second = Attach(runner.World.CreateObject("second"), journal);
        runner.Step();
        journal.Clear();
        // Set after one normal frame, so both probes have already started. The second would update
        // after the first, and its missing "second:update" shows that the destroyed one is
        // skipped.
        first.DuringUpdate = _ => second.SceneObject.Destroy();
        runner.Step();
        Assert.Equal(["first:update", "second:disabled", "second:destroyed"], journal);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Null(runner.World.FindObject("second"));
    }

    [Fact]
    public void Destroy_disables_the_whole_tree_before_destroying_it()
    {
        var journal = new List<string>();
        using var runner = new HeadlessRunner();
        SceneObject root = runner.World.CreateObject("root");
        Attach(root, journal);
        Attach(root.CreateChild("kid"), journal);
        journal.Clear();
        root.Destroy();
        // Two passes, parent first in both: the kid is disabled before the root is destroyed, so
        // no destroyed hook runs while part of the tree is still enabled.
        Assert.Equal(["root:disabled", "kid:disabled", "root:destroyed", "kid:destroyed"], journal);
    }

    [Fact]
    public void Kept_alive_tree_survives_a_scene_load_and_others_are_destroyed()
    {
        var journal = new List<string>();
        using var runner = new HeadlessRunner();
        SceneObject keep = runner.World.CreateObject("keep");
        Attach(keep.CreateChild("inner"), journal);
        keep.GetChild(0).KeepAlive(); // marks the whole tree through its root
        Attach(runner.World.CreateObject("scene"), journal);
        journal.Clear();

        // The old scene's hooks run inside this call, as no frame is stepped before the check. The
        // kept root stays ahead of the object the new scene creates.
        runner.World.LoadScene("next", w => w.CreateObject("fresh"));

        Assert.Equal(["scene:disabled", "scene:destroyed"], journal);
        Assert.Equal(["keep", "fresh"], runner.World.Roots.Select(r => r.Name));
        Assert.Equal("next", runner.World.SceneName);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_other_components_still_update()
    {
        var journal = new List<string>();
        var logged = new List<string>();
        using var runner = new HeadlessRunner();
        runner.World.Log.MessageLogged += (m, _, t) => logged.Add(t + " " + m);
        Probe bad = Attach(runner.World.CreateObject("bad"), journal);
        Attach(runner.World.CreateObject("good"), journal);
        // The failing probe was added first, so its exception comes before the good one's turn. It
        // must not leave Step, and it is logged once.
        bad.DuringUpdate = _ => throw new InvalidOperationException("boom");
        runner.Step();
        Assert.Contains("good:update", journal);
        Assert.Equal(["Exception System.InvalidOperationException: boom"], logged);
    }
}

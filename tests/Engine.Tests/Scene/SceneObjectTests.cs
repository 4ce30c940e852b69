/*
 * Checks how scene object trees are copied, searched and placed. Tests build a small tree in the
 * world of a HeadlessRunner, or as a template outside it, and act on it directly, without stepping
 * a frame. Results are mostly compared by identity, because a copy carries the same names as its
 * source and only the reference tells them apart. Panel and Button are the components those trees
 * carry.
 */
using System.Numerics;
using Engine.Runners;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class SceneObjectTests
{
    /// <summary>
    /// Holds one field for each kind of reference a copy has to sort out: a child object, a
    /// component on a child, an object outside the tree, and a list.
    /// </summary>
    private sealed class Panel : Component
    {
        public SceneObject? Label;
        public Button? Ok;
        public SceneObject? Outside;
        public List<SceneObject> Items = [];
        public int CreatedCount;

        protected override void OnCreated() => CreatedCount++;
    }

    private sealed class Button : Component
    {
        public string Caption = "";
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        using var runner = new HeadlessRunner();
        SceneObject outside = runner.World.CreateObject("outside");
        SceneObject template = SceneObject.CreateTemplate("dialog");
        template.LocalPosition = new Vector3(1, 2, 0);
        SceneObject label = template.CreateChild("label");
        Button ok = template.CreateChild("ok").AddComponent<Button>();
        ok.Caption = "OK";
        Panel panel = template.AddComponent<Panel>();
        panel.Label = label;
        panel.Ok = ok;
        // This object lives in the world and not under the template, so the copy must keep
        // pointing at the very same one.
        panel.Outside = outside;
        panel.Items.Add(label);
        Assert.Equal(0, panel.CreatedCount); // templates get no hooks

        SceneObject copy = runner.World.Instantiate(template);
        Panel copied = copy.GetComponent<Panel>()!;

        // The count was 0 on the template, so the 1 comes from Instantiate raising OnCreated
        // itself, before any frame runs.
        Assert.Equal(1, copied.CreatedCount);
        Assert.Same(copy.Find("label"), copied.Label);
        Assert.Same(copy.Find("ok")!.GetComponent<Button>(), copied.Ok);
        Assert.Equal("OK", copied.Ok!.Caption);
        Assert.Same(outside, copied.Outside);
        Assert.Same(copy.Find("label"), Assert.Single(copied.Items));
        // A shared list would let a change to the copy's items reach the template.
        Assert.NotSame(panel.Items, copied.Items);
        Assert.Same(label, panel.Label); // the template is left alone
        Assert.Equal(new Vector3(1, 2, 0), copy.LocalPosition);
    }

    [Fact]
    public void Find_and_component_lookups_follow_the_hierarchy()
    {
        using var runner = new HeadlessRunner();
        SceneObject root = runner.World.CreateObject("root");
        SceneObject deep = root.CreateChild("a").CreateChild("b");
        Button b = deep.AddComponent<Button>();
        Assert.Same(deep, root.Find("a/b"));
        Assert.Null(root.Find("a/missing"));
        Assert.Same(b, root.GetComponentInChildren<Button>());
        Assert.Same(b, deep.GetComponent(typeof(Button)));
        Assert.IsType<Panel>(deep.AddComponent(typeof(Panel)));
        Assert.Throws<ArgumentException>(() => deep.AddComponent(typeof(Component)));
        Assert.Same(b, runner.World.FindComponent<Button>());
        // Only the parent "a" is switched off, yet the Button on its child "b" drops out of the
        // default search.
        root.Find("a")!.SetActive(false);
        Assert.Null(runner.World.FindComponent<Button>());
        Assert.Same(b, runner.World.FindComponent<Button>(includeInactive: true));
    }

    [Fact]
    public void Position_applies_parent_scale_and_offset_and_parenting_cannot_make_a_cycle()
    {
        using var runner = new HeadlessRunner();
        SceneObject parent = runner.World.CreateObject("p");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 1);
        SceneObject child = parent.CreateChild("c");
        child.LocalPosition = new Vector3(1, 1, 0);
        // Scale applies before offset: (1, 1, 0) times (2, 2, 1), plus (10, 0, 0), gives (12, 2,
        // 0).
        Assert.Equal(new Vector3(12, 2, 0), child.Position);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Throws<InvalidOperationException>(() => SceneObject.CreateTemplate("t").SetParent(parent));
    }
}

/*
 * Checks UI widgets in a headless runner: the Adapt screen fit, the sorting layers of UI groups,
 * and the NewImage atlas switcher. Tests build a small scene and, where start-up, a resize or
 * drawing matters, step the runner before reading the result, since those effects appear with a
 * frame. Setting a group's depth or asking for a sprite is checked at once, with no frame between.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Runners;
using Engine.Scene;
using Engine.Ui;
using Framework.UI;

namespace Main.Tests.ui;

public sealed class WidgetTests
{
    /// <summary>
    /// The factor is never below 1, as the design has to cover the screen in both directions. For
    /// 1080 x 1920 the design is 1080 × 9/16 = 607.5 high, and 1920 ÷ 607.5 = 3.16.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 1f)]
    [InlineData(1024, 768, 4f / 3f)]   // 4:3, narrower: height ÷ (width × 9/16)
    [InlineData(2000, 1000, 1.125f)]   // 2:1, wider: width ÷ (height × 16/9)
    [InlineData(1080, 1920, 3.1604938f)]
    public void Adapt_scales_a_16_by_9_design_to_cover_the_screen(int width, int height, float factor)
    {
        using var runner = new HeadlessRunner();
        runner.Backend.SetWindowSize(width, height);
        SceneObject node = runner.World.CreateObject("node");
        // A starting scale other than 1 shows that the factor multiplies the node's own scale
        // instead of replacing it.
        node.LocalScale = new Vector3(2, 2, 1);
        node.AddComponent<Adapt>();
        runner.Step();
        Assert.Equal(factor, Adapt.Factor(width, height), 5);
        Assert.Equal(new Vector3(2, 2, 1) * factor, node.LocalScale);
    }

    [Fact]
    public void Adapt_refits_only_when_the_aspect_ratio_changes()
    {
        using var runner = new HeadlessRunner();
        runner.Backend.SetWindowSize(1920, 1080);
        SceneObject node = runner.World.CreateObject("node");
        Adapt adapt = node.AddComponent<Adapt>();
        runner.Step();
        Assert.Equal(Vector3.One, node.LocalScale);

        node.LocalScale = new Vector3(5, 5, 5); // changed by other code
        // Another size with the same 16:9 ratio, so no refit is due and the foreign scale of 5
        // survives.
        runner.Backend.SetWindowSize(1280, 720);
        runner.Step();
        Assert.Equal(new Vector3(5, 5, 5), node.LocalScale);
        // Holds the size of the last fit, not the latest window size, which is now 1280 x 720.
        Assert.Equal(new Vector3(1920, 1080, 0), adapt.lastScreenSize);

        runner.Backend.SetWindowSize(1024, 768);
        runner.Step();
        // Multiplying the current scale instead would give 5 × 4/3, about 6.67.
        Assert.Equal(new Vector3(4f / 3f), node.LocalScale); // from the scale at start, not the one set meanwhile
        Assert.Equal(new Vector3(1024, 768, 0), adapt.lastScreenSize);
    }

    /// <summary>
    /// From depth 1 to 3 the order is 10000 per level; depths 4 and 5 add just 100 each to 30000.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 10000)]
    [InlineData(3, 30000)]
    [InlineData(4, 30100)]
    [InlineData(5, 30200)]
    public void Ui_group_layers_sort_by_depth(int depth, int order) =>
        Assert.Equal(order, UiGroupLayerHelper.SortingOrderOf(depth));

    [Fact]
    public void The_ui_service_gives_each_group_a_stretched_layer_that_follows_its_depth()
    {
        using var runner = new HeadlessRunner();
        SceneObject root = runner.World.CreateObject("ui");
        // The factory and the group list are set before the component is added, and the step lets
        // the service start before its groups are asked for.
        UIComponent ui = root.AddComponent(new UIComponent { HelperFactory = UiGroupLayerHelper.Attach, UIGroups = [("Default", 0), ("Popup", 3), ("Tips", 4)] });
        runner.Step();

        SceneObject tips = ui.GetUIGroupObject("Tips")!;
        Canvas canvas = tips.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(30100, canvas.SortingOrder);
        Assert.Equal(0, ui.GetUIGroupObject("Default")!.GetComponent<Canvas>()!.SortingOrder);
        RectLayout layout = tips.GetComponent<RectLayout>()!;
        // Anchors from zero to one with no offset and no extra size make the layer fill its
        // parent.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (layout.AnchorMin, layout.AnchorMax, layout.AnchoredPosition, layout.SizeDelta));

        // Lowers Tips from above Popup to below it. The canvas follows without a step, and it must
        // be the same canvas that the helper cached, not a new one.
        ui.GetUIGroup("Tips")!.Depth = 1;
        Assert.Equal(10000, canvas.SortingOrder);
        Assert.Same(canvas, ((UiGroupLayerHelper)ui.GetUIGroup("Tips")!.Helper).CachedCanvas);

        // A form in the popup group draws above one in the lower group, whatever the sibling order.
        Picture low = Form(ui.GetUIGroupObject("Popup")!);
        Picture high = Form(tips);
        runner.Step();
        var order = runner.World.Ui.DrawOrder;
        // A higher index in the draw order is drawn later and so lies on top.
        Assert.True(IndexOf(order, low) > IndexOf(order, high), "depth 3 (30000) is above depth 1 (10000)");
    }

    private static Picture Form(SceneObject group)
    {
        SceneObject form = group.CreateChild("form");
        form.AddComponent<RectLayout>().StretchToParent();
        return form.AddComponent<Picture>();
    }

    /// <summary>
    /// Compares by reference, so it finds this very graphic; the result is -1 when it is not in the
    /// list.
    /// </summary>
    private static int IndexOf(IReadOnlyList<Graphic> list, Graphic g)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], g)) return i;
        return -1;
    }

    [Fact]
    public void New_image_shows_atlas_sprites_by_name_at_native_size_and_ignores_requests_it_cannot_serve()
    {
        using var runner = new HeadlessRunner();
        var page = Texture.Solid(64, 32, Color.White);
        var atlas = new SpriteAtlas("cards");
        // The two sprites differ in size, so the layout size shows which one was applied.
        atlas.Add(new Sprite(page, new UiRect(0, 0, 16, 24), name: "ace"));
        atlas.Add(new Sprite(page, new UiRect(16, 0, 20, 30), name: "king"));
        SceneObject obj = runner.World.CreateObject("card");
        RectLayout layout = obj.AddComponent<RectLayout>();
        NewImage image = obj.AddComponent<NewImage>();

        // A request that comes too early is dropped, not kept: adding the picture afterwards does
        // not bring the sprite up.
        image.changeSpriteFromAtlas("ace"); // no picture yet
        Picture picture = obj.AddComponent<Picture>();
        image.changeSpriteFromAtlas("ace"); // no atlas yet
        Assert.Null(picture.Sprite);

        image.spriteAtlas = atlas;
        // This overload takes no atlas and uses the one on the NewImage beside the picture; the
        // overload below is given its atlas.
        Ext.changeSpriteFrameFromAtlas(picture, "king");
        Assert.Equal(("king", new Vector2(20, 30)), (picture.Sprite!.Name, layout.SizeDelta));
        Ext.changeSpriteFrameFromAtlas(picture, atlas, "ace");
        Assert.Equal(("ace", new Vector2(16, 24)), (picture.Sprite!.Name, layout.SizeDelta));
        // An unknown name clears the sprite, so the earlier "ace" does not stay on show.
        image.changeSpriteFromAtlas("joker");
        Assert.Null(picture.Sprite);

        // The picture is looked up again once the cached one has gone.
        picture.Destroy();
        Picture again = obj.AddComponent<Picture>();
        image.changeSpriteFromAtlas("king");
        // The cached reference now has to point at the replacement, not at the destroyed picture.
        Assert.Same(again, image.image);
        Assert.Equal("king", again.Sprite!.Name);

        // Without a NewImage the name-only helper does nothing.
        Picture plain = runner.World.CreateObject("plain").AddComponent<Picture>();
        Ext.changeSpriteFrameFromAtlas(plain, "king");
        Assert.Null(plain.Sprite);
    }
}

/*
 * Checks how RectLayout turns anchors, pivot, offset and size into rectangles, with Y growing
 * downwards. The theory over Cases calls Resolve on a bare layout with a given parent rectangle;
 * the other tests build objects through UiFixture and read ScreenRect, where canvas scale, parent
 * transforms and window size also count. The fixture starts at 800 x 600, and expected numbers
 * follow from that unless a test resizes the window.
 */
using System.Numerics;
using Engine.Ui;

namespace Engine.Tests.Ui;

public sealed class LayoutTests
{
    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; the pivot point lies at the
    /// pivot's fraction of the anchor span, moved by anchoredPosition. Second row: width 400 - 20 =
    /// 380, pivot x 100 + 200 + 10 = 310, so left is 310 - 190 = 120.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, UiRect> Cases => new()
    {
        // anchorMin, anchorMax, anchoredPosition, sizeDelta, pivot → rectangle inside a 400 x 200 parent at (100, 50)
        { new(0, 0), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new UiRect(100, 50, 400, 200) },
        { new(0, 0), new(1, 1), new(10, 5), new(-20, -10), new(0.5f, 0.5f), new UiRect(120, 60, 380, 190) },
        { new(0, 0), new(0, 0), new(10, 20), new(30, 40), new(0, 0), new UiRect(110, 70, 30, 40) },
        { new(1, 1), new(1, 1), Vector2.Zero, new(30, 40), new(1, 1), new UiRect(470, 210, 30, 40) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new(0.5f, 0.5f), new UiRect(250, 125, 100, 50) },
        { new(0, 0.5f), new(1, 0.5f), new(0, -10), new(-100, 20), new(0.5f, 0.5f), new UiRect(150, 130, 300, 20) },
        { new(0, 1), new(0, 1), Vector2.Zero, new(50, 50), new(0, 1), new UiRect(100, 200, 50, 50) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_offset_and_size_place_the_rectangle(Vector2 min, Vector2 max, Vector2 pos, Vector2 delta, Vector2 pivot, UiRect expected)
    {
        var layout = new RectLayout { AnchorMin = min, AnchorMax = max, AnchoredPosition = pos, SizeDelta = delta, Pivot = pivot };
        Assert.Equal(expected, layout.Resolve(new UiRect(100, 50, 400, 200)));
    }

    [Fact]
    public void Nested_rectangles_follow_the_screen_and_the_parents_scale_and_position()
    {
        using var ui = new UiFixture();
        Canvas canvas = ui.AddCanvas("canvas", 0);
        RectLayout panel = UiFixture.Box(canvas.SceneObject, "panel", new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        RectLayout corner = panel.SceneObject.CreateChild("corner").AddComponent<RectLayout>();
        // Anchor and pivot both at the top right make the corner's right edge coincide with the
        // panel's: 500 - 20 = 480.
        corner.AnchorMin = corner.AnchorMax = new(1, 0);
        corner.Pivot = new(1, 0);
        corner.SizeDelta = new(20, 10);

        Assert.Equal(new UiRect(300, 250, 200, 100), panel.ScreenRect);
        Assert.Equal(new UiRect(480, 250, 20, 10), corner.ScreenRect);

        panel.SceneObject.LocalScale = new(2, 2, 1); // around the panel's pivot (its centre)
        panel.SceneObject.LocalPosition = new(10, 0, 0);
        // The centre moves from (400, 300) to (410, 300) and the size doubles, so left is 410 -
        // 200 = 210. The child doubles too and still ends at the panel's right edge: 610 - 40 =
        // 570.
        Assert.Equal(new UiRect(210, 200, 400, 200), panel.ScreenRect);
        Assert.Equal(new UiRect(570, 200, 40, 20), corner.ScreenRect);

        ui.Runner.Backend.SetWindowSize(400, 300); // the canvas follows the screen
        panel.SceneObject.LocalScale = Vector3.One;
        panel.SceneObject.LocalPosition = Vector3.Zero;
        Assert.Equal(new UiRect(100, 100, 200, 100), panel.ScreenRect);
    }

    [Fact]
    public void A_reference_size_scales_the_canvas_to_fit_the_screen()
    {
        using var ui = new UiFixture();
        Canvas canvas = ui.AddCanvas("canvas", 0);
        canvas.ReferenceSize = new Vector2(400, 400); // 800 x 600 screen: factor 1.5
        RectLayout box = UiFixture.Box(canvas.SceneObject, "box", new(0, 0), Vector2.Zero, new(100, 100));
        box.Pivot = Vector2.Zero;
        // The smaller ratio wins: min(800 / 400, 600 / 400) = 1.5.
        Assert.Equal(1.5f, canvas.ScaleFactor);
        Assert.Equal(new UiRect(0, 0, 150, 150), box.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 400)]  // wide: bars left and right
    [InlineData(800, 900)]   // tall: bars above and below
    [InlineData(1280, 720)]  // the design size: no bars
    public void A_fitted_reference_size_keeps_the_design_centred_in_any_window(int width, int height)
    {
        using var ui = new UiFixture();
        ui.Runner.Backend.SetWindowSize(width, height);
        Canvas canvas = ui.AddCanvas("canvas", 0);
        canvas.ReferenceSize = new Vector2(1280, 720);
        canvas.FitReference = true;
        // The balance in the top-right corner of the design stays in the top-right corner of the design's area.
        RectLayout corner = UiFixture.Box(canvas.SceneObject, "corner", new(1, 0), Vector2.Zero, new(128, 72));
        corner.Pivot = new Vector2(1, 0);
        // At 1280 x 400 the factor is 400 / 720 = 0.556, so the design is about 711 wide with bars
        // of about 284 left and right; at 800 x 900 it is 0.625, with bars of 225 above and below.
        float f = Math.Min(width / 1280f, height / 720f);
        float left = (width - 1280 * f) / 2, top = (height - 720 * f) / 2;
        UiRect r = corner.ScreenRect;
        Assert.Equal(left + 1280 * f, r.Right, 2);
        Assert.Equal(top, r.Y, 2);
        Assert.Equal(128 * f, r.Width, 2);
    }
}

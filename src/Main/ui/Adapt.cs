using System.Numerics;
using Engine.Scene;

/// <summary>
/// Scales its node, designed for a 16:9 screen, so that it covers the screen: by width ÷ (height ÷ 9 × 16) on wider
/// screens and height ÷ (width ÷ 16 × 9) on narrower ones (always at least 1). Refits when the aspect ratio changes;
/// a new size at the same ratio refits nothing. The scale at start is the base of every fit.
/// </summary>
public class Adapt : Component
{
    /// <summary>The design aspect ratio, 16/9, set at start.</summary>
    public float designSize;

    /// <summary>The node's local scale at start.</summary>
    public Vector3 oriScale;

    /// <summary>Screen width, height and 0 at the last fit.</summary>
    public Vector3 lastScreenSize;

    protected override void OnStart()
    {
        designSize = 16f / 9f;
        oriScale = SceneObject.LocalScale;
        Fit();
    }

    protected override void OnUpdate()
    {
        float width = World.Screen.Width, height = World.Screen.Height;
        if (width == lastScreenSize.X && height == lastScreenSize.Y) return;
        if (lastScreenSize.Y * width != lastScreenSize.X * height) Fit();
    }

    /// <summary>The factor that makes a 16:9 design cover a screen of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static float Factor(float width, float height)
    {
        float aspect = width / height;
        const float design = 16f / 9f;
        if (aspect >= design) return width / (height / 9f * 16f);
        if (aspect < design) return height / (width * 0.0625f * 9f);
        return 1f; // not a number: a zero-sized screen
    }

    private void Fit()
    {
        float width = World.Screen.Width, height = World.Screen.Height;
        lastScreenSize = new Vector3(width, height, 0);
        SceneObject.LocalScale = oriScale * Factor(width, height);
    }
}

/*
 * Gives each UI test its own headless runner with a fixed window size, so that expected
 * coordinates do not depend on a real display; disposing the fixture disposes the runner.
 */
using System.Numerics;
using Engine.Runners;
using Engine.Scene;
using Engine.Ui;

namespace Engine.Tests.Ui;

/// <summary>A headless world with an 800 x 600 screen and helpers to build UI objects.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture()
    {
        Runner = new HeadlessRunner();
        Runner.Backend.SetWindowSize(800, 600);
    }

    public HeadlessRunner Runner { get; }

    public World World => Runner.World;

    public Canvas AddCanvas(string name, int order, SceneObject? parent = null, bool overrideSorting = false)
    {
        SceneObject o = World.CreateObject(name, parent);
        // Stretching makes the canvas cover its parent, or the screen when there is no parent.
        o.AddComponent<RectLayout>().StretchToParent();
        Canvas c = o.AddComponent<Canvas>();
        c.SortingOrder = order;
        c.OverrideSorting = overrideSorting;
        return c;
    }

    /// <summary>
    /// One anchor point serves as both minimum and maximum, so size is the box's own size whatever
    /// the parent's; the pivot stays central until the caller changes it.
    /// </summary>
    public static RectLayout Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectLayout r = parent.CreateChild(name).AddComponent<RectLayout>();
        r.Place(anchor, position, size);
        return r;
    }

    public void Dispose() => Runner.Dispose();
}

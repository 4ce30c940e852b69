using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Main;

namespace Hall.Hotfix;

/// <summary>The first screen of the game: a title and a hint, both dictionary keys, in a 1280×720 design space.</summary>
public sealed class WelcomeScreen : Component
{
    public const string ObjectName = "Welcome";

    public static readonly Color Background = new(24, 40, 64);
    public static readonly Color Ink = new(245, 245, 240);

    /// <summary>Where the game adds its own parts.</summary>
    public SceneObject Root => SceneObject;

    public static WelcomeScreen Show()
    {
        SceneObject root = GameEntry.Instance.World.CreateObject(ObjectName);
        root.AddComponent<RectLayout>().StretchToParent();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceSize = new Vector2(1280, 720);
        canvas.SortingOrder = 10;
        Picture background = root.AddComponent<Picture>();
        background.Color = Background;
        background.RaycastTarget = false;
        Text(root, "Title", new Vector2(640, 300), 48, "Welcome.Title");
        Text(root, "Hint", new Vector2(640, 380), 22, "Welcome.Hint");
        return root.AddComponent<WelcomeScreen>();
    }

    /// <summary>A centred label showing the dictionary text of <paramref name="key"/>, re-texted on every language change.</summary>
    public static Label Text(SceneObject parent, string name, Vector2 centre, float fontSize, string key)
    {
        SceneObject o = parent.CreateChild(name);
        o.AddComponent<RectLayout>().Place(Vector2.Zero, centre, new Vector2(1200, 60), new Vector2(0.5f, 0.5f));
        Label label = o.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = Ink;
        label.Alignment = TextAlignment.MiddleCenter;
        label.RaycastTarget = false;
        o.AddComponent(new LocalizationText { key = key });
        return label;
    }
}

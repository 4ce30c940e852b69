using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Main;

namespace Hall.Hotfix;

/// <summary>Small builders for the lobby's and the game's screens: placed nodes, localized labels, buttons with the click sound.</summary>
public static class UiKit
{
    public static readonly Color Ink = new(245, 245, 240);
    public static readonly Color Muted = new(175, 200, 190);
    public static readonly Color Gold = new(240, 205, 110);
    public static readonly Color ButtonColor = new(52, 96, 150);
    public static readonly Color ButtonSelected = new(214, 150, 40);
    public static readonly Color PanelColor = new(16, 36, 30, 210);

    /// <summary>A child placed at <paramref name="anchor"/> of its parent (0..1, top-left origin), centred unless a pivot is given.</summary>
    public static RectLayout Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        RectLayout r = parent.CreateChild(name).AddComponent<RectLayout>();
        r.Place(anchor, position, size, pivot ?? new Vector2(0.5f, 0.5f));
        return r;
    }

    public static Picture Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        Picture p = Node(parent, name, anchor, position, size).SceneObject.AddComponent<Picture>();
        p.Color = color;
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>Design pixels a backdrop reaches past the design area on each side.</summary>
    public const float BleedPixels = 10_000;

    /// <summary>
    /// A plain colour over the whole design area and past it on every side alike, so it also fills the bars a window
    /// of another shape leaves around a fitted canvas.
    /// </summary>
    public static Picture Backdrop(SceneObject parent, string name, Color color)
    {
        RectLayout r = parent.CreateChild(name).AddComponent<RectLayout>();
        r.StretchToParent();
        r.Pivot = new Vector2(0.5f, 0.5f); // grows from the centre, so the bleed is the same on all four sides
        r.SizeDelta = new Vector2(2 * BleedPixels, 2 * BleedPixels);
        Picture p = r.SceneObject.AddComponent<Picture>();
        p.Color = color;
        p.RaycastTarget = false;
        return p;
    }

    /// <summary>A label that shows the dictionary text of <paramref name="key"/> formatted with <paramref name="args"/>, re-texted on every language change.</summary>
    public static Label Text(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float fontSize, Color color,
        string key, string[]? args = null, TextAlignment alignment = TextAlignment.MiddleCenter)
    {
        SceneObject o = Node(parent, name, anchor, position, size).SceneObject;
        Label label = o.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        o.AddComponent(new LocalizationText { key = key, args = args });
        return label;
    }

    /// <summary>Sets new format arguments on a label made by <see cref="Text"/>.</summary>
    public static void SetArgs(Label label, params string[] args) => label.GetComponent<LocalizationText>()?.setArgs(args);

    /// <summary>A coloured button with a localized caption; a click plays the click sound, then <paramref name="onClick"/>.</summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string key, Action onClick,
        string[]? args = null, float fontSize = 24)
    {
        SceneObject o = Node(parent, name, anchor, position, size).SceneObject;
        Picture background = o.AddComponent<Picture>();
        background.Color = ButtonColor;
        Button button = o.AddComponent<Button>();
        button.TargetGraphic = background;
        button.OnClick.AddListener(LobbyAudio.Click);
        button.OnClick.AddListener(onClick);
        Text(o, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, size, fontSize, Ink, key, args);
        return button;
    }

    public static void Highlight(Button button, bool on)
    {
        if (button.TargetGraphic is { } g) g.Color = on ? ButtonSelected : ButtonColor;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static Label Caption(Component button) => button.SceneObject.Find("Caption")!.GetComponent<Label>()!;
}

using System.Globalization;
using System.Numerics;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Framework.Versioning;
using Main;

namespace Hall.Hotfix;

/// <summary>A small lobby: title, welcome line, the game and resource versions, and the registered games.</summary>
public static class LobbyScreen
{
    public const string ObjectName = "Lobby";

    public static SceneObject Show()
    {
        var world = GameEntry.Instance.World;
        var l10n = GameEntry.Localization;
        SceneObject root = world.CreateObject(ObjectName);
        root.AddComponent<RectLayout>().StretchToParent();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceSize = new Vector2(1280, 720);
        canvas.SortingOrder = 10;

        Picture background = Node(root, "Background", new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Picture>();
        background.GetComponent<RectLayout>()!.StretchToParent();
        background.Color = new Color(24, 48, 40);

        Text(root, "Title", -150, 64, l10n.GetString("Lobby.Title"), new Color(250, 250, 250));
        Text(root, "Welcome", -50, 30, l10n.GetString("Lobby.Welcome"), new Color(220, 235, 225));
        string resourceVersion = (GameEntry.Resource?.InternalResourceVersion ?? 0).ToString(CultureInfo.InvariantCulture);
        Text(root, "Versions", 20, 24, l10n.GetString("Lobby.Versions", GameVersion.Current, resourceVersion), new Color(170, 200, 185));
        Text(root, "Games", 90, 26, string.Join("   ", Lobby.Games), new Color(240, 210, 120));
        return root;
    }

    private static void Text(SceneObject root, string name, float y, float size, string text, Color color)
    {
        Label label = Node(root, name, new(0.5f, 0.5f), new(0, y), new(1100, size * 1.6f)).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlignment.MiddleCenter;
    }

    private static RectLayout Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectLayout r = parent.CreateChild(name).AddComponent<RectLayout>();
        r.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return r;
    }
}

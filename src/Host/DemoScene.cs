/*
 * Assembles a small user interface in code. Build creates the bridge, the event system and a
 * canvas root, then hangs the visible elements under that root through Node, which gives each new
 * child a RectLayout for later lines to fetch or adjust. Two things keep changing after Build
 * returns: Loop's tween drives the bar's fill and starts again on completion, and FrameCounter
 * rewrites its label on update.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Host;

/// <summary>The first scene until the start-up chain takes its place: a title, a picture filled halfway, a running progress bar, a frame counter and a quit button.</summary>
internal static class DemoScene
{
    public const string Name = "Demo";

    /// <summary>Design size of the layout; the canvas scales it to the window.</summary>
    public static readonly Vector2 DesignSize = new(1280, 720);

    public static readonly Color Background = new(28, 36, 60);
    public static readonly Color TitleColor = new(250, 250, 250);

    public static void Build(World world, HostOptions options)
    {
        // Own components come before the root; the native layer addresses the bridge by its object's name.
        Main.bridge.NativeBridge.Create(world);
        world.CreateObject("EventSystem").AddComponent<EventSystem>();

        SceneObject root = world.CreateObject("Canvas");
        root.AddComponent<RectLayout>().StretchToParent();
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceSize = DesignSize;

        // The zero vectors are placeholders: StretchToParent then fits the layout to the canvas.
        Picture background = Node(root, "Background", Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Picture>();
        background.GetComponent<RectLayout>()!.StretchToParent();
        background.Color = Background;
        background.RaycastTarget = false;

        Label title = Node(root, "Title", new(0.5f, 0), new(0, 60), new(1000, 70)).SceneObject.AddComponent<Label>();
        title.Text = "Game Client";
        title.FontSize = 56;
        title.Color = TitleColor;
        title.Alignment = TextAlignment.MiddleCenter;

        Label platform = Node(root, "Platform", new(0.5f, 0), new(0, 130), new(1000, 40)).SceneObject.AddComponent<Label>();
        // An emulated run names both platforms, for example "Android (emulated on Linux)".
        platform.Text = world.Platform.Platform + (world.Platform.IsEmulated ? " (emulated on " + world.Platform.ActualPlatform + ")" : "");
        platform.FontSize = 24;
        platform.Color = new Color(170, 185, 215);
        platform.Alignment = TextAlignment.MiddleCenter;

        Picture picture = Node(root, "Picture", new(0.5f, 0.5f), new(0, -40), new(640, 120)).SceneObject.AddComponent<Picture>();
        picture.Sprite = new Sprite(GradientTexture(256, 32), name: "gradient");
        picture.FillAmount = 0.5f;

        Label caption = Node(root, "Caption", new(0.5f, 0.5f), new(0, 50), new(640, 40)).SceneObject.AddComponent<Label>();
        caption.Text = "Picture at fill 0.5";
        caption.FontSize = 26;
        caption.Color = TitleColor;
        caption.Alignment = TextAlignment.MiddleCenter;

        RectLayout track = Node(root, "Track", new(0.5f, 0.5f), new(0, 130), new(640, 24));
        track.SceneObject.AddComponent<Picture>().Color = new Color(60, 70, 100);
        // The bar is a child of the track, so stretching it gives it the track's 640 by 24 area.
        Picture bar = Node(track.SceneObject, "Bar", Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Picture>();
        bar.GetComponent<RectLayout>()!.StretchToParent();
        bar.Color = new Color(90, 200, 120);
        bar.FillAmount = 0;
        Loop(world, bar);

        Label counter = Node(root, "Frames", new(0, 1), new(30, -30), new(400, 36)).SceneObject.AddComponent<Label>();
        // Node centres the pivot; moving it to the bottom-left corner makes the (30, -30) offset
        // place that corner, keeping the whole box inside the canvas.
        counter.GetComponent<RectLayout>()!.Pivot = new(0, 1);
        counter.FontSize = 22;
        counter.Color = new Color(170, 185, 215);
        // Added after the Label, because FrameCounter looks the Label up once, in OnCreated.
        counter.SceneObject.AddComponent<FrameCounter>();

        RectLayout quitBox = Node(root, "Quit", new(1, 1), new(-30, -30), new(160, 56));
        quitBox.Pivot = new(1, 1);
        Picture face = quitBox.SceneObject.AddComponent<Picture>();
        face.Color = new Color(200, 80, 80);
        Button quit = quitBox.SceneObject.AddComponent<Button>();
        quit.OnClick.AddListener(world.Quit);
        Label quitText = Node(quitBox.SceneObject, "Text", Vector2.Zero, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Label>();
        quitText.GetComponent<RectLayout>()!.StretchToParent();
        quitText.Text = "Quit";
        quitText.FontSize = 28;
        quitText.Alignment = TextAlignment.MiddleCenter;
        // The text covers the whole button, so it leaves the pointer to the face beneath.
        quitText.RaycastTarget = false;
    }

    /// <summary>
    /// Each run lasts three seconds and its completion callback starts the next.
    /// </summary>
    private static void Loop(World world, Picture bar)
    {
        // The finished tween leaves the fill at 1; without this reset the next run would have no
        // distance to cover.
        bar.FillAmount = 0;
        world.Tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, 1f, 3f)
            .SetEase(Engine.Tweening.Ease.InOutSine)
            .OnComplete(() =>
            {
                // The tween belongs to the world, not the bar, so the bar may be gone by now; the
                // chain then ends.
                if (!bar.IsDestroyed) Loop(world, bar);
            });
    }

    /// <summary>
    /// Positive y points down: the title, anchored at the top with y 60 and height 70, spans 25 to
    /// 95.
    /// </summary>
    private static RectLayout Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        RectLayout r = parent.CreateChild(name).AddComponent<RectLayout>();
        r.Place(anchor, position, size, new Vector2(0.5f, 0.5f));
        return r;
    }

    /// <summary>A horizontal gradient from warm orange to violet.</summary>
    public static Texture GradientTexture(int width, int height)
    {
        // Four bytes per pixel, so 256 by 32 takes 32768 bytes.
        var t = new Texture(width, height, new byte[width * height * 4], "gradient");
        for (int x = 0; x < width; x++)
        {
            // Dividing by width - 1 makes the last column reach exactly 1: at width 256, x = 255
            // gives 1.
            float f = x / (float)(width - 1);
            // Red, green and blue run from (1, 0.55, 0.15) at f = 0 to (0.55, 0.2, 0.9) at f = 1.
            var c = Color.FromFloats(1f - 0.45f * f, 0.55f - 0.35f * f, 0.15f + 0.75f * f);
            for (int y = 0; y < height; y++) t.SetPixel(x, y, c);
        }
        return t;
    }

    private sealed class FrameCounter : Component
    {
        private Label? _label;

        protected override void OnCreated() => _label = GetComponent<Label>();

        protected override void OnUpdate()
        {
            if (_label is not null) _label.Text = "Frame " + World.Time.FrameCount;
        }
    }
}

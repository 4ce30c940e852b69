using System.Globalization;
using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;
using Framework.Download;
using Framework.Event;
using Framework.Pooling;

namespace Framework.Debugger;

/// <summary>
/// The framework's on-screen debugger: a window in the engine's UI tree, shown while <see cref="ActiveWindow"/> is
/// set and toggled by <see cref="ToggleKey"/>, with the frame rate, the latest log lines and registered counters.
/// The component owns the window's scene objects.
/// </summary>
public sealed class DebuggerComponent : FrameworkComponent
{
    /// <summary>Sorting order of the window's canvas: above every UI group.</summary>
    public const int WindowSortingOrder = 32000;

    /// <summary>Seconds (real time) between refreshes of the window text while it is shown.</summary>
    public const float RefreshSeconds = 0.25f;

    private readonly DebuggerModel m_Model = new();
    private SceneObject? m_Window;
    private Label? m_Text;
    private RectLayout? m_Panel;
    private bool m_ActiveWindow;
    private float m_SinceRefresh = float.MaxValue;

    /// <summary>Key that shows or hides the window. Default F12.</summary>
    public Key ToggleKey { get; init; } = Key.F12;

    /// <summary>Whether the window is shown at start. Default false.</summary>
    public bool ActiveWindowAtStart { get; init; }

    public DebuggerModel Model => m_Model;

    /// <summary>The window's text object, for tests and skins; null before creation.</summary>
    public Label? WindowText => m_Text;

    /// <summary>Whether the window is shown.</summary>
    public bool ActiveWindow
    {
        get => m_ActiveWindow;
        set
        {
            m_ActiveWindow = value;
            m_Window?.SetActive(value);
            m_SinceRefresh = float.MaxValue;   // fresh text as soon as it shows
        }
    }

    public void RegisterCounter(string name, Func<string> read) => m_Model.RegisterCounter(name, read);

    public bool UnregisterCounter(string name) => m_Model.UnregisterCounter(name);

    protected override void OnComponentCreated()
    {
        World.Log.MessageLogged += OnMessageLogged;
        BuildWindow();
        ActiveWindow = ActiveWindowAtStart || m_ActiveWindow;
    }

    protected override void OnStart()
    {
        // Counters of the services present from the first scene.
        RegisterCounter("Reference pool types", () => ReferencePool.Count.ToString(CultureInfo.InvariantCulture));
        if (Registry.GetComponent<EventComponent>() is { } events)
            RegisterCounter("Events queued", () => events.QueuedCount.ToString(CultureInfo.InvariantCulture));
        if (Registry.GetComponent<DownloadComponent>() is { } download)
            RegisterCounter("Download speed (B/s)", () => download.CurrentSpeed.ToString("F0", CultureInfo.InvariantCulture));
    }

    protected override void OnUpdate()
    {
        float real = World.Time.UnscaledDeltaTime;
        m_Model.Tick(real);
        if (ToggleKey != Key.None && World.Input.WasKeyPressed(ToggleKey)) ActiveWindow = !ActiveWindow;
        if (!m_ActiveWindow || m_Text is null) return;
        m_SinceRefresh += real;
        if (m_SinceRefresh < RefreshSeconds) return;
        m_SinceRefresh = 0f;
        m_Text.Text = m_Model.BuildText();
        FitPanel();
    }

    /// <summary>Smallest size of the window's box (layout pixels); it grows with its text, so no line runs out over the screen.</summary>
    public static readonly Vector2 PanelMinimumSize = new(560f, 80f);

    private const float PanelPadding = 8f;

    private void FitPanel()
    {
        if (m_Panel is null || m_Text is null) return;
        Vector2 text = m_Text.PreferredSize(float.PositiveInfinity);
        m_Panel.SizeDelta = Vector2.Max(PanelMinimumSize, text + new Vector2(2 * PanelPadding, 2 * PanelPadding));
    }

    protected override void OnComponentDestroyed()
    {
        World.Log.MessageLogged -= OnMessageLogged;
        if (m_Window is { IsDestroyed: false }) World.Destroy(m_Window);
        m_Window = null;
        m_Text = null;
    }

    private void OnMessageLogged(string message, string stackTrace, LogType type)
        => m_Model.AddLogLine(type == LogType.Log ? message : "[" + type + "] " + message);

    private void BuildWindow()
    {
        m_Window = SceneObject.CreateChild("Debugger Window");
        m_Window.AddComponent<Canvas>().OverrideSorting = true;
        m_Window.GetComponent<Canvas>()!.SortingOrder = WindowSortingOrder;
        // A canvas with no canvas above it covers the screen, so the window's box is a child of it.
        var panel = m_Window.CreateChild("Panel");
        m_Panel = panel.AddComponent<RectLayout>();
        m_Panel.Place(Vector2.Zero, new Vector2(8f, 8f), PanelMinimumSize, Vector2.Zero);   // top-left corner
        // Nearly opaque: the text is read over whatever screen is below.
        Picture back = panel.AddComponent<Picture>();
        back.Color = new Color(8, 10, 14, 235);
        back.RaycastTarget = false;

        var textObject = panel.CreateChild("Text");
        var layout = textObject.AddComponent<RectLayout>();
        layout.StretchToParent();
        layout.SizeDelta = new Vector2(-2 * PanelPadding, -2 * PanelPadding);
        m_Text = textObject.AddComponent<Label>();
        m_Text.FontSize = 14f;
        m_Text.WordWrap = false;
        m_Text.RaycastTarget = false;
        m_Text.Color = Color.White;
        m_Window.SetActive(false);
    }
}

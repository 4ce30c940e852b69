using System.Numerics;
using Engine.Scene;
using Engine.Ui;
using Framework.UI;

namespace Main;

/// <summary>
/// Gives a UI group its own drawing layer: a canvas on the group's object whose sorting order follows the group's
/// depth (depth × 10000 up to depth 3, then 29700 + depth × 100), and a layout stretched over the parent.
/// The UI service puts it on each group (<see cref="Attach"/> as its helper factory); it lives with the group.
/// </summary>
public sealed class UiGroupLayerHelper : UIGroupHelperBase
{
    public const int DepthFactor = 10000;

    /// <summary>For <see cref="UIComponent.HelperFactory"/>: puts a layer helper on a new group's object.</summary>
    public static readonly Func<SceneObject, UIGroupHelperBase> Attach = static groupObject => groupObject.AddComponent<UiGroupLayerHelper>();

    #pragma warning disable IDE1006 // names the client's code is given
    private int m_Depth;
    private Canvas? m_CachedCanvas;
    #pragma warning restore IDE1006

    /// <summary>The depth last given.</summary>
    public int Depth => m_Depth;

    /// <summary>The group's canvas (added when the object had none).</summary>
    public Canvas CachedCanvas => EnsureCanvas();

    /// <summary>Sorting order of a group at <paramref name="depth"/>: the first four groups far apart, every further one just above group 3.</summary>
    public static int SortingOrderOf(int depth) => depth <= 3 ? depth * DepthFactor : 29700 + depth * 100;

    public override void SetDepth(int depth)
    {
        m_Depth = depth;
        Canvas canvas = EnsureCanvas();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = SortingOrderOf(depth);
    }

    // Every enabled canvas takes pointer input in this engine, so the canvas is all the group needs for that.
    protected override void OnCreated() => EnsureCanvas();

    protected override void OnStart()
    {
        SetDepth(m_Depth);
        RectLayout layout = GetComponent<RectLayout>() ?? AddComponent<RectLayout>();
        layout.AnchorMin = Vector2.Zero;
        layout.AnchorMax = Vector2.One;
        layout.AnchoredPosition = Vector2.Zero;
        layout.SizeDelta = Vector2.Zero;
    }

    protected override void OnCloned(Component original) => m_CachedCanvas = null;

    // The UI service may set the depth before the object is active, so the canvas is made on first need.
    private Canvas EnsureCanvas()
    {
        if (m_CachedCanvas is null || m_CachedCanvas.IsDestroyed)
            m_CachedCanvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        return m_CachedCanvas;
    }
}

using System.Numerics;
using Engine.Input;
using Engine.Rendering;
using Engine.Scene;
using Engine.Ui;

namespace Hall.Hotfix;

/// <summary>
/// A horizontal 0..1 slider: press on the track and drag; the fill shows the value. Tells
/// <see cref="ValueChanged"/> while it moves and <see cref="Committed"/> when the press ends.
/// </summary>
public sealed class VolumeSlider : Selectable
{
    private Picture? fill;
    private float value = 1f;
    private bool dragging;

    public float Value
    {
        get => value;
        set
        {
            // Non-finite input becomes 0 and the rest is clamped, so 1.7 is stored as 1; an
            // unchanged value raises no event.
            float v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            if (fill is not null) fill.FillAmount = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The fill colour of a group that is heard.</summary>
    public static readonly Color FillColor = UiKit.Gold;

    /// <summary>The fill colour of a muted group: its level stays visible for when it is unmuted.</summary>
    public static readonly Color MutedFillColor = new(92, 106, 100);

    /// <summary>Whether the group is muted: the fill is drawn grey.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (fill is not null) fill.Color = value ? MutedFillColor : FillColor;
        }
    }

    private bool muted;

    public event Action<float>? ValueChanged;

    public event Action<float>? Committed;

    public static VolumeSlider Create(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, float initial)
    {
        RectLayout track = UiKit.Node(parent, name, anchor, position, size);
        Picture back = track.SceneObject.AddComponent<Picture>();
        back.Color = new Color(40, 60, 55);
        RectLayout fillNode = UiKit.Node(track.SceneObject, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Picture fill = fillNode.SceneObject.AddComponent<Picture>();
        fill.Color = FillColor;
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        VolumeSlider slider = track.SceneObject.AddComponent<VolumeSlider>();
        slider.TargetGraphic = back;
        slider.fill = fill;
        slider.value = Math.Clamp(initial, 0f, 1f);
        fill.FillAmount = slider.value;
        return slider;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        dragging = true;
        Follow(e.Position);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (!dragging) return;
        dragging = false;
        Committed?.Invoke(value);
    }

    protected override void OnUpdate()
    {
        if (!dragging) return;
        if (World.Input.IsPointerDown(PointerButton.Left)) Follow(World.Input.PointerPosition);
    }

    private void Follow(Vector2 pointer)
    {
        UiRect r = GetComponent<RectLayout>()!.ScreenRect;
        // With a track starting at 100 and 200 wide, a pointer at 150 gives 0.25; the check avoids
        // dividing by zero.
        if (r.Width > 0) Value = (pointer.X - r.X) / r.Width;
    }
}

using Engine.Rendering;
using Engine.Tweening;
using Engine.Ui;

namespace Engine;

public sealed partial class World
{
    /// <summary>The UI pass: drawing order and hit-testing.</summary>
    public UiSystem Ui { get; private set; } = null!;

    /// <summary>The enabled event system, or null.</summary>
    public EventSystem? EventSystem => Ui.EventSystem;

    /// <summary>The tweens of this world, advanced by scaled frame time after <c>OnUpdate</c>.</summary>
    public TweenEngine Tweens { get; private set; } = null!;

    partial void InitParts()
    {
        Ui = new UiSystem(this);
        Tweens = new TweenEngine(this);
    }

    partial void BeforeUpdateParts()
    {
        Tweens.BeginFrame();
        Ui.ProcessPointer();
    }

    partial void AfterUpdateParts() => Tweens.Advance(Time.DeltaTime);

    partial void DrawParts(DrawList list) => Ui.Draw(list);
}

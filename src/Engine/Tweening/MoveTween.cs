using System.Numerics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>Tweens a scene object's local position from where it is when the tween begins to an end point; dropped if the object is destroyed.</summary>
public sealed class MoveTween : Tween
{
    private Vector3 _from;

    internal MoveTween(TweenEngine engine, SceneObject target, Vector3 to, float duration) : base(engine, duration)
    {
        Target = target;
        To = to;
    }

    public SceneObject Target { get; }

    public Vector3 To { get; }

    protected override bool TargetLost => Target.IsDestroyed || base.TargetLost;

    protected override void Begin() => _from = Target.LocalPosition;

    protected override void Apply(float eased) => Target.LocalPosition = _from + (To - _from) * eased;
}

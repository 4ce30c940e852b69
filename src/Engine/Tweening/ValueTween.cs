namespace Engine.Tweening;

/// <summary>Tweens a float from a start value (given, or read when the tween begins) to an end value.</summary>
public sealed class ValueTween : Tween
{
    private readonly Func<float>? _getter;
    private readonly Action<float> _setter;
    private float _from;

    internal ValueTween(TweenEngine engine, Func<float>? getter, float from, float to, float duration, Action<float> setter)
        : base(engine, duration)
    {
        _getter = getter;
        _from = from;
        To = to;
        _setter = setter;
    }

    public float From => _from;

    public float To { get; }

    /// <summary>The value last applied.</summary>
    public float Value { get; private set; }

    protected override void Begin()
    {
        if (_getter is not null) _from = _getter();
    }

    protected override void Apply(float eased)
    {
        Value = _from + (To - _from) * eased;
        _setter(Value);
    }
}

namespace Engine.Tweening;

/// <summary>Tweens, pauses and callbacks played one after another; time left over when one ends flows into the next.
/// The sequence owns the tweens appended to it. It ends, without further callbacks, when its link or the object of one of
/// its moves is destroyed.</summary>
public sealed class Sequence : Tween
{
    private readonly List<Tween> _steps = [];
    private int _current;

    internal Sequence(TweenEngine engine) : base(engine, 0) { }

    public int Count => _steps.Count;

    /// <summary>Adds a tween at the end; it stops running on its own.</summary>
    public Sequence Append(Tween tween)
    {
        if (tween.InSequence) throw new InvalidOperationException("The tween already belongs to a sequence.");
        Engine.Remove(tween);
        tween.InSequence = true;
        _steps.Add(tween);
        Duration += tween.Duration;
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/>.</summary>
    public Sequence AppendInterval(float seconds) => Append(Engine.Value(0, 0, seconds, static _ => { }));

    /// <summary>Adds a callback that runs when the sequence reaches it.</summary>
    public Sequence AppendCallback(Action callback) => Append(Engine.Value(0, 0, 0, _ => { }).OnComplete(callback));

    /// <summary>A sequence ends with its link and with the object of any of its moves: later steps belong to the same animation.</summary>
    protected override bool TargetLost
    {
        get
        {
            if (base.TargetLost) return true;
            for (int i = 0; i < _steps.Count; i++)
            {
                if (_steps[i].IsTargetLost) return true;
            }
            return false;
        }
    }

    protected override void Apply(float eased) { }

    protected override double Advance(double seconds, out bool done)
    {
        double left = seconds;
        while (_current < _steps.Count)
        {
            Tween step = _steps[_current];
            left = step.Step(left);
            if (!step.IsComplete && !step.IsKilled)
            {
                done = false;
                return 0;
            }
            _current++;
        }
        done = true;
        return left;
    }

    private protected override void ResetTimeline()
    {
        _current = 0;
        foreach (Tween s in _steps) s.RestartInSequence();
    }
}

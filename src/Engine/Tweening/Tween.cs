using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// An animation over a duration in scaled seconds. It starts advancing in the frame after it was made, calls its
/// update callback after every step and its completion callback once, and is removed on completion unless
/// <see cref="SetAutoKill"/> turned that off. A duration of 0 completes at its first step, in the frame it was made.
/// </summary>
public abstract class Tween
{
    private Action? _onUpdate;
    private Action? _onComplete;
    private bool _begun;
    private SceneObject? _link;

    protected Tween(TweenEngine engine, float duration)
    {
        if (!(duration >= 0) || float.IsInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "Duration must be 0 or more seconds.");
        Engine = engine;
        Duration = duration;
        Ease = engine.DefaultEase;
    }

    public TweenEngine Engine { get; }

    /// <summary>Length in seconds.</summary>
    public float Duration { get; protected set; }

    /// <summary>Seconds advanced so far (at most <see cref="Duration"/>).</summary>
    public double Elapsed { get; private set; }

    public Ease Ease { get; private set; }

    public bool AutoKill { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>True while owned by a sequence rather than run on its own.</summary>
    public bool InSequence { get; internal set; }

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetAutoKill(bool autoKill)
    {
        AutoKill = autoKill;
        return this;
    }

    /// <summary>The object this tween belongs to, or null: when it (or an object above it) is destroyed, the tween ends with it.</summary>
    public SceneObject? Link => _link;

    /// <summary>
    /// Ties the tween to <paramref name="owner"/> (a screen or the object it animates): once that object is destroyed the
    /// tween is dropped without running any further callback, so an animation never outlives what it animates.
    /// </summary>
    public Tween SetLink(SceneObject? owner)
    {
        _link = owner;
        return this;
    }

    /// <summary>Sets the callback run after every step (replacing an earlier one).</summary>
    public Tween OnUpdate(Action callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Sets the callback run once on completion (replacing an earlier one).</summary>
    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) Step(double.PositiveInfinity);
        IsKilled = true;
    }

    /// <summary>Whether the target of the tween or the object it is linked to is gone (the tween is then dropped silently).</summary>
    protected virtual bool TargetLost => _link is { IsDestroyed: true };

    internal bool IsTargetLost => TargetLost;

    /// <summary>Captures start values; runs at the first step.</summary>
    protected virtual void Begin() { }

    /// <summary>Applies eased progress <paramref name="eased"/> (0 start, 1 end; may overshoot for back curves).</summary>
    protected abstract void Apply(float eased);

    /// <summary>For a sequence: advances the whole timeline of this tween; returns seconds left over past its end.</summary>
    protected virtual double Advance(double seconds, out bool done)
    {
        double total = Elapsed + seconds;
        Elapsed = Math.Min(total, Duration);
        float t = Duration <= 0 ? 1f : (float)(Elapsed / Duration);
        Apply(t >= 1f ? 1f : Easing.Evaluate(Ease, t));
        done = total >= Duration;
        return done ? total - Duration : 0;
    }

    /// <summary>Advances by <paramref name="seconds"/>; returns the seconds left over when it completed (0 otherwise).</summary>
    internal double Step(double seconds)
    {
        if (IsKilled || IsComplete) return seconds;
        if (TargetLost)
        {
            IsKilled = true;
            return 0;
        }
        if (!_begun)
        {
            _begun = true;
            Begin();
        }
        double left = Advance(seconds, out bool done);
        _onUpdate?.Invoke();
        if (done)
        {
            IsComplete = true;
            _onComplete?.Invoke();
        }
        return left;
    }

    /// <summary>Back to the start, to run again (for tweens kept with <c>SetAutoKill(false)</c>).</summary>
    public void Restart()
    {
        IsKilled = false;
        RestartInSequence();
        if (!InSequence) Engine.Add(this);
    }

    private protected virtual void ResetTimeline() { }

    internal void RestartInSequence()
    {
        Elapsed = 0;
        IsComplete = false;
        _begun = false;
        ResetTimeline();
    }
}

using System.Numerics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>
/// Runs a world's tweens on scaled frame time, after components update. A tween made during a frame starts advancing
/// in the next one. Owns the running tweens; completed ones are dropped unless kept with <c>SetAutoKill(false)</c>.
/// A callback that throws is logged as an exception and its tween dropped.
/// </summary>
public sealed class TweenEngine
{
    private readonly World _world;
    private readonly List<Tween> _running = [];
    private readonly List<Tween> _starting = [];

    internal TweenEngine(World world) => _world = world;

    /// <summary>Easing used by tweens that name none. Default <see cref="Ease.OutQuad"/>.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens running or waiting for their first frame.</summary>
    public int Count => _running.Count + _starting.Count;

    /// <summary>Tweens a float from <paramref name="from"/> to <paramref name="to"/>, handing every value to <paramref name="onValue"/>.</summary>
    public ValueTween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var t = new ValueTween(this, null, from, to, duration, onValue);
        Add(t);
        return t;
    }

    /// <summary>Tweens a property from its value when the tween begins (read with <paramref name="getter"/>) to <paramref name="to"/>.</summary>
    public ValueTween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = new ValueTween(this, getter, 0, to, duration, setter);
        Add(t);
        return t;
    }

    /// <summary>Moves an object's local position to <paramref name="to"/>.</summary>
    public MoveTween MoveLocal(SceneObject target, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new MoveTween(this, target, to, duration);
        Add(t);
        return t;
    }

    /// <summary>An empty sequence, running (it completes at its first step if nothing is appended before then).</summary>
    public Sequence Sequence()
    {
        var s = new Sequence(this);
        Add(s);
        return s;
    }

    /// <summary>Stops every tween.</summary>
    public void KillAll()
    {
        foreach (Tween t in _running) t.Kill();
        foreach (Tween t in _starting) t.Kill();
        _running.Clear();
        _starting.Clear();
    }

    internal void Add(Tween t)
    {
        if (!_running.Contains(t) && !_starting.Contains(t)) _starting.Add(t);
    }

    internal void Remove(Tween t)
    {
        _starting.Remove(t);
        _running.Remove(t);
    }

    internal void BeginFrame()
    {
        _running.AddRange(_starting);
        _starting.Clear();
    }

    internal void Advance(float seconds)
    {
        // A tween of no length made this frame completes in this frame's step (a bar already full finishes at once).
        for (int i = 0; i < _starting.Count; i++)
        {
            Tween t = _starting[i];
            if (t.Duration > 0 || t is Sequence) continue;
            _starting.RemoveAt(i--);
            _running.Add(t);
        }
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            Tween t = _running[i];
            if (t.IsKilled || t.IsComplete || t.InSequence) continue;
            try
            {
                t.Step(seconds);
            }
            catch (Exception ex)
            {
                _world.Log.Exception(ex);
                t.Kill();
            }
        }
        _running.RemoveAll(static t => t.IsKilled || t.InSequence || (t.IsComplete && t.AutoKill));
    }
}

namespace Engine.Timing;

/// <summary>Per-frame time of one world: scaled and unscaled frame durations, real time, frame count.</summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private readonly double _startSeconds;
    private double _lastFrameSeconds;
    private float _timeScale = 1f;

    internal FrameTime(IClock clock, float maxDeltaSeconds)
    {
        _clock = clock;
        _startSeconds = clock.NowSeconds;
        _lastFrameSeconds = _startSeconds;
        MaxDeltaSeconds = maxDeltaSeconds;
    }

    /// <summary>Longest frame duration the loop accepts, in seconds; a longer stall is clipped so logic does not jump.</summary>
    public float MaxDeltaSeconds { get; }

    /// <summary>Seconds the last frame took, multiplied by <see cref="TimeScale"/> (0 while paused).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds the last frame took, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds accumulated over all frames.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds accumulated over all frames.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Seconds of the clock since the world was created, read live (also between frames, from any thread).</summary>
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;

    /// <summary>The same in double precision, for long runs.</summary>
    public double RealtimeSinceStartupAsDouble => _clock.NowSeconds - _startSeconds;

    /// <summary>Frames begun so far; the first frame is number 1 while it runs.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Factor applied to frame time: 1 normal, 0 pauses scaled time, values above 1 speed it up.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be a finite value of 0 or more.");
            _timeScale = value;
        }
    }

    internal void BeginFrame()
    {
        double now = _clock.NowSeconds;
        float delta = (float)Math.Max(0, now - _lastFrameSeconds);
        _lastFrameSeconds = now;
        if (delta > MaxDeltaSeconds) delta = MaxDeltaSeconds;
        UnscaledDeltaTime = delta;
        DeltaTime = delta * _timeScale;
        UnscaledTime += delta;
        Time += DeltaTime;
        FrameCount++;
    }
}

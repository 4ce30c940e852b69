namespace Engine.Timing;

/// <summary>
/// Paces a frame loop to a frame rate with one wait per frame: the wait ends at the frame's deadline, or earlier when
/// work is handed to the main thread or input arrives, whichever comes first. An early frame comes no sooner than a
/// quarter of a frame after the one before, so a stream of hand-overs raises the rate at most fourfold, and the next
/// deadline is a whole frame after it. On time, frames keep to their grid; a late frame does not make the next ones
/// hurry. Input that arrives is read at once (<c>onInput</c>), so a press and a release in quick succession are seen
/// apart, and it starts the frame like a hand-over.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Shortest gap between frame starts, as a share of a frame, when hand-overs or input end the waits early.</summary>
    public const double EarliestShare = 0.25;

    // What is left of a wait below this counts as none: the system's timers are this coarse anyway.
    private const double SlackSeconds = 50e-6;

    private readonly IClock _clock;
    private readonly double _period;
    private double _frameStart;   // when the frame now ending started
    private double _deadline;     // when the frame now ending was due

    /// <param name="framesPerSecond">target rate; 0 or less runs unpaced (no waits)</param>
    /// <param name="clock">time source; the machine's monotonic clock when null</param>
    public FramePacer(int framesPerSecond, IClock? clock = null)
        : this(framesPerSecond > 0 ? 1.0 / framesPerSecond : 0, clock)
    {
    }

    /// <param name="period">length of a frame; zero or less runs unpaced (no waits)</param>
    /// <param name="clock">time source; the machine's monotonic clock when null</param>
    public FramePacer(TimeSpan period, IClock? clock = null)
        : this(period > TimeSpan.Zero ? period.TotalSeconds : 0, clock)
    {
    }

    private FramePacer(double periodSeconds, IClock? clock)
    {
        _clock = clock ?? SystemClock.Instance;
        _period = periodSeconds;
        _frameStart = _deadline = _clock.NowSeconds;
    }

    /// <summary>Seconds of one frame (0: unpaced).</summary>
    public double Period => _period;

    /// <summary>Waits made by the last <see cref="WaitForNextFrame"/> (for tests and benchmarks).</summary>
    public int LastWaits { get; private set; }

    /// <summary>What ended the last <see cref="WaitForNextFrame"/>.</summary>
    public FrameStart LastStart { get; private set; }

    /// <summary>
    /// Returns when the next frame may start. <paramref name="wait"/> blocks for at most the given time and says whether
    /// a hand-over was signalled (watched only when its flag is true) or input is waiting (<c>WakeSignal.Wait</c> with
    /// the window's input descriptor);
    /// <paramref name="handOverRaised"/> tells whether a hand-over is already pending; <paramref name="onInput"/> reads
    /// input that arrived.
    /// </summary>
    public void WaitForNextFrame(Func<TimeSpan, bool, (bool Raised, bool Input)> wait, Func<bool> handOverRaised, Action? onInput = null)
    {
        LastWaits = 0;
        if (_period <= 0)
        {
            LastStart = FrameStart.Deadline;
            return;
        }
        double now = _clock.NowSeconds;
        double deadline = Math.Max(_deadline + _period, now);  // the grid, unless the frame ran long
        double earliest = _frameStart + _period * EarliestShare;
        bool woken = false;
        FrameStart cause = FrameStart.Deadline;
        while (now < deadline - SlackSeconds)
        {
            if (handOverRaised() && !woken)
            {
                woken = true;
                cause = FrameStart.HandOver;
            }
            if (woken && now >= earliest - SlackSeconds) break;
            double until = woken ? Math.Min(earliest, deadline) : deadline;
            LastWaits++;
            (bool raised, bool input) = wait(TimeSpan.FromSeconds(until - now), !woken);
            if (input)
            {
                onInput?.Invoke();
                if (!woken) cause = FrameStart.Input;
                woken = true;
            }
            if (raised && !woken)
            {
                woken = true;
                cause = FrameStart.HandOver;
            }
            now = _clock.NowSeconds;
        }
        if (now < deadline - SlackSeconds)
        {
            // Started early: the next deadline is a whole frame from now.
            _deadline = now;
        }
        else
        {
            _deadline = deadline;
            cause = FrameStart.Deadline;
        }
        _frameStart = now;
        LastStart = cause;
    }
}

/// <summary>What started a frame.</summary>
public enum FrameStart
{
    /// <summary>Its deadline came.</summary>
    Deadline,

    /// <summary>Work was handed to the main thread before the deadline.</summary>
    HandOver,

    /// <summary>Input arrived before the deadline.</summary>
    Input,
}

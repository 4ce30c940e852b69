namespace Framework.Download;

/// <summary>
/// Keeps downloads below the link's bottleneck while a game is played over it, so play does not wait in the queue the
/// downloads fill. Play reports its round trips (<see cref="Sample"/>); their lowest of the last minute is the link's own
/// delay, and the lowest of the last second (at least of the last three) above it is the queue (one late sample is a busy
/// frame, a lost packet or a burst, not a queue: a queue delays every packet). While the queueing stays small the download rate grows by a tenth every
/// fifth of a second (once it has been cut: 5 % with no queue, down to 1 % at the target), up to a quarter over what the downloads receive; once it passes the target the
/// rate is cut by 15 % (30 % when the queue is over twice the target), then not again for two round trips, while the
/// queue the cut leaves behind drains. The downloads' connections are held to a receive window that fits the pace, so
/// the sender cannot put more in the queue than the pace takes out. The rate starts low when play begins, so the first download bytes do not fill
/// the queue, and pacing ends once play has reported nothing for <see cref="LiveMilliseconds"/>. Round trips that only
/// measure the link (<c>play: false</c>) steer the pace but do not keep it on. Main thread only; <see cref="Rate"/> is read by the download workers.
/// </summary>
public sealed class PlayPacer
{
    /// <summary>Play counts as live this long after its last round trip (ms).</summary>
    public const long LiveMilliseconds = 5_000;

    /// <summary>Lowest pace (bytes a second): a download never stops altogether.</summary>
    public const double MinimumRate = 16 * 1024;

    /// <summary>The pace a download starts at when play begins and nothing is known of the link yet (bytes a second).</summary>
    public const double StartRate = 64 * 1024;

    private const long StepMs = 200;
    private const double GrowthOverDelivered = 1.25;
    private const long CutSpacingMs = 500;
    private const long BaseWindowMs = 10_000;       // the link's own delay: the lowest of six such windows
    private readonly double[] m_BaseWindows = [double.PositiveInfinity, double.PositiveInfinity, double.PositiveInfinity,
        double.PositiveInfinity, double.PositiveInfinity, double.PositiveInfinity];
    private long m_BaseWindowStart = long.MinValue;
    private long m_LastSampleMs = long.MinValue;
    private long m_LastChangeMs = long.MinValue;
    private long m_LastCutMs = long.MinValue;
    private double m_Rate = double.PositiveInfinity;
    private const long RecentMs = 1_000;
    private const int RecentSamples = 64;
    private const int RecentAtLeast = 3;
    private readonly Queue<(long At, double Ms)> m_Recent = new();   // the samples of the last second
    private bool m_Cut;
    private double m_PeakDelivered;

    /// <summary>Bytes a second the downloads may take now; infinity while play is not live.</summary>
    public double Rate { get; private set; } = double.PositiveInfinity;

    /// <summary>Whether play reported a round trip lately.</summary>
    public bool Live(long nowMs) => m_LastSampleMs != long.MinValue && nowMs - m_LastSampleMs <= LiveMilliseconds;

    /// <summary>The link's own round trip as play sees it (ms): the lowest of the last minute.</summary>
    public double BaseRoundTrip => m_BaseWindows.Min();

    /// <summary>Queueing above the link's own round trip that play tolerates (ms).</summary>
    public double TargetQueueing => Math.Max(25, BaseRoundTrip / 2);

    /// <summary>The lowest round trip of the last second (ms): the link's own plus its queue now.</summary>
    public double CurrentRoundTrip { get; private set; } = double.NaN;

    /// <summary>
    /// A round trip measured now (<paramref name="nowMs"/> on the caller's clock); <paramref name="downloadRate"/>: what the
    /// downloads receive now (bytes a second), where the pace starts when play was not live; <paramref name="play"/>: it is
    /// play's own (a reply to the game), which keeps the pacing on, not only a measurement of the link.
    /// </summary>
    public void Sample(long nowMs, double roundTripMs, double downloadRate, bool play = true)
    {
        if (!(roundTripMs >= 0) || double.IsInfinity(roundTripMs)) return;
        if (play && !Live(nowMs))
        {
            // Play (re)starts: from a pace below what the downloads get now, or from a low one.
            m_Rate = Math.Max(MinimumRate, downloadRate > 0 ? Math.Min(downloadRate / 2, 4 * StartRate) : StartRate);
            m_LastChangeMs = nowMs;
            m_LastCutMs = long.MinValue;
            m_Cut = false;
            m_PeakDelivered = 0;
        }
        if (play) m_LastSampleMs = nowMs;
        if (m_BaseWindowStart == long.MinValue || nowMs - m_BaseWindowStart >= BaseWindowMs)
        {
            Array.Copy(m_BaseWindows, 0, m_BaseWindows, 1, m_BaseWindows.Length - 1);
            m_BaseWindows[0] = double.PositiveInfinity;
            m_BaseWindowStart = nowMs;
        }
        m_BaseWindows[0] = Math.Min(m_BaseWindows[0], roundTripMs);

        if (!Live(nowMs)) return;
        m_PeakDelivered = Math.Max(m_PeakDelivered, downloadRate);
        m_Recent.Enqueue((nowMs, roundTripMs));
        // The last second, and at least the last three samples: round trips that come seldom (an idle table's heartbeats,
        // two a second) show a queue only when three in a row had it, not when one or two met another download's burst.
        while (m_Recent.Count > RecentSamples || m_Recent.Count > RecentAtLeast && nowMs - m_Recent.Peek().At > RecentMs) m_Recent.Dequeue();
        double current = double.PositiveInfinity;
        foreach (var (_, ms) in m_Recent) current = Math.Min(current, ms);
        CurrentRoundTrip = current;
        double queueing = current - BaseRoundTrip;
        if (queueing > TargetQueueing)
        {
            // The samples that follow a cut still show the queue that was there before it: one cut, then time to drain.
            if (m_LastCutMs == long.MinValue || nowMs - m_LastCutMs >= Math.Max(CutSpacingMs, 2 * current))
            {
                m_Cut = true;
                double floor = Math.Min(m_Rate, Math.Max(MinimumRate, m_PeakDelivered / 4));
                // A queue a little over the target needs a small step back, a deep one a large one.
                m_Rate = Math.Max(floor, m_Rate * (queueing > 2 * TargetQueueing ? 0.7 : 0.85));
                m_LastChangeMs = m_LastCutMs = nowMs;
            }
        }
        else if (nowMs - m_LastChangeMs >= StepMs)
        {
            // Growth only as far as the downloads use it: a pace grown high while nothing downloaded would let the next
            // download in at full speed, and the queue would fill before the round trips could tell.
            // After a cut, the less queue there is, the faster it grows again: from 5 % a step with none to 1 % at the target
            // (a queue shows only once every sample of a second has it, so faster growth would overshoot the link by far).
            double grown = m_Rate * (m_Cut ? 1 + Math.Clamp(0.05 * (1 - Math.Max(0, queueing) / TargetQueueing), 0.01, 0.05) : 1.1);
            // A quarter over what they get: the connections' windows are a round trip at the pace, so once the link is full
            // the pace's excess over it is what waits in the queue, a quarter of a round trip at most.
            m_Rate = Math.Min(grown, Math.Max(Math.Max(StartRate, m_Rate), GrowthOverDelivered * downloadRate));
            m_LastChangeMs = nowMs;
        }
        Rate = m_Rate;
    }

    /// <summary>Ends pacing once play has been silent for <see cref="LiveMilliseconds"/>; call every frame.</summary>
    public void Update(long nowMs)
    {
        if (!double.IsPositiveInfinity(Rate) && !Live(nowMs)) Rate = double.PositiveInfinity;
    }
}

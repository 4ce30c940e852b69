using System.Globalization;

namespace NetLab;

/// <summary>
/// A link as players have it. The round trip and its jitter are split evenly over the two directions (the
/// wire filter delays each way); the loss applies to each direction on its own, or to the device's upstream only
/// (<see cref="UpstreamLossOnly"/>), each packet alone or in runs of <see cref="LossBurst"/> packets on average
/// (a fading radio); the bandwidth is shared by both directions' queues of the filter, each capped at it, and
/// each queue holds at most <see cref="QueueBytes"/> (0: as many as come).
/// </summary>
internal sealed record Profile(string Name, double RoundTripMs, double JitterMs, double Mbit, double LossPercent,
    bool UpstreamLossOnly = false, double LossBurst = 0, long QueueBytes = 0)
{
    /// <summary>The profile of the background download: a slow link with a deep queue, where a bulk download fills the queue play waits in.</summary>
    public const string BackgroundDownloadProfile = "bloat";

    public static readonly Profile[] Known =
    [
        new("wifi", 10, 0, 50, 0.5),
        new("4g", 60, 10, 20, 1),
        new("3g", 250, 50, 2, 3),
        new("lossy", 40, 0, 10, 10),
        new("burst", 60, 10, 20, 2, LossBurst: 6),
        new("asym", 40, 0, 10, 10, UpstreamLossOnly: true),
        new(BackgroundDownloadProfile, 60, 0, 2, 0, QueueBytes: 1_000_000),
    ];

    public static Profile? Find(string name) => Known.FirstOrDefault(p => p.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The wire filter's delay argument: milliseconds each way, "+" the variation each way.</summary>
    public string DelayArgument => JitterMs > 0
        ? F(RoundTripMs / 2) + "+" + F(JitterMs / 2)
        : F(RoundTripMs / 2);

    /// <summary>
    /// The wire filter's loss argument: "LR" limits it to packets from its left plug (the device's hub) to its right (the
    /// servers' tap), the device's upstream.
    /// </summary>
    public string LossArgument => (UpstreamLossOnly ? "LR" : "") + F(LossPercent);

    /// <summary>Bytes a second, as the wire filter takes it.</summary>
    public long BytesPerSecond => (long)(Mbit * 1_000_000 / 8);

    public string Describe() =>
        $"{F(RoundTripMs)} ms{(JitterMs > 0 ? " ± " + F(JitterMs) + " ms" : "")} round trip, {F(Mbit)} Mbit/s, " +
        $"{F(LossPercent)} % loss {(UpstreamLossOnly ? "upstream only" : "each way")}{(LossBurst > 0 ? $" in runs of {F(LossBurst)} packets" : "")}" +
        (QueueBytes > 0 ? $", a {QueueBytes / 1e6:0.#} MB queue" : "");

    public static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

using System.Globalization;

namespace NetLab;

/// <summary>
/// A link as players have it. The round trip and its jitter are split evenly over the two directions (the
/// wire filter delays each way); the loss applies to each direction on its own; the bandwidth is shared by both
/// directions' queues of the filter, each capped at it.
/// </summary>
internal sealed record Profile(string Name, double RoundTripMs, double JitterMs, double Mbit, double LossPercent)
{
    public static readonly Profile[] Known =
    [
        new("wifi", 10, 0, 50, 0.5),
        new("4g", 60, 10, 20, 1),
        new("3g", 250, 50, 2, 3),
        new("lossy", 40, 0, 10, 10),
    ];

    public static Profile? Find(string name) => Known.FirstOrDefault(p => p.Name.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The wire filter's delay argument: milliseconds each way, "+" the variation each way.</summary>
    public string DelayArgument => JitterMs > 0
        ? F(RoundTripMs / 2) + "+" + F(JitterMs / 2)
        : F(RoundTripMs / 2);

    /// <summary>Bytes a second, as the wire filter takes it.</summary>
    public long BytesPerSecond => (long)(Mbit * 1_000_000 / 8);

    public string Describe() =>
        $"{F(RoundTripMs)} ms{(JitterMs > 0 ? " ± " + F(JitterMs) + " ms" : "")} round trip, {F(Mbit)} Mbit/s, {F(LossPercent)} % loss each way";

    public static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}

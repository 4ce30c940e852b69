using System.Globalization;

namespace NetLab;

/// <summary>Round trips of one echo run (milliseconds), with the bytes its transport put on the link.</summary>
internal sealed record RoundTrips(string Transport, double[] Ms, long LinkBytes)
{
    public double Percentile(double p)
    {
        if (Ms.Length == 0) return double.NaN;
        double[] sorted = Ms.Order().ToArray();
        int i = (int)Math.Ceiling(p / 100 * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public double Mean => Ms.Length == 0 ? double.NaN : Ms.Average();

    public double Max => Ms.Length == 0 ? double.NaN : Ms.Max();

    /// <summary>Reads an echo file: a "#" head line, then "SEQUENCE MICROSECONDS" lines.</summary>
    public static double[] Read(string file) =>
        File.ReadAllLines(file).Where(l => l.Length > 0 && l[0] != '#')
            .Select(l => long.Parse(l.Split(' ')[1], CultureInfo.InvariantCulture) / 1000.0).ToArray();
}

/// <summary>The 10 s partition in play: when the link came back, and when the player was signed in and playing again.</summary>
internal sealed record PartitionResult(double CutSeconds, double SignedInAfterHealMs, double PlayingAfterHealMs, string ShownBalance,
    long StoreBalance, string StoreBalanceText, int Orders, int OrdersCredited, bool Noticed);

/// <summary>
/// A fresh start whose download a partition cut: how long it took beside the uncut one; whether it went on where it
/// stopped (no file fetched again from its start; what the resource server sent, against the group's size); and
/// whether every file arrived byte for byte.
/// </summary>
internal sealed record CutDownloadResult(double Ms, double UncutMs, double CutSeconds, int RangeRequests, int FetchedAgain, long LinkBytes, long UncutLinkBytes,
    bool BytesMatch, string Note)
{
    /// <summary>
    /// Resumed: nothing downloaded twice from its start, and at most 5 % more on the link than the uncut start on the same link put there
    /// (headers, acknowledgements and the link's own resends are in both), plus what was in flight when the link went and is sent
    /// again after it (at most a few connections' windows: <see cref="InFlightAllowance"/>).
    /// </summary>
    public bool Resumed => FetchedAgain == 0 && LinkBytes <= UncutLinkBytes * 1.05 + InFlightAllowance;

    public const long InFlightAllowance = 1_000_000;
}

/// <summary>Everything one profile gave.</summary>
internal sealed class ProfileResult(Profile profile)
{
    public Profile Profile { get; } = profile;

    public long GroupBytes { get; set; }

    public double ColdStartMs { get; set; } = double.NaN;

    /// <summary>Bytes the fresh start's download put on the link (both directions, the resource server's port).</summary>
    public long ColdLinkBytes { get; set; }

    public double WarmStartMs { get; set; } = double.NaN;

    public double CurlMs { get; set; } = double.NaN;

    public int CurlConnections { get; set; }

    public RoundTrips? Tcp { get; set; }

    public RoundTrips? Kcp { get; set; }

    public RoundTrips? KcpGo { get; set; }

    public string? KcpGoNote { get; set; }

    public PartitionResult? Partition { get; set; }

    public CutDownloadResult? CutDownload { get; set; }

    /// <summary>Steps of this profile that failed, with why.</summary>
    public List<string> Failures { get; } = [];

    public double Seconds { get; set; }
}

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

/// <summary>
/// Samples of one figure, taken in turn with the other side's: judged by their median, shown with their spread. The worst
/// sample is the highest (every figure of the lab is a time or a ratio where less is better).
/// </summary>
internal sealed record Sampled(double[] Values)
{
    public static Sampled Of(IEnumerable<double> values) => new(values.Where(v => !double.IsNaN(v)).ToArray());

    public int Count => Values.Length;

    public double Median
    {
        get
        {
            if (Values.Length == 0) return double.NaN;
            double[] s = Values.Order().ToArray();
            return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
        }
    }

    public double Min => Values.Length == 0 ? double.NaN : Values.Min();

    public double Max => Values.Length == 0 ? double.NaN : Values.Max();

    /// <summary>"median (lowest–highest of n)", each through <paramref name="format"/>; the median alone for one sample.</summary>
    public string Show(Func<double, string> format) => Values.Length switch
    {
        0 => "–",
        1 => format(Median) + " (1 sample)",
        _ => $"{format(Median)} ({format(Min)}–{format(Max)} of {Values.Length})",
    };
}

/// <summary>One round of the echo: both transports (and kcp-go's session) side by side on the same link at the same time.</summary>
internal sealed record EchoRound(RoundTrips Tcp, RoundTrips Kcp, RoundTrips? KcpGo);

/// <summary>A partition in play on one transport: when the link came back, and when the player was signed in and playing again.</summary>
internal sealed record PartitionResult(string Transport, double CutSeconds, double SignedInAfterHealMs, double PlayingAfterHealMs, bool Noticed);

/// <summary>
/// The device moved to another address with a bet in flight on one transport: when the lobby noticed the old path was dead
/// (NaN: it never had to), and when play went on after the new address came up (the bet's result shown, after the house
/// card's deal); whether the bet's own reply arrived, and whether the connection was made anew. On KCP also when the reply
/// reached the table (its round counted, before the deal; NaN where not measured).
/// </summary>
internal sealed record MoveResult(string Transport, double NoticedMs, double ResumedMs, bool ReplyArrived, bool Reconnected, double RepliedMs = double.NaN);

/// <summary>
/// A download in the background of play: the round trips of play while it ran, how long the download took, and the same
/// file fetched by curl alone on the same link (what it takes unpaced).
/// </summary>
internal sealed record BackgroundResult(RoundTrips Tcp, RoundTrips Kcp, double DownloadMs, double CurlMs);

/// <summary>The balance the table showed at the end beside the server's store, and the orders made and credited.</summary>
internal sealed record StoreResult(string ShownBalance, long StoreBalance, string StoreBalanceText, int Orders, int OrdersCredited);

/// <summary>
/// A fresh start whose download a partition cut: how long it took beside the uncut one; whether it went on where it
/// stopped (no file fetched again from its start; what the resource server sent, against the group's size); and
/// whether every file arrived byte for byte.
/// </summary>
internal sealed record CutDownloadResult(double Ms, double UncutMs, double CutSeconds, int RangeRequests, int FetchedAgain, long LinkBytes, long UncutLinkBytes,
    bool BytesMatch, string Note, double FirstByteAfterHealMs = double.NaN)
{
    /// <summary>
    /// Resumed: nothing downloaded twice from its start, and at most 5 % more on the link than the uncut start on the same link put there
    /// (headers, acknowledgements and the link's own resends are in both), plus what was in flight when the link went and is sent
    /// again after it (at most a few connections' windows: <see cref="InFlightAllowance"/>).
    /// </summary>
    public bool Resumed => FetchedAgain == 0 && LinkBytes <= UncutLinkBytes * 1.05 + InFlightAllowance;

    /// <summary>Time lost beyond the partition itself (ms).</summary>
    public double LostBeyondMs => Ms - UncutMs - CutSeconds * 1000;

    public const long InFlightAllowance = 1_000_000;
}

/// <summary>Everything one profile gave under one TCP congestion control.</summary>
internal sealed class ProfileResult(Profile profile, string congestionControl = "cubic")
{
    public Profile Profile { get; } = profile;

    /// <summary>The TCP congestion control both ends' namespaces were pinned to.</summary>
    public string CongestionControl { get; } = congestionControl;

    /// <summary>What the device's and the servers' namespaces reported after pinning, "device/servers".</summary>
    public string CongestionControlReported { get; set; } = "";

    public long GroupBytes { get; set; }

    /// <summary>Fresh starts and curl's fetches of the same files, taken in turn.</summary>
    public List<double> ColdStartMs { get; init; } = [];

    public List<double> CurlMs { get; init; } = [];

    /// <summary>Bytes each fresh start's download put on the link (both directions, the resource server's port).</summary>
    public List<long> ColdLinkBytes { get; init; } = [];

    public List<double> WarmStartMs { get; init; } = [];

    public int CurlConnections { get; set; }

    public List<EchoRound> Echo { get; init; } = [];

    public string? KcpGoNote { get; set; }

    public List<PartitionResult> Partitions { get; init; } = [];

    public List<MoveResult> Moves { get; init; } = [];

    public List<BackgroundResult> Background { get; init; } = [];

    public StoreResult? Store { get; set; }

    public List<CutDownloadResult> CutDownloads { get; init; } = [];

    /// <summary>Updates from version 1 (<c>--update</c>), with patches and with whole files, in turn.</summary>
    public List<UpdateSample> Updates { get; init; } = [];

    /// <summary>Steps of this profile that failed, with why.</summary>
    public List<string> Failures { get; init; } = [];

    public double Seconds { get; set; }

    /// <summary>Every round's round trips of one transport together (the chart's and the table's distribution).</summary>
    public RoundTrips? All(Func<EchoRound, RoundTrips?> transport)
    {
        var runs = Echo.Select(transport).OfType<RoundTrips>().ToList();
        return runs.Count == 0 ? null : new RoundTrips(runs[0].Transport, runs.SelectMany(r => r.Ms).ToArray(), runs.Sum(r => r.LinkBytes));
    }
}

/// <summary>A run's figures as saved beside its results file, so runs made side by side can be written into one.</summary>
internal sealed record SavedRun(ResultsWriter.RunInfo Run, List<ProfileResult> Results)
{
    private static readonly System.Text.Json.JsonSerializerOptions Json = new()
    {
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = false,
    };

    public static void Write(string file, SavedRun run) => File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(run, Json));

    public static SavedRun Read(string file)
    {
        try
        {
            return System.Text.Json.JsonSerializer.Deserialize<SavedRun>(File.ReadAllText(file), Json) ?? throw new FormatException(file + " holds no run");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException)
        {
            throw new FormatException($"cannot read the saved run {file}: {e.Message}");
        }
    }
}

/*
 * Measures echo traffic through the shipped socket and through kcp-go for each pair of loss and
 * messages in flight, then writes the figures and their targets into the report. Run first starts
 * the helper processes, then fills one Row per transport and pair, and touches the report once the
 * measuring is over. The rows are the shared data: the table prints them in the order they were
 * added, and the targets group them again by pair and find a transport by its name. Median and
 * Spread reduce the runs of a row to one figure.
 */
using System.Globalization;
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>
/// <see cref="KcpInGameBenchmark"/> (the shipped socket over KCP, main thread at 60 frames a second) beside
/// kcp-go's own session with the same settings through the same relay, unpaced and with a 60 Hz client.
/// </summary>
internal static class KcpInGameSuite
{
    /// <summary>
    /// Fractions of the datagrams dropped in each direction. The last target looks up the row with
    /// loss 0 and 1 in flight through First, so both values must stay in these arrays or Run throws
    /// at its end.
    /// </summary>
    private static readonly double[] Losses = [0, 0.1, 0.3];
    private static readonly int[] InFlights = [1, 32];
    /// <summary>
    /// An odd count gives Median a true middle run. The report text names seeds 11 to 13, which
    /// follows from 11 + run for three runs, so change both together.
    /// </summary>
    private const int Runs = 3;
    /// <summary>
    /// These four names are printed in the table and also serve as lookup keys when the targets are
    /// worked out, so two transports must not share one.
    /// </summary>
    private const string InGame = "USocket over KCP, 60 fps";
    private const string Go = "kcp-go session";
    private const string GoPaced = "kcp-go session, 60 fps client";
    private const string GoBest = "kcp-go session, its own settings (interval 10 ms, fast resend 2)";

    /// <summary>
    /// Runs is filled after the row is created and may stay empty, when the socket failed with each
    /// seed.
    /// </summary>
    private sealed record Row(double Loss, int InFlight, string Transport, List<EchoResult> Runs);

    public static void Run(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        // Null means kcp-go can run. The same text later explains the missing rows and the target
        // that has no result.
        string? goMissing = KcpGoEcho.Unavailable();
        using KcpGoEcho? go = goMissing is null ? KcpGoEcho.Start() : null;
        using var server = GameServerProcess.Start();
        var rows = new List<Row>();
        var failures = new List<string>();
        foreach (double loss in Losses)
        foreach (int inFlight in InFlights)
        {
            var measure = TimeSpan.FromSeconds(o.EchoSeconds);
            var warmUp = TimeSpan.FromSeconds(0.5);
            var inGame = new Row(loss, inFlight, InGame, []);
            var goRow = new Row(loss, inFlight, Go, []);
            var goPaced = new Row(loss, inFlight, GoPaced, []);
            var goBest = new Row(loss, inFlight, GoBest, []);
            // A seed per run, the same three for each transport; each transport's runs back to back.
            for (int run = 0; run < Runs; run++)
            {
                // A run whose socket fails is reported as such; the other rows still run.
                try
                {
                    // The seed picks the relay's drops, so run 0 uses seed 11 here and in the
                    // three kcp-go loops below, which keeps the transports comparable.
                    inGame.Runs.Add(KcpInGameBenchmark.Run(server, loss, inFlight, warmUp, measure, 11 + run));
                }
                catch (Exception e) when (e is InvalidOperationException or TimeoutException)
                {
                    failures.Add($"{loss:P0} loss, {inFlight} in flight, seed {11 + run}: {e.Message}");
                    log.WriteLine("kcp in game run failed: " + failures[^1]);
                }
            }
            // Interval 20 ms and fast resend 5 are the client's settings. A frame time of 0 leaves
            // the echo client unpaced; Run sends the three as " 20 5 0.000". Without kcp-go the
            // loop condition is false at once and the row stays empty.
            for (int run = 0; go is not null && run < Runs; run++) goRow.Runs.Add(go.Run(loss, inFlight, measure, (20, 5, 0), 11 + run));
            for (int run = 0; go is not null && run < Runs; run++) goPaced.Runs.Add(go.Run(loss, inFlight, measure, (20, 5, KcpInGameBenchmark.FrameMs), 11 + run));
            for (int run = 0; go is not null && run < Runs; run++) goBest.Runs.Add(go.Run(loss, inFlight, measure, (10, 2, 0), 11 + run));
            // Added even when it has no runs, because the targets expect an in-game row in each
            // group.
            rows.Add(inGame);
            if (go is not null)
            {
                rows.Add(goRow);
                rows.Add(goBest);
                rows.Add(goPaced);
            }
            // The rows list holds the earlier pairs too, so the filter keeps the log line to the
            // pair just measured.
            log.WriteLine($"kcp in game loss {loss} in flight {inFlight}: " + string.Join("; ",
                rows.Where(x => x.Loss == loss && x.InFlight == inFlight).Select(x => $"{x.Transport} " +
                    string.Join(" ", x.Runs.Select(e => $"{e.MessagesPerSecond:F0}/s p50 {e.P50Us:F0} p99 {e.P99Us:F0} µs")))));
            log.Flush();
        }

        r.Heading("KCP in the game");
        r.Paragraph("`KcpInGameBenchmark`: the shipped path. One `USocket` over KCP (the service with its network thread) " +
            "against the game server in its own process, through the relay that drops the given share of datagrams " +
            "each way; the main thread runs frames paced at 60 a second as the Host does, pumps the socket once a " +
            "frame, and answers every echo handed over in that pump with a new message at once, so 1 or 32 stay " +
            $"outstanding. Bodies of {KcpInGameBenchmark.BodyBytes} B (framed and enciphered, not compressed). A round " +
            "trip runs from `USocket.Send` to the game code's receive callback. Beside it kcp-go's own session " +
            "(`bench/kcpgo-echo`, both ends kcp-go) with the client's settings (no-delay 1, interval 20 ms, fast " +
            "resend 5, no congestion window, windows 128/128) through the same relay: as it runs (a reader blocked on " +
            "the session) and with its client taking echoes in once per 60 Hz frame (the like-for-like row); and kcp-go " +
            "unpaced with its own recommended settings (no-delay 1, interval 10 ms, fast resend 2, the rest as above), " +
            "kcp-go at its best, which the first target is measured against. " +
            $"{Runs} runs of {o.EchoSeconds:0.#} s per row and transport (relay seeds 11 to 13 for each); Msg/s is the median run, p50 and p99 the " +
            "median with the range over the runs in brackets.");
        if (goMissing is not null) r.Paragraph($"kcp-go was not measured: {goMissing}.");
        if (failures.Count > 0) r.Paragraph("Runs of the shipped socket that failed (not in the figures): " + string.Join("; ", failures) + ".");
        var table = new List<string[]>();
        foreach (Row row in rows)
        {
            // A row without runs still gets a line, with NaN as its median.
            table.Add([$"{row.Loss:P0}", row.InFlight.ToString(CultureInfo.InvariantCulture), row.Transport,
                N0(Median(row.Runs, x => x.MessagesPerSecond)), Spread(row.Runs, x => x.P50Us), Spread(row.Runs, x => x.P99Us)]);
        }
        r.Table(["Loss", "In flight", "Transport", "Msg/s", "P50", "P99"], table);

        // Targets: msg/s and p99 against the kcp-go session at every row, both ratios higher-is-better;
        // one frame plus 1 ms for p99 without loss at 1 in flight.
        var ratios = new List<double>();
        var detail = new List<string>();
        var pacedRatios = new List<double>();
        var pacedDetail = new List<string>();
        foreach (var group in rows.GroupBy(x => (x.Loss, x.InFlight)))
        {
            // First cannot fail here: the loop above adds an in-game row for each pair.
            Row game = group.First(x => x.Transport == InGame);
            if (game.Runs.Count == 0)
            {
                // Every run of the shipped socket failed: the row counts as missed.
                ratios.Add(0);
                pacedRatios.Add(0);
                detail.Add($"{group.Key.Loss:P0}/{group.Key.InFlight}: failed");
                pacedDetail.Add($"{group.Key.Loss:P0}/{group.Key.InFlight}: failed");
                continue;
            }
            double rate = Median(game.Runs, x => x.MessagesPerSecond), p99 = Median(game.Runs, x => x.P99Us);
            // One pass per rival, each with its own ratio list and detail text, so the two targets
            // are judged apart.
            foreach ((string name, List<double> list, List<string> text) in new[] { (GoBest, ratios, detail), (GoPaced, pacedRatios, pacedDetail) })
            {
                Row? other = group.FirstOrDefault(x => x.Transport == name);
                if (other is null) continue;
                // The p99 ratio is turned round so that above 1 means better for both numbers: 20
                // ms for kcp-go against 16 ms in the game gives 1.25.
                double otherRate = Median(other.Runs, x => x.MessagesPerSecond), otherP99 = Median(other.Runs, x => x.P99Us);
                list.Add(rate / otherRate);
                list.Add(otherP99 / p99);
                text.Add($"{group.Key.Loss:P0}/{group.Key.InFlight}: {Ratio(rate / otherRate)}, p99 {Micros(p99)} vs {Micros(otherP99)}");
            }
        }
        // Null rather than false: without kcp-go the target was not measured, which differs from
        // missing it.
        if (go is null)
        {
            r.Target("in-game KCP ≥ kcp-go session msg/s, p99 no higher", (bool?)null, goMissing ?? "");
        }
        else
        {
            r.Target("in-game KCP ≥ kcp-go session at its own settings (interval 10 ms, fast resend 2) msg/s, p99 no higher (loss / in flight)", ratios, string.Join("; ", detail));
            r.Target("in-game KCP ≥ kcp-go session with a 60 Hz client, msg/s and p99", pacedRatios, string.Join("; ", pacedDetail));
        }
        Row calm = rows.First(x => x.Loss == 0 && x.InFlight == 1 && x.Transport == InGame);
        // This target takes the worst run, not the median. Without a finished run it is NaN, and
        // so is the ratio below.
        double worst = calm.Runs.Count == 0 ? double.NaN : calm.Runs.Max(x => x.P99Us);
        // Frame time is in milliseconds and the latencies in microseconds, so a 16.67 ms frame
        // gives a bound of about 17,670 µs.
        double bound = (KcpInGameBenchmark.FrameMs + 1) * 1000;
        r.Target("in-game KCP p99 ≤ one frame + 1 ms at 0 % loss, 1 in flight", [bound / worst],
            $"worst p99 of {Runs} runs {Micros(worst)} against {Micros(bound)}");
    }

    private static double Median(List<EchoResult> runs, Func<EchoResult, double> value)
    {
        // Three runs give index 1, the middle one. An even count takes the upper of the two middle
        // values, and an empty list gives NaN instead of an index error.
        double[] v = runs.Select(value).Order().ToArray();
        return v.Length == 0 ? double.NaN : v[v.Length / 2];
    }

    /// <summary>
    /// Below two runs there is no range to show, and skipping Min and Max also keeps an empty list
    /// from throwing.
    /// </summary>
    private static string Spread(List<EchoResult> runs, Func<EchoResult, double> value) =>
        runs.Count < 2 ? Micros(Median(runs, value)) : $"{Micros(Median(runs, value))} ({Micros(runs.Min(value))}–{Micros(runs.Max(value))})";
}

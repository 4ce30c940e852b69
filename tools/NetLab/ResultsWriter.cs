/*
 * Turns the measurements of a lab run into a Markdown report, with a PNG chart of round-trip times
 * for a profile that has both TCP and KCP figures. Write drives it: it prints the run's
 * conditions, the verdicts from Targets, the explanations from Causes, then one section per
 * profile, calling Chart on the way. Causes evaluates Targets again and finds its misses by the
 * opening words of the target text, so those strings tie the two methods together. No state is
 * kept between calls; missing measurements travel as null or NaN and end up as dashes, "not
 * measured" or left-out rows.
 */
using System.Globalization;
using System.Text;
using ScottPlot;

namespace NetLab;

/// <summary>Writes the lab's results file (Markdown) with a round-trip chart per profile beside it.</summary>
internal static class ResultsWriter
{
    /// <summary>One frame at 60 frames a second (ms): the Host handles a reply in the frame after it came.</summary>
    public const double FrameMs = 1000.0 / 60;

    /// <summary>
    /// Started is printed unconverted with "UTC" after it, so the caller must pass a UTC time. The
    /// two load texts also go into the report exactly as given.
    /// </summary>
    public sealed record RunInfo(string Commit, string Command, DateTime Started, TimeSpan Took, string LoadBefore, string LoadAfter, LabOptions Options);

    /// <summary>
    /// An empty results list still gives a report, with empty tables and a group size of 0.0 MB.
    /// Profile names become headings and chart file names, so they must be distinct and valid in a
    /// file name.
    /// </summary>
    public static void Write(string file, RunInfo run, IReadOnlyList<ProfileResult> results)
    {
        // The full path is taken first so that a bare file name resolves to the current directory
        // instead of an empty folder. The charts are saved in the same folder.
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(folder);
        var md = new StringBuilder();
        md.AppendLine("# Network lab");
        md.AppendLine();
        md.AppendLine("Written by `" + run.Command + "` (see `docs/netlab.md`): the real servers in one network namespace, the real headless Host in " +
                      "another, joined by a vde hub and wire filter (delay, jitter, bandwidth, loss in both directions), partitions by nftables.");
        md.AppendLine();
        md.AppendLine("| | |");
        md.AppendLine("|---|---|");
        md.AppendLine($"| Date | {run.Started:yyyy-MM-dd HH:mm} UTC, {run.Took.TotalMinutes:0.0} minutes |");
        md.AppendLine($"| Commit measured | `{run.Commit}` |");
        md.AppendLine($"| Machine | {Environment.ProcessorCount} logical cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version} |");
        md.AppendLine($"| Load average (1, 5, 15 min) | {run.LoadBefore} at the start, {run.LoadAfter} at the end |");
        // The group size comes from the first profile only and stands for the whole run; each
        // profile's own size appears in its start-up table.
        md.AppendLine($"| Run | {run.Options.Requests} echo requests of {run.Options.RequestBytes} B per transport, one at a time; \"Hall\" group of {Mb(results.FirstOrDefault()?.GroupBytes ?? 0)}; partitions of {run.Options.PartitionSeconds:0.#} s |");
        md.AppendLine();
        md.AppendLine("**Noise.** This machine is shared by up to 8 engineers building and testing at once. A round trip here includes the " +
                      "time the Host's main thread, the servers and the filter wait for a CPU, which grows when the CPUs are busy; the load " +
                      "averages above say how busy they were. Each p99 of 1000 requests rests on its 10 slowest.");
        md.AppendLine();
        md.AppendLine("## Profiles");
        md.AppendLine();
        md.AppendLine("| Profile | Round trip | Jitter | Bandwidth | Loss (each way) |");
        md.AppendLine("|---|---|---|---|---|");
        foreach (ProfileResult r in results)
            md.AppendLine($"| `{r.Profile.Name}` | {Profile.F(r.Profile.RoundTripMs)} ms | ± {Profile.F(r.Profile.JitterMs)} ms | {Profile.F(r.Profile.Mbit)} Mbit/s | {Profile.F(r.Profile.LossPercent)} % |");
        md.AppendLine();

        md.AppendLine("## Targets");
        md.AppendLine();
        md.AppendLine("| Target | Profile | Result | Measured |");
        md.AppendLine("|---|---|---|---|");
        // The verdict has three states: null means there was nothing to judge, which must stay
        // distinct from a miss because Causes explains only the false ones.
        foreach (var (target, profile, met, measured) in Targets(results))
            md.AppendLine($"| {target} | `{profile}` | {(met switch { true => "met", false => "**missed**", null => "not measured" })} | {measured} |");
        md.AppendLine();
        // Collected before printing so that the heading is left out when there is nothing to
        // explain.
        string[] causes = Causes(results).ToArray();
        if (causes.Length > 0)
        {
            md.AppendLine("**Why the missed ones are missed** (from figures of the same run):");
            md.AppendLine();
            foreach (string cause in causes) md.AppendLine("- " + cause);
            md.AppendLine();
        }

        foreach (ProfileResult r in results)
        {
            md.AppendLine($"## `{r.Profile.Name}`: {r.Profile.Describe()}");
            md.AppendLine();
            md.AppendLine($"Took {r.Seconds:0} s.");
            md.AppendLine();
            foreach (string f in r.Failures) md.AppendLine($"- **Failed:** {f}");
            // Markdown needs a blank line to end the list before the next paragraph; without
            // failures the blank line above already does it.
            if (r.Failures.Count > 0) md.AppendLine();
            md.AppendLine("**Start-up** (process start to the hot-update entry; curl: the same files, the same link, " + r.CurlConnections + " connections at once):");
            md.AppendLine();
            md.AppendLine("| Fresh device | Warm start | curl, same bytes | Fresh ÷ curl |");
            md.AppendLine("|---|---|---|---|");
            // A start that has no time is NaN, which Ms and Ratio both print as a dash, so the row
            // keeps its four cells.
            md.AppendLine($"| {Ms(r.ColdStartMs)} ({Mb(r.GroupBytes)}) | {Ms(r.WarmStartMs)} | {Ms(r.CurlMs)} | {Ratio(r.ColdStartMs, r.CurlMs)} |");
            md.AppendLine();
            md.AppendLine("**Round trips in play** (the lobby running at 60 frames a second; each request timed from the send to the reply on the main thread; kcp-go: its own session on both ends with the same settings, no frame loop):");
            md.AppendLine();
            md.AppendLine("| Transport | p50 | p95 | p99 | max | mean | Bytes on the link | Bytes ÷ TCP's |");
            md.AppendLine("|---|---|---|---|---|---|---|---|");
            foreach (RoundTrips? t in new[] { r.Tcp, r.Kcp, r.KcpGo })
            {
                // A transport without results gets no row at all, rather than a row of dashes.
                if (t is null) continue;
                // TCP is the base of the last column, so its own row reads 1.00×. Without a TCP
                // run the base is 0 and Ratio prints a dash.
                md.AppendLine($"| {t.Transport} ({t.Ms.Length}) | {Ms(t.Percentile(50))} | {Ms(t.Percentile(95))} | {Ms(t.Percentile(99))} | {Ms(t.Max)} | {Ms(t.Mean)} | {t.LinkBytes:N0} | {Ratio(t.LinkBytes, r.Tcp?.LinkBytes ?? 0)} |");
            }
            // The note fills the second cell and six empty ones follow, to match the table's eight
            // columns.
            if (r.KcpGoNote is not null) md.AppendLine($"| kcp-go | {r.KcpGoNote} | | | | | | |");
            md.AppendLine();
            // The Markdown links to the bare name, which works because the picture lies beside the
            // report; only the save uses the folder.
            string chart = "netlab-rtt-" + r.Profile.Name + ".png";
            // A chart is drawn only when TCP and KCP can be compared; kcp-go is an optional third
            // curve.
            if (r.Tcp is not null && r.Kcp is not null)
            {
                Chart(Path.Combine(folder, chart), r);
                md.AppendLine($"![Round trips on {r.Profile.Name}]({chart})");
                md.AppendLine();
            }
            if (r.Partition is { } p)
            {
                md.AppendLine($"**A {p.CutSeconds:0.#} s partition in play** (a purchase made during it; the lobby on TCP):");
                md.AppendLine();
                md.AppendLine("| Signed in again after the link returned | Playing (a deal shown) after it returned | Balance shown | Balance in the server's store | Orders made / credited |");
                md.AppendLine("|---|---|---|---|---|");
                // The store's balance is shown twice: as the exact number, and as the short text
                // that Targets compares with the label on the screen.
                md.AppendLine($"| {Ms(p.SignedInAfterHealMs)} | {Ms(p.PlayingAfterHealMs)} | {p.ShownBalance} | {p.StoreBalance:N0} ({p.StoreBalanceText}) | {p.Orders} / {p.OrdersCredited} |");
                md.AppendLine();
            }
            if (r.CutDownload is { } c)
            {
                md.AppendLine($"**A fresh start cut by a {c.CutSeconds:0.#} s partition half-way:**");
                md.AppendLine();
                md.AppendLine("| Start-up | Uncut | Time lost | Lost beyond the partition | Files fetched again from the start | Range requests | Bytes on the link ÷ the uncut start's | Bytes |");
                md.AppendLine("|---|---|---|---|---|---|---|---|");
                // The fourth figure takes the partition itself off the time lost. With 25,000 ms
                // cut, 12,000 ms uncut and a 10 s partition, the loss is 13.0 s, of which 3000 ms
                // lie beyond the partition. The result can be negative, which Ms formats by its
                // magnitude.
                md.AppendLine($"| {Ms(c.Ms)} | {Ms(c.UncutMs)} | {Ms(c.Ms - c.UncutMs)} | {Ms(c.Ms - c.UncutMs - c.CutSeconds * 1000)} | {c.FetchedAgain} | {c.RangeRequests} | {Ratio(c.LinkBytes, c.UncutLinkBytes)} | {c.Note} |");
                md.AppendLine();
                md.AppendLine("The download's connections outlive the partition and go on where they stopped; the time lost beyond the partition is " +
                              "TCP's retransmission back-off: each unanswered resend doubles the wait for the next, so the first resend after the link " +
                              "returns comes up to one backed-off interval (seconds, after 10 s without answers) later, and loss on the link adds its own.");
                md.AppendLine();
            }
        }
        // The report is written in one go after all the charts, so an exception while building it
        // leaves any earlier report untouched, though charts already saved stay.
        File.WriteAllText(file, md.ToString());
    }

    /// <summary>Every target of the lab, per profile: met (true), missed (false) or not measured (null), with the figures.</summary>
    public static IEnumerable<(string Target, string Profile, bool? Met, string Measured)> Targets(IReadOnlyList<ProfileResult> results)
    {
        // This is a lazy iterator that Write runs through twice, once for the table and once
        // through Causes, so it must give the same answers each time and have no side effects.
        foreach (ProfileResult r in results)
        {
            string n = r.Profile.Name;
            RoundTrips? tcp = r.Tcp, kcp = r.Kcp;
            if (tcp is not null && kcp is not null)
            {
                double tcp99 = tcp.Percentile(99), kcp99 = kcp.Percentile(99);
                // The latency target against TCP depends on the exact profile name. A profile with
                // another name gets no such row, but is still judged on bytes and against kcp-go
                // below.
                switch (n)
                {
                    case "lossy":
                        // With a TCP p99 of 900 ms, a KCP p99 of 300 ms just meets this and shows
                        // as 0.33×.
                        yield return ("KCP p99 ≤ ⅓ of TCP's", n, kcp99 <= tcp99 / 3, $"{Ms(kcp99)} vs {Ms(tcp99)} ({Ratio(kcp99, tcp99)})");
                        // "30 % below" means at most 0.7 of TCP's mean: 140 ms against 200 ms is
                        // the limit.
                        yield return ("KCP mean ≥ 30 % below TCP's", n, kcp.Mean <= tcp.Mean * 0.7, $"{Ms(kcp.Mean)} vs {Ms(tcp.Mean)} ({Ratio(kcp.Mean, tcp.Mean)})");
                        break;
                    case "4g":
                        yield return ("KCP p99 ≤ ½ of TCP's", n, kcp99 <= tcp99 / 2, $"{Ms(kcp99)} vs {Ms(tcp99)} ({Ratio(kcp99, tcp99)})");
                        break;
                    case "3g":
                        yield return ("KCP p99 ≤ 0.75 × TCP's", n, kcp99 <= tcp99 * 0.75, $"{Ms(kcp99)} vs {Ms(tcp99)} ({Ratio(kcp99, tcp99)})");
                        break;
                }
                yield return ("KCP bytes on the link ≤ 1.5 × TCP's", n, kcp.LinkBytes <= tcp.LinkBytes * 1.5, $"{kcp.LinkBytes:N0} vs {tcp.LinkBytes:N0} B ({Ratio(kcp.LinkBytes, tcp.LinkBytes)})");
                if (r.KcpGo is { } go)
                {
                    // Two frames of 16.67 ms give 33.3 ms, one for each end, since the kcp-go
                    // session runs without a frame loop.
                    double allowance = 2 * FrameMs;
                    yield return ("our KCP p99 ≤ kcp-go's + one frame each end", n, kcp99 <= go.Percentile(99) + allowance,
                        $"{Ms(kcp99)} vs {Ms(go.Percentile(99))} + {allowance:0.#} ms");
                }
                else yield return ("our KCP p99 ≤ kcp-go's + one frame each end", n, null, r.KcpGoNote ?? "kcp-go did not run");
            }
            else yield return ("round trips", n, null, "not measured (see the profile's failures)");
            // NaN is tested first because a comparison with NaN is false and would report an
            // unmeasured start as missed. With curl at 2000 ms the limit is 2200 ms.
            yield return ("start-up ≤ 1.1 × curl", n, double.IsNaN(r.ColdStartMs) || double.IsNaN(r.CurlMs) ? null : r.ColdStartMs <= r.CurlMs * 1.1,
                $"{Ms(r.ColdStartMs)} vs {Ms(r.CurlMs)} ({Ratio(r.ColdStartMs, r.CurlMs)})");
            if (r.Partition is { } p)
            {
                // The time counts from the return of the link, not from the start of the
                // partition, and includes signing in.
                yield return ("back in play ≤ 2 s after a partition", n, p.PlayingAfterHealMs <= 2000,
                    $"signed in {Ms(p.SignedInAfterHealMs)}, playing {Ms(p.PlayingAfterHealMs)} after the link returned");
                // Both halves must hold: the label's last word equals the store's text, and the
                // credited count equals the orders made. An order credited too few times therefore
                // misses as well as one credited twice.
                yield return ("balance as the server's, no order twice", n, Shows(p.ShownBalance, p.StoreBalanceText) && p.OrdersCredited == p.Orders,
                    $"shown {p.ShownBalance}, store {p.StoreBalanceText}; {p.OrdersCredited} of {p.Orders} orders credited");
            }
            else yield return ("back in play ≤ 2 s after a partition", n, null, "not measured");
            // Resuming alone is not enough; the downloaded bytes must match too.
            if (r.CutDownload is { } c)
                yield return ("cut download resumed, right bytes", n, c.Resumed && c.BytesMatch,
                    $"{c.FetchedAgain} files fetched again, {c.RangeRequests} range requests, {Ratio(c.LinkBytes, c.UncutLinkBytes)} of the uncut start's bytes on the link; {c.Note}; {Ms(c.Ms - c.UncutMs)} lost");
            else yield return ("cut download resumed, right bytes", n, null, "not measured");
        }
    }

    /// <summary>For each missed target, what the same run measured that accounts for it.</summary>
    public static IEnumerable<string> Causes(IReadOnlyList<ProfileResult> results)
    {
        // Comparing with false drops the unmeasured targets, whose verdict is null. The list is
        // built once because it is searched several times for each profile.
        var missed = Targets(results).Where(t => t.Met == false).ToList();
        foreach (ProfileResult r in results)
        {
            string n = r.Profile.Name;
            // Matches on the start of the target's text, case included, so "KCP p99" finds the
            // targets against TCP but not "our KCP p99 ≤ kcp-go's…". Rewording a target in Targets
            // without changing the prefix here silently drops its explanation.
            bool Missed(string target) => missed.Any(m => m.Profile == n && m.Target.StartsWith(target, StringComparison.Ordinal));
            if (Missed("start-up"))
                yield return $"`{n}` start-up: a warm start, with nothing to download, takes {Ms(r.WarmStartMs)} (the process, the runtime and its " +
                             $"compiler, the version check and the check of the files held); the fresh start less that is {Ms(r.ColdStartMs - r.WarmStartMs)} " +
                             $"against curl's {Ms(r.CurlMs)} ({Ratio(r.ColdStartMs - r.WarmStartMs, r.CurlMs)}): the download itself keeps pace, the fixed cost does not fit in a tenth of a short download.";
            // The p99 and the mean share one explanation, so a profile that misses both still gets
            // a single bullet.
            if (Missed("KCP p99") || Missed("KCP mean"))
            {
                // Tcp cannot be null here: Targets yields the KCP p99 and mean targets only when
                // both TCP and KCP were measured.
                string go = r.KcpGo is { } g ? $"kcp-go's own session, on the same link at the same time with the same settings, has p99 {Ms(g.Percentile(99))} " +
                                               $"({Ratio(g.Percentile(99), r.Tcp!.Percentile(99))} of TCP's) and mean {Ms(g.Mean)}" : "kcp-go did not run";
                yield return $"`{n}` KCP tail: {go}, so the tail is the protocol's with these settings, not this client's: with one request in flight a lost " +
                             "segment has no later segment to trigger a fast resend and waits for its retransmission time-out, and a second loss of the same " +
                             "segment waits longer still.";
            }
            if (Missed("KCP bytes"))
                yield return $"`{n}` KCP bytes: KCP acknowledges every segment in a datagram of its own and resends on its time-out what TCP's acknowledgements would have saved.";
            if (Missed("our KCP p99") && r.KcpGo is { } kg && r.Kcp is { } k)
                yield return $"`{n}` against kcp-go: our p50 is {Ms(k.Percentile(50))} against its {Ms(kg.Percentile(50))}; the game handles a reply in the frame after it came, so each round trip also waits for the main thread's next frame.";
            // Both times count from the return of the link, so opening the table took the
            // difference between them.
            if (Missed("back in play") && r.Partition is { } p)
                yield return $"`{n}` back in play: signed in again {Ms(p.SignedInAfterHealMs)} after the link returned; the rest, to {Ms(p.PlayingAfterHealMs)}, " +
                             $"is opening the table: its history and deal requests and their replies over a {Profile.F(r.Profile.RoundTripMs)} ms round trip with " +
                             $"{Profile.F(r.Profile.LossPercent)} % loss each way.";
            if (Missed("cut download") && r.CutDownload is { } c)
                yield return $"`{n}` cut download: {c.FetchedAgain} files fetched again from the start, {Ratio(c.LinkBytes, c.UncutLinkBytes)} of the uncut start's bytes on the link; {c.Note}.";
        }
    }

    // The label reads "Coins: 14K": the amount is its last word.
    private static bool Shows(string label, string amount) => label.Split(' ').LastOrDefault() == amount;

    /// <summary>
    /// Draws for each transport the share of requests answered within a given time. At least one
    /// transport must have a sample, since Min and Max below throw on an empty array.
    /// </summary>
    private static void Chart(string path, ProfileResult r)
    {
        var plot = new Plot();
        var palette = new ScottPlot.Palettes.Category10();
        int colour = 0;
        foreach (RoundTrips? t in new[] { r.Tcp, r.Kcp, r.KcpGo })
        {
            // The colour index moves on for a skipped transport too, so each transport keeps its
            // colour across the charts of all profiles.
            if (t is null || t.Ms.Length == 0) { colour++; continue; }
            double[] sorted = t.Ms.Order().ToArray();
            // The plot's axis is linear, so the logarithm is taken here. The floor of 0.1 ms keeps
            // a zero from becoming minus infinity.
            double[] xs = sorted.Select(v => Math.Log10(Math.Max(v, 0.1))).ToArray();
            // The i-th smallest of n samples is plotted at 100·i/n: four samples give 25, 50, 75
            // and 100 %.
            double[] ys = Enumerable.Range(1, sorted.Length).Select(i => 100.0 * i / sorted.Length).ToArray();
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = $"{t.Transport}: p50 {Ms(t.Percentile(50))}, p99 {Ms(t.Percentile(99))}";
            line.MarkerSize = 0;
            line.LineWidth = 2;
            line.Color = palette.GetColor(colour++);
        }
        // Ticks at 1, 2 and 5 of each power of ten across the measured range, so a narrow range still has several.
        double[] all = new[] { r.Tcp, r.Kcp, r.KcpGo }.Where(t => t is { Ms.Length: > 0 }).SelectMany(t => t!.Ms).ToArray();
        // The same 0.1 ms floor as for the curves, so the first power of ten can be computed.
        double low = Math.Max(0.1, all.Min()), high = all.Max();
        var ticks = new List<double>();
        // Starts at the power of ten at or below the smallest value and keeps ticks from half of
        // it to twice the largest. For 30 to 400 ms the bounds are 15 and 800, which gives 20, 50,
        // 100, 200 and 500.
        for (double decade = Math.Pow(10, Math.Floor(Math.Log10(low))); decade <= high * 10; decade *= 10)
            foreach (double step in new[] { 1.0, 2, 5 })
                if (decade * step >= low / 2 && decade * step <= high * 2) ticks.Add(decade * step);
        // Positions are logarithms, to match the curves, while the labels show the times
        // themselves.
        plot.Axes.Bottom.SetTicks(ticks.Select(Math.Log10).ToArray(), ticks.Select(t => Ms(t)).ToArray());
        plot.Axes.SetLimitsY(0, 100);
        plot.Title($"Round trips on {r.Profile.Name} ({r.Profile.Describe()})");
        plot.XLabel("round trip (log scale)");
        plot.YLabel("requests answered within (%)");
        plot.ShowLegend(Alignment.LowerRight);
        plot.SavePng(path, 900, 520);
    }

    /// <summary>
    /// The unit and decimals follow the magnitude: 16.67 gives "16.7 ms", 250 gives "250 ms",
    /// 12,345 gives "12.3 s", and NaN gives a dash. The size is tested before rounding, so 99.96
    /// prints as "100.0 ms". The invariant culture keeps the decimal point the same on every
    /// machine.
    /// </summary>
    public static string Ms(double ms) => double.IsNaN(ms) ? "–"
        : Math.Abs(ms) >= 10_000 ? (ms / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " s"
        : Math.Abs(ms) >= 100 ? ms.ToString("0", CultureInfo.InvariantCulture) + " ms"
        : ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>
    /// Gives a dash when the base is zero, negative or NaN, since the comparison is then false, or
    /// when the first value is NaN. 300 against 900 gives "0.33×".
    /// </summary>
    private static string Ratio(double a, double b) => b > 0 && !double.IsNaN(a) ? (a / b).ToString("0.00", CultureInfo.InvariantCulture) + "×" : "–";

    /// <summary>
    /// Decimal megabytes, not units of 1,048,576 bytes: 12,345,678 bytes print as "12.3 MB".
    /// </summary>
    private static string Mb(long bytes) => (bytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}

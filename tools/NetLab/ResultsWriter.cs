/*
 * Turns the figures of a lab run into one Markdown report with PNG charts in the same folder.
 * Write builds the text top to bottom: the run's conditions, the verdict table from Targets, the
 * explanations from Causes, then one section per ProfileResult, for which Chart draws the pooled
 * round trips. Figures mostly pass through Sampled, which drops NaN, so NaN means "not measured"
 * from the ratios down to the formatted dash. Causes runs Targets again and finds its misses by
 * the opening words of the target texts, so those wordings tie the two methods together. The class
 * keeps no state between calls.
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
    /// SavedRun stores this record as JSON and reads it back, so a property's name is also its key
    /// in saved files: after a rename, files written earlier no longer fill that property.
    /// </summary>
    public sealed record RunInfo(string Commit, string Command, DateTime Started, TimeSpan Took, string LoadBefore, string LoadAfter, LabOptions Options);

    /// <summary>One target of one profile under one congestion control: met (true), missed (false) or not measured (null), with the figures.</summary>
    public sealed record Verdict(string Target, string Profile, string CongestionControl, bool? Met, string Measured);

    /// <summary>
    /// The order of the results matters: it sets the order of the sections and of the congestion
    /// control columns, and the first result's control gets the chart names without a suffix. An
    /// empty list still gives a report, with headings and empty tables.
    /// </summary>
    public static void Write(string file, RunInfo run, IReadOnlyList<ProfileResult> results)
    {
        // GetFullPath comes first because a bare file name has an empty directory part; made
        // absolute, it gives the current directory. The folder is created here since both the
        // charts and the report are written into it.
        string folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
        Directory.CreateDirectory(folder);
        var md = new StringBuilder();
        // Distinct keeps the order of first appearance, so the control measured first is
        // controls[0]. The header, the cells of each target row and the chart names all rely on
        // this one array.
        string[] controls = results.Select(r => r.CongestionControl).Distinct().ToArray();
        md.AppendLine("# Network lab");
        md.AppendLine();
        md.AppendLine("Written by `" + run.Command + "` (see `docs/netlab.md`): the real servers in one network namespace, the real headless Host in " +
                      "another, joined by a vde hub and wire filter (delay, jitter, bandwidth, loss), partitions by nftables, address changes by moving the device's address.");
        md.AppendLine();
        md.AppendLine("| | |");
        md.AppendLine("|---|---|");
        md.AppendLine($"| Date | {run.Started:yyyy-MM-dd HH:mm} UTC, {run.Took.TotalMinutes:0.0} minutes |");
        md.AppendLine($"| Commit measured | `{run.Commit}` |");
        md.AppendLine($"| Host | {(run.Options.HostFolder is null ? "as built beside the lab (JIT-compiled)" : "published (`dotnet publish src/Host -c Release -r linux-x64`: compiled ahead of time, as it ships)")} |");
        md.AppendLine($"| Machine | {Environment.ProcessorCount} logical cores, {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version} |");
        md.AppendLine($"| Load average (1, 5, 15 min) | {run.LoadBefore} at the start, {run.LoadAfter} at the end |");
        md.AppendLine($"| TCP congestion control | {string.Join(", then ", controls.Select(c => $"`{c}`"))}, pinned by the routes between the ends (every sender: the device and the servers); the machine's own default is `{DefaultControl()}` |");
        // The group's size is read from the first result and stands for the whole run here; the
        // sections below print each profile's own GroupBytes.
        md.AppendLine($"| Run | {run.Options.Samples} samples of each figure, taken in turn with the other side's; {run.Options.Requests} echo requests of {run.Options.RequestBytes} B per transport and round, one at a time; \"Hall\" group of {Mb(results.FirstOrDefault()?.GroupBytes ?? 0)}; partitions of {run.Options.PartitionSeconds:0.#} s |");
        md.AppendLine();
        md.AppendLine("**How a figure is judged.** Each figure is taken several times, in turn with what it is compared with (a fresh start, then curl; " +
                      "each echo round runs TCP, KCP and kcp-go side by side). A target is met only when the median of the samples meets it; every figure " +
                      "shows its median and, in brackets, the lowest and the highest sample (the highest is the worst). Ratios are taken sample by sample, then their median.");
        md.AppendLine();
        md.AppendLine("**Noise.** This machine is shared by up to 8 engineers building and testing at once. A round trip here includes the " +
                      "time the Host's main thread, the servers and the filter wait for a CPU, which grows when the CPUs are busy; the load " +
                      "averages above say how busy they were.");
        md.AppendLine();
        md.AppendLine("## Profiles");
        md.AppendLine();
        md.AppendLine("| Profile | Round trip | Jitter | Bandwidth | Loss | Queue |");
        md.AppendLine("|---|---|---|---|---|---|");
        foreach (Profile p in results.Select(r => r.Profile).Distinct())
            md.AppendLine($"| `{p.Name}` | {Profile.F(p.RoundTripMs)} ms | ± {Profile.F(p.JitterMs)} ms | {Profile.F(p.Mbit)} Mbit/s | {Profile.F(p.LossPercent)} % " +
                          $"{(p.UpstreamLossOnly ? "upstream only" : "each way")}{(p.LossBurst > 0 ? $", in runs of {Profile.F(p.LossBurst)} on average" : "")} | {(p.QueueBytes > 0 ? Mb(p.QueueBytes) : "unbounded")} |");
        md.AppendLine();

        md.AppendLine("## Targets");
        md.AppendLine();
        md.AppendLine("| Target | Profile | " + string.Join(" | ", controls.Select(c => $"`{c}`")) + " |");
        md.AppendLine("|---|---|" + string.Concat(controls.Select(_ => "---|")));
        // Targets is a lazy iterator, so the list makes it judge once here, before the rows are
        // grouped.
        List<Verdict> verdicts = Targets(results).ToList();
        // Rows are keyed by the target's text and the profile, so a target must be worded the same
        // under every congestion control or it splits into two rows. Anything that varies between
        // runs belongs in Measured, not in Target.
        foreach (var row in verdicts.GroupBy(v => (v.Target, v.Profile)))
        {
            // Cells follow the order of controls, so they line up with the header even when a
            // profile ran under only some of them; a pair that did not run shows a dash. "Not
            // measured" is different: the pair ran, but gave no figure for this target.
            var cells = controls.Select(c => row.FirstOrDefault(v => v.CongestionControl == c) is { } v
                ? $"{(v.Met switch { true => "met", false => "**missed**", null => "not measured" })}: {v.Measured}" : "–");
            md.AppendLine($"| {row.Key.Target} | `{row.Key.Profile}` | {string.Join(" | ", cells)} |");
        }
        md.AppendLine();
        // Collected before anything is written, so that the heading appears only when there is a
        // cause to list under it.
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
            md.AppendLine($"## `{r.Profile.Name}` with `{r.CongestionControl}`: {r.Profile.Describe()}");
            md.AppendLine();
            md.AppendLine($"Took {r.Seconds:0} s; congestion control of the open connections, as the kernel reports them (`ss -ti`) during the first echo round: {r.CongestionControlReported}.");
            md.AppendLine();
            // A failed step leaves its lists empty or short, and the parts below are left out when
            // their list is empty; these lines are where the reader learns why.
            foreach (string f in r.Failures) md.AppendLine($"- **Failed:** {f}");
            if (r.Failures.Count > 0) md.AppendLine();
            if (r.ColdStartMs.Count > 0)
            {
                md.AppendLine("**Start-up** (process start to the hot-update entry; curl: the same files, the same link, " + r.CurlConnections + " connections at once):");
                md.AppendLine();
                md.AppendLine("| Fresh device | Warm start | curl, same bytes | Fresh ÷ curl |");
                md.AppendLine("|---|---|---|---|");
                // Each cell is a median of its own column, while the last one is the median of the
                // ratios taken pair by pair in StartRatio. It can therefore differ from the first
                // cell divided by the third.
                md.AppendLine($"| {Sampled.Of(r.ColdStartMs).Show(Ms)} ({Mb(r.GroupBytes)}) | {Sampled.Of(r.WarmStartMs).Show(Ms)} | {Sampled.Of(r.CurlMs).Show(Ms)} | {StartRatio(r).Show(X)} |");
                md.AppendLine();
            }
            if (r.Echo.Count > 0)
            {
                md.AppendLine($"**Round trips in play** ({r.Echo.Count} rounds; the lobby running at 60 frames a second; each request timed from the send to the reply on the main thread; kcp-go: its own session on both ends with the same settings, no frame loop). Per round p99 and mean, median and spread over the rounds; the distribution columns pool every round:");
                md.AppendLine();
                md.AppendLine("| Transport | p99 per round | mean per round | pooled p50 | pooled p95 | pooled p99 | max | Bytes on the link per round | Bytes ÷ TCP's |");
                md.AppendLine("|---|---|---|---|---|---|---|---|---|");
                // Each function picks one transport's round trips out of a round. kcp-go's may be
                // null, in single rounds or in all of them, which the loop body has to allow for.
                foreach (Func<EchoRound, RoundTrips?> pick in new Func<EchoRound, RoundTrips?>[] { e => e.Tcp, e => e.Kcp, e => e.KcpGo })
                {
                    // All gives null when no round has this transport, so the row is skipped. Past
                    // this point at least one round exists, which rounds[0] below depends on.
                    if (r.All(pick) is not { } all) continue;
                    var rounds = r.Echo.Select(pick).OfType<RoundTrips>().ToList();
                    // Two views of the same data: the first columns take a percentile per round
                    // and then the median of those, the pooled ones put every request in one list.
                    // Percentile takes the nearest rank, so for fewer than 100 requests p99 is
                    // simply the slowest: with 50, ceil(49.5) - 1 = 49, the last index. With 200
                    // it is index 197, the third slowest.
                    md.AppendLine($"| {all.Transport} ({rounds.Count} × {rounds[0].Ms.Length}) | {Sampled.Of(rounds.Select(t => t.Percentile(99))).Show(Ms)} | {Sampled.Of(rounds.Select(t => t.Mean)).Show(Ms)} | " +
                                  $"{Ms(all.Percentile(50))} | {Ms(all.Percentile(95))} | {Ms(all.Percentile(99))} | {Ms(all.Max)} | {Sampled.Of(rounds.Select(t => (double)t.LinkBytes)).Show(B)} | " +
                                  $"{Sampled.Of(r.Echo.Where(e => pick(e) is not null).Select(e => Div(pick(e)!.LinkBytes, e.Tcp.LinkBytes))).Show(X)} |");
                }
                if (r.KcpGoNote is not null) md.AppendLine($"| kcp-go | {r.KcpGoNote} | | | | | | | |");
                md.AppendLine();
                // One profile can be measured under several controls, so all but the first add
                // theirs to the name; otherwise the later chart would overwrite the earlier one.
                // With `cubic` then `bbr`, profile 4g gives netlab-rtt-4g.png and
                // netlab-rtt-4g-bbr.png.
                string chart = $"netlab-rtt-{r.Profile.Name}{(r.CongestionControl == controls[0] ? "" : "-" + r.CongestionControl)}.png";
                Chart(Path.Combine(folder, chart), r);
                // The link is the bare file name, which resolves because the chart lies in the
                // report's own folder; the two can be moved together.
                md.AppendLine($"![Round trips on {r.Profile.Name} with {r.CongestionControl}]({chart})");
                md.AppendLine();
            }
            // The names are compared exactly with PartitionResult.Transport, so a result recorded
            // under another spelling would not show up here.
            foreach (string t in new[] { "TCP", "KCP" })
            {
                var parts = r.Partitions.Where(p => p.Transport == t).ToList();
                if (parts.Count == 0) continue;
                // The length of the cut is taken from the first partition and printed for them
                // all.
                md.AppendLine($"**{parts.Count} partitions of {parts[0].CutSeconds:0.#} s in play, the lobby on {t}** (a purchase made in each): signed in again " +
                              $"{Sampled.Of(parts.Select(p => p.SignedInAfterHealMs)).Show(Ms)} and playing (a deal shown) {Sampled.Of(parts.Select(p => p.PlayingAfterHealMs)).Show(Ms)} after the link returned.");
                md.AppendLine();
            }
            foreach (string t in new[] { "TCP", "KCP" })
            {
                var moves = r.Moves.Where(m => m.Transport == t).ToList();
                if (moves.Count == 0) continue;
                // NoticedMs is NaN for a move whose dead path was never noticed. Sampled drops
                // those, so the median here covers only the moves that did notice, and "never" is
                // printed when none did. The TCP target in Targets treats NaN differently, as an
                // infinite time.
                md.AppendLine($"**{moves.Count} address changes on {t} with a bet in flight** (the old address cut off, then the new one up): dead path noticed " +
                              $"{(moves.Any(m => !double.IsNaN(m.NoticedMs)) ? Sampled.Of(moves.Select(m => m.NoticedMs)).Show(Ms) + " after the move" : "never (no loss of the connection)")}; " +
                              (moves.Any(m => !double.IsNaN(m.RepliedMs)) ? $"the bet's reply reached the table {Sampled.Of(moves.Select(m => m.RepliedMs)).Show(Ms)} after it; " : "") +
                              $"play went on (the result shown, after the deal) {Sampled.Of(moves.Select(m => m.ResumedMs)).Show(Ms)} after it; the bet's reply arrived in {moves.Count(m => m.ReplyArrived)} of {moves.Count}; " +
                              $"the connection was made anew in {moves.Count(m => m.Reconnected)} of {moves.Count}.");
                md.AppendLine();
            }
            if (r.Background.Count > 0)
            {
                md.AppendLine($"**A download in the background of play** ({r.Background.Count} samples of one {Mb(r.GroupBytes / Content.PaddingFiles)} file, each after curl fetched it alone):");
                md.AppendLine();
                md.AppendLine("| | p99 during the download | idle p99 (the rounds above) | Download beside play | curl alone | Download ÷ curl |");
                md.AppendLine("|---|---|---|---|---|---|");
                foreach (var (name, pick) in new (string, Func<BackgroundResult, RoundTrips>)[] { ("TCP", b => b.Tcp), ("KCP", b => b.Kcp) })
                {
                    // The comparison comes from the echo rounds of this same result, run without a
                    // download. Without echo rounds it is NaN and prints as a dash.
                    double idle = IdleP99(r, name);
                    md.AppendLine($"| {name} | {Sampled.Of(r.Background.Select(b => pick(b).Percentile(99))).Show(Ms)} | {Ms(idle)} | {Sampled.Of(r.Background.Select(b => b.DownloadMs)).Show(Ms)} | " +
                                  $"{Sampled.Of(r.Background.Select(b => b.CurlMs)).Show(Ms)} | {Sampled.Of(r.Background.Select(b => b.DownloadMs / b.CurlMs)).Show(X)} |");
                }
                md.AppendLine();
            }
            if (r.Store is { } s)
            {
                md.AppendLine($"**The store at the end:** balance shown {s.ShownBalance}, in the server's store {s.StoreBalance:N0} ({s.StoreBalanceText}); {s.Orders} orders made, {s.OrdersCredited} credited.");
                md.AppendLine();
            }
            if (r.CutDownloads.Count > 0)
            {
                var c = r.CutDownloads;
                md.AppendLine($"**{c.Count} fresh starts cut by a {c[0].CutSeconds:0.#} s partition once a third of the group was on the device:**");
                md.AppendLine();
                md.AppendLine("| Start-up | Uncut (each just before its cut) | Lost beyond the partition | First byte after the link returned | Files fetched again from the start | Range requests | Bytes on the link ÷ the uncut start's | Bytes |");
                md.AppendLine("|---|---|---|---|---|---|---|---|");
                // Times and ratios are medians over the cut starts, but files fetched again and
                // range requests are totals over all of them, so those two counts grow with the
                // number of samples.
                md.AppendLine($"| {Sampled.Of(c.Select(x => x.Ms)).Show(Ms)} | {Sampled.Of(c.Select(x => x.UncutMs)).Show(Ms)} | {Sampled.Of(c.Select(x => x.LostBeyondMs)).Show(Ms)} | " +
                              $"{Sampled.Of(c.Select(x => x.FirstByteAfterHealMs)).Show(Ms)} | {c.Sum(x => x.FetchedAgain)} | " +
                              $"{c.Sum(x => x.RangeRequests)} | {Sampled.Of(c.Select(x => Div(x.LinkBytes, x.UncutLinkBytes))).Show(X)} | {string.Join("; ", c.Select(x => x.Note).Distinct())} |");
                md.AppendLine();
            }
        }
        md.Append(UpdateWriter.SavedSection(file)); // the update section of an earlier --update run, kept
        // This replaces the whole file, so the earlier update section has to be taken from it
        // before this call, as the line above does.
        File.WriteAllText(file, md.ToString());
    }

    /// <summary>Every target of the lab, per profile and congestion control, judged on the median of its samples.</summary>
    public static IEnumerable<Verdict> Targets(IReadOnlyList<ProfileResult> results)
    {
        // The sequence is computed while it is enumerated. Write lists it once for the table and
        // Causes once more for itself; both get the same verdicts as long as the results don't
        // change in between.
        foreach (ProfileResult r in results)
        {
            string n = r.Profile.Name, cc = r.CongestionControl;
            Verdict V(string target, bool? met, string measured) => new(target, n, cc, met, measured);
            // Judges one figure: no samples left after NaN is dropped gives null, not a miss, and
            // a median exactly on the limit counts as met. With ratios 0.30, 0.32 and 0.50 against
            // ⅓ the median 0.32 meets the target, although the worst sample does not; Show still
            // prints that worst one.
            Verdict Median(string target, Sampled s, double limit, Func<double, string> format, string more = "") =>
                V(target, s.Count == 0 ? null : s.Median <= limit, s.Count == 0 ? "not measured" : s.Show(format) + more);
            // This profile exists to measure play beside a download, so it gets only the targets
            // in the last branch. Its echo rounds serve as the idle reference there and are not
            // judged themselves.
            bool background = n == Profile.BackgroundDownloadProfile;
            if (r.Echo.Count > 0 && !background)
            {
                // Divided round by round, because both transports of a round shared the link at
                // the same time: 150 ms against 600 ms gives 0.25. A slow moment on the machine
                // then weighs on both sides of the ratio.
                Sampled p99 = Sampled.Of(r.Echo.Select(e => Div(e.Kcp.Percentile(99), e.Tcp.Percentile(99))));
                // The p99 limit depends on the profile, matched by its exact name. A profile with
                // another name gets no p99 or mean target against TCP, but still gets the byte and
                // kcp-go targets below.
                switch (n)
                {
                    case "lossy":
                        yield return Median("KCP p99 ≤ ⅓ of TCP's", p99, 1.0 / 3, X);
                        // "30 % below" is checked as a ratio of at most 0.7: a KCP mean of 63 ms
                        // against TCP's 90 ms is 0.70.
                        yield return Median("KCP mean ≥ 30 % below TCP's", Sampled.Of(r.Echo.Select(e => Div(e.Kcp.Mean, e.Tcp.Mean))), 0.7, X);
                        break;
                    case "4g":
                        yield return Median("KCP p99 ≤ ½ of TCP's", p99, 0.5, X);
                        break;
                    case "3g":
                        yield return Median("KCP p99 ≤ 0.75 × TCP's", p99, 0.75, X);
                        break;
                }
                yield return Median("KCP bytes on the link ≤ 1.5 × TCP's", Sampled.Of(r.Echo.Select(e => Div(e.Kcp.LinkBytes, e.Tcp.LinkBytes))), 1.5, X);
                // A single round without kcp-go makes this target unmeasured, since the difference
                // is taken in each round. It is a difference in milliseconds, not a ratio, held to
                // FrameMs (about 16.7), and it is negative where our KCP was the faster.
                if (r.Echo.All(e => e.KcpGo is not null))
                    yield return Median("our KCP p99 ≤ kcp-go's + one frame", Sampled.Of(r.Echo.Select(e => e.Kcp.Percentile(99) - e.KcpGo!.Percentile(99))), FrameMs, Ms,
                        $" above kcp-go's (a frame: {FrameMs:0.0} ms)");
                else yield return V("our KCP p99 ≤ kcp-go's + one frame", null, r.KcpGoNote ?? "kcp-go did not run");
            }
            else if (!background) yield return V("round trips", null, "not measured (see the profile's failures)");
            if (!background)
            {
                yield return Median("start-up ≤ 1.1 × curl", StartRatio(r), 1.1, X);
                // With no partitions on a transport the sample is empty and Median reports "not
                // measured", so both rows are there for each profile judged here.
                foreach (string t in new[] { "TCP", "KCP" })
                    yield return Median($"back in play ≤ 2 s after a partition ({t})", Sampled.Of(r.Partitions.Where(p => p.Transport == t).Select(p => p.PlayingAfterHealMs)), 2000, Ms);
                var kcpMoves = r.Moves.Where(m => m.Transport == "KCP").ToList();
                // Only the time is judged by its median. The other two conditions must hold in
                // every move: one reconnect or one lost reply among five moves misses the target,
                // however fast the median is.
                yield return kcpMoves.Count == 0 ? V("address change on KCP: playing within 300 ms, no reconnect, no reply lost", null, "not measured")
                    : V("address change on KCP: playing within 300 ms, no reconnect, no reply lost",
                        Sampled.Of(kcpMoves.Select(KcpPlaying)).Median <= 300 && kcpMoves.All(m => m.ReplyArrived && !m.Reconnected),
                        $"{Sampled.Of(kcpMoves.Select(KcpPlaying)).Show(Ms)}" +
                        (kcpMoves.Any(m => !double.IsNaN(m.RepliedMs)) ? $" to the reply at the table (result shown after the deal: {Sampled.Of(kcpMoves.Select(m => m.ResumedMs)).Show(Ms)})" : "") +
                        $"; reply arrived {kcpMoves.Count(m => m.ReplyArrived)}/{kcpMoves.Count}, reconnected {kcpMoves.Count(m => m.Reconnected)}/{kcpMoves.Count}");
                var tcpMoves = r.Moves.Where(m => m.Transport == "TCP").ToList();
                // A move that never noticed the dead path must count against the target, so NaN
                // becomes infinity before Sampled could drop it. With 1500, NaN and NaN the median
                // is infinite, shown as "never" and missed; dropping them would leave 1500 and a
                // target met.
                yield return Median("address change on TCP: dead path noticed within 2 s", Sampled.Of(tcpMoves.Select(m => double.IsNaN(m.NoticedMs) ? double.PositiveInfinity : m.NoticedMs)), 2000, Ms);
                yield return Median("address change on TCP: playing again within 3 s", Sampled.Of(tcpMoves.Select(m => m.ResumedMs)), 3000, Ms);
                // The balance is compared as text: the last word of the label must equal
                // StoreBalanceText exactly. Equal counts of orders made and credited are the
                // second half of the condition.
                yield return r.Store is { } s
                    ? V("balance as the server's, no order twice", Shows(s.ShownBalance, s.StoreBalanceText) && s.OrdersCredited == s.Orders,
                        $"shown {s.ShownBalance}, store {s.StoreBalanceText}; {s.OrdersCredited} of {s.Orders} orders credited")
                    : V("balance as the server's, no order twice", null, "not measured");
                var cut = r.CutDownloads;
                // Every cut start must pass; there is no median here. Resumed allows 5 % plus
                // 1,000,000 bytes over the uncut start: if that put 20,000,000 bytes on the link,
                // the cut one may put up to 22,000,000.
                yield return cut.Count == 0 ? V("cut download resumed, right bytes", null, "not measured")
                    : V("cut download resumed, right bytes", cut.All(c => c.Resumed && c.BytesMatch),
                        $"{cut.Count(c => c.Resumed && c.BytesMatch)} of {cut.Count}: {cut.Sum(c => c.FetchedAgain)} files fetched again, {cut.Sum(c => c.RangeRequests)} range requests, " +
                        $"{Sampled.Of(cut.Select(c => Div(c.LinkBytes, c.UncutLinkBytes))).Show(X)} of the uncut start's bytes on the link");
                // Loss is what remains after the uncut time and the partition are taken off: a
                // start of 14,500 ms, with 8,000 ms uncut and a 5 s cut, lost 1,500 ms and is
                // within the limit.
                yield return Median("cut download: ≤ 2 s lost beyond the partition", Sampled.Of(cut.Select(c => c.LostBeyondMs)), 2000, Ms);
            }
            else
            {
                foreach (var (t, pick) in new (string, Func<BackgroundResult, RoundTrips>)[] { ("TCP", b => b.Tcp), ("KCP", b => b.Kcp) })
                {
                    // One idle figure serves all the samples of this transport. If it is NaN, Div
                    // gives NaN for each sample and the target comes out as not measured.
                    double idle = IdleP99(r, t);
                    yield return Median($"in-game p99 beside a download ≤ 2 × idle ({t})", Sampled.Of(r.Background.Select(b => Div(pick(b).Percentile(99), idle))), 2, X,
                        $" of the idle {Ms(idle)}");
                }
                yield return Median("download beside play ≤ 1.5 × unpaced (curl alone)", Sampled.Of(r.Background.Select(b => b.DownloadMs / b.CurlMs)), 1.5, X);
            }
        }
    }

    /// <summary>For each missed target, what the same run measured that accounts for it.</summary>
    public static IEnumerable<string> Causes(IReadOnlyList<ProfileResult> results)
    {
        // Met == false leaves out null, so a target that was not measured gets no explanation. The
        // list is searched by each Missed call below, hence it is made once.
        var missed = Targets(results).Where(t => t.Met == false).ToList();
        foreach (ProfileResult r in results)
        {
            string n = r.Profile.Name, cc = r.CongestionControl, at = $"`{n}` with `{cc}`";
            // Matches the start of the target's text within this profile and control. Rewording a
            // target in Targets without changing its prefix here would silently drop its
            // explanation. Matching the start also keeps "KCP p99" from catching "our KCP p99".
            bool Missed(string target) => missed.Any(m => m.Profile == n && m.CongestionControl == cc && m.Target.StartsWith(target, StringComparison.Ordinal));
            if (Missed("start-up"))
            {
                // The warm start stands for the fixed cost and is taken off the fresh one to leave
                // the download. With medians of 9,000 ms fresh, 2,000 ms warm and 6,500 ms for
                // curl, the download took 7,000 ms, or 1.08 times curl's.
                Sampled warm = Sampled.Of(r.WarmStartMs), cold = Sampled.Of(r.ColdStartMs), curl = Sampled.Of(r.CurlMs);
                yield return $"{at} start-up: a warm start, with nothing to download, takes {Ms(warm.Median)} (the process, the runtime and its " +
                             $"compiler, the version check and the check of the files held); the fresh start less that is {Ms(cold.Median - warm.Median)} " +
                             $"against curl's {Ms(curl.Median)} ({X(Div(cold.Median - warm.Median, curl.Median))}): the download itself keeps pace, the fixed cost does not fit in a tenth of a short download.";
            }
            if ((Missed("KCP p99") || Missed("KCP mean")) && r.Echo.Count > 0)
            {
                // kcp-go is quoted only if each round has it, because the null-forgiving reads in
                // this text would fail on a round without it.
                string go = r.Echo.All(e => e.KcpGo is not null)
                    ? $"kcp-go's own session, on the same link at the same time with the same settings, has p99 {Sampled.Of(r.Echo.Select(e => Div(e.KcpGo!.Percentile(99), e.Tcp.Percentile(99)))).Show(X)} of TCP's " +
                      $"and mean {Sampled.Of(r.Echo.Select(e => e.KcpGo!.Mean)).Show(Ms)}"
                    : "kcp-go did not run";
                yield return $"{at} KCP tail: {go}, so the tail is the protocol's with these settings, not this client's: with one request in flight a lost " +
                             "segment has no later segment to trigger a fast resend and waits for its retransmission time-out, and a second loss of the same " +
                             "segment waits longer still.";
            }
            if (Missed("KCP bytes"))
                yield return $"{at} KCP bytes: KCP acknowledges every segment in a datagram of its own and resends on its time-out what TCP's acknowledgements would have saved.";
            // The count is checked as well because All is true for an empty list.
            if (Missed("our KCP p99") && r.Echo.Count > 0 && r.Echo.All(e => e.KcpGo is not null))
                yield return $"{at} against kcp-go: our p50 is {Sampled.Of(r.Echo.Select(e => e.Kcp.Percentile(50))).Show(Ms)} against its {Sampled.Of(r.Echo.Select(e => e.KcpGo!.Percentile(50))).Show(Ms)}; " +
                             "the game handles a reply in the frame after it came, so each round trip also waits for the main thread's next frame.";
            foreach (string t in new[] { "TCP", "KCP" })
            {
                var parts = r.Partitions.Where(p => p.Transport == t).ToList();
                if (Missed($"back in play ≤ 2 s after a partition ({t})") && parts.Count > 0)
                    yield return $"{at} back in play on {t}: signed in again {Sampled.Of(parts.Select(p => p.SignedInAfterHealMs)).Show(Ms)} after the link returned; the rest, to " +
                                 $"{Sampled.Of(parts.Select(p => p.PlayingAfterHealMs)).Show(Ms)}, is opening the table: its history and deal requests and their replies over a " +
                                 $"{Profile.F(r.Profile.RoundTripMs)} ms round trip with {Profile.F(r.Profile.LossPercent)} % loss.";
            }
            // The pattern both tests that there are moves and names the list for the texts below,
            // which print medians and counts from it.
            if (Missed("address change on KCP") && r.Moves.Where(m => m.Transport == "KCP").ToList() is { Count: > 0 } kcpMoves)
            {
                // The target can be missed in two ways. If every reply arrived without a
                // reconnect, only the time was over the limit and its parts are explained;
                // otherwise the text counts the reconnects and the lost replies.
                if (kcpMoves.All(m => m.ReplyArrived && !m.Reconnected))
                    yield return $"{at} address change on KCP: the conversation moved every time (no reconnect, the bet's reply arrived), the reply at the table in " +
                                 $"{Sampled.Of(kcpMoves.Select(KcpPlaying)).Show(Ms)}: the client sends the bet again over the new path when the system reports the " +
                                 "address change, then the challenge's round trip, the reply and the frame that shows it.";
                else
                    yield return $"{at} address change on KCP: the conversation was made anew in {kcpMoves.Count(m => m.Reconnected)} of {kcpMoves.Count} and the bet's reply " +
                                 $"was lost in {kcpMoves.Count(m => !m.ReplyArrived)}: the lobby lost the conversation and signed in again.";
            }
            // The prefix covers both TCP targets, noticing the dead path and playing again, so
            // missing one or both gives this single line.
            if (Missed("address change on TCP"))
                yield return $"{at} address change on TCP: a connection cannot leave its address; the lobby notices the dead path only when a request goes unanswered for its reply time-out, then connects and signs in again.";
            if (Missed("cut download: ≤ 2 s") && r.CutDownloads.Count > 0)
                yield return $"{at} cut download: {Sampled.Of(r.CutDownloads.Select(c => c.LostBeyondMs)).Show(Ms)} lost beyond the partition; the first byte came " +
                             $"{Sampled.Of(r.CutDownloads.Select(c => c.FirstByteAfterHealMs)).Show(Ms)} after the link returned (new connections, the request answered), " +
                             "and the rest is the new connections' slow start on the link against the uncut start's.";
            if (Missed("cut download resumed") && r.CutDownloads.Count > 0)
                yield return $"{at} cut download: {r.CutDownloads.Sum(c => c.FetchedAgain)} files fetched again from the start; {string.Join("; ", r.CutDownloads.Select(c => c.Note).Distinct())}.";
            // One line covers the p99 targets of both transports and the download's time, since
            // one pace decides them all: a change that helps one side can cost the other. The p99
            // figures quoted are TCP's, whichever target was missed.
            if (Missed("in-game p99 beside a download") || Missed("download beside play"))
                yield return $"{at} play beside a download: the download is paced from play's round trips; in-play p99 {Sampled.Of(r.Background.Select(b => b.Tcp.Percentile(99))).Show(Ms)} " +
                             $"(TCP) against the idle {Ms(IdleP99(r, "TCP"))}, the download {Sampled.Of(r.Background.Select(b => b.DownloadMs / b.CurlMs)).Show(X)} of curl's time. " +
                             "The pace reads the queue from play's round trips as the main thread sees them (to a frame), and the download's connections are held to " +
                             "a window of the pace, which the sender puts on the link in a burst each round trip: play's packets wait behind it. A pace whose bursts " +
                             "are short leaves the link partly idle (the download's time); one that fills the link lengthens them (the p99).";
        }
    }

    // When play went on after a KCP move: the bet's reply at the table where measured (the result follows the house card's
    // deal, the same for every bet), else the result shown.
    private static double KcpPlaying(MoveResult m) => double.IsNaN(m.RepliedMs) ? m.ResumedMs : m.RepliedMs;

    /// <summary>
    /// Pairs the first fresh start with the first curl fetch, the second with the second, and so
    /// on, so both lists have to be filled in step; Zip ignores what the longer one has left over.
    /// 11,000 ms against 10,000 ms gives 1.10.
    /// </summary>
    private static Sampled StartRatio(ProfileResult r) => Sampled.Of(r.ColdStartMs.Zip(r.CurlMs, Div));

    // The round trips of the idle rounds, each round's p99, their median: what play beside a download is held to.
    private static double IdleP99(ProfileResult r, string transport) =>
        Sampled.Of(r.Echo.Select(e => (transport == "TCP" ? e.Tcp : e.Kcp).Percentile(99))).Median;

    // The label reads "Coins: 14K": the amount is its last word.
    private static bool Shows(string label, string amount) => label.Split(' ').LastOrDefault() == amount;

    /// <summary>
    /// Gives NaN unless the divisor is above zero; a NaN divisor fails that test too. A round
    /// without replies or without counted bytes thus drops out of Sampled and cannot turn a median
    /// into infinity.
    /// </summary>
    private static double Div(double a, double b) => b > 0 && !double.IsNaN(a) ? a / b : double.NaN;

    /// <summary>
    /// Asks the kernel for the default of the machine writing the report. The value is only
    /// information, so a missing or unreadable file gives "unknown" and the report is still
    /// written.
    /// </summary>
    private static string DefaultControl()
    {
        try
        {
            return File.ReadAllText("/proc/sys/net/ipv4/tcp_congestion_control").Trim();
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Draws each transport's cumulative distribution over all its rounds: a point says what share
    /// of the requests was answered within that time. The x values are logarithms computed here, so
    /// the axis labels have to be set by hand as well.
    /// </summary>
    private static void Chart(string path, ProfileResult r)
    {
        var plot = new Plot();
        var palette = new ScottPlot.Palettes.Category10();
        int colour = 0;
        RoundTrips?[] series = [r.All(e => e.Tcp), r.All(e => e.Kcp), r.All(e => e.KcpGo)];
        foreach (RoundTrips? t in series)
        {
            // A missing transport still uses up its colour, so each of the three keeps the same
            // one in every chart.
            if (t is null || t.Ms.Length == 0) { colour++; continue; }
            double[] sorted = t.Ms.Order().ToArray();
            // Raised to at least 0.1 ms first, since the logarithm of zero is minus infinity and
            // could not be drawn.
            double[] xs = sorted.Select(v => Math.Log10(Math.Max(v, 0.1))).ToArray();
            // The i-th smallest of n stands at 100·i/n: four samples give 25, 50, 75 and 100, so
            // the line ends at 100 % on the slowest request.
            double[] ys = Enumerable.Range(1, sorted.Length).Select(i => 100.0 * i / sorted.Length).ToArray();
            var line = plot.Add.Scatter(xs, ys);
            line.LegendText = $"{t.Transport}: p50 {Ms(t.Percentile(50))}, p99 {Ms(t.Percentile(99))}";
            line.MarkerSize = 0;
            line.LineWidth = 2;
            line.Color = palette.GetColor(colour++);
        }
        // Ticks at 1, 2 and 5 of each power of ten across the measured range, so a narrow range still has several.
        double[] all = series.Where(t => t is { Ms.Length: > 0 }).SelectMany(t => t!.Ms).ToArray();
        // Min and Max below throw on an empty array.
        if (all.Length == 0) return;
        double low = Math.Max(0.1, all.Min()), high = all.Max();
        var ticks = new List<double>();
        // Candidates up to a factor of two outside the range are kept, so the ends of the curve
        // have a labelled tick near them. For 42 to 380 ms the decades start at 10, the bounds are
        // 21 and 760, and the ticks are 50, 100, 200 and 500.
        for (double decade = Math.Pow(10, Math.Floor(Math.Log10(low))); decade <= high * 10; decade *= 10)
            foreach (double step in new[] { 1.0, 2, 5 })
                if (decade * step >= low / 2 && decade * step <= high * 2) ticks.Add(decade * step);
        // Positions are in log10 units like the points, while the labels are the plain times.
        plot.Axes.Bottom.SetTicks(ticks.Select(Math.Log10).ToArray(), ticks.Select(t => Ms(t)).ToArray());
        plot.Axes.SetLimitsY(0, 100);
        plot.Title($"Round trips on {r.Profile.Name} with {r.CongestionControl}, {r.Echo.Count} rounds pooled ({r.Profile.Describe()})");
        plot.XLabel("round trip (log scale)");
        plot.YLabel("requests answered within (%)");
        plot.ShowLegend(Alignment.LowerRight);
        plot.SavePng(path, 900, 520);
    }

    /// <summary>
    /// The special values are tested first, as infinity would otherwise reach the branch for
    /// seconds. Precision falls as the value grows: 16.67 gives "16.7 ms", 250.4 "250 ms" and
    /// 12,340 "12.3 s". The size is taken without its sign because differences can be negative.
    /// </summary>
    public static string Ms(double ms) => double.IsNaN(ms) ? "–" : double.IsPositiveInfinity(ms) ? "never"
        : Math.Abs(ms) >= 10_000 ? (ms / 1000).ToString("0.0", CultureInfo.InvariantCulture) + " s"
        : Math.Abs(ms) >= 100 ? ms.ToString("0", CultureInfo.InvariantCulture) + " ms"
        : ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>
    /// Rounded for display only, while targets are judged on the full value: 1.104 prints as 1.10×
    /// and still misses a limit of 1.1.
    /// </summary>
    private static string X(double ratio) => double.IsNaN(ratio) ? "–" : ratio.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    private static string B(double bytes) => bytes.ToString("N0", CultureInfo.InvariantCulture) + " B";

    /// <summary>
    /// Decimal megabytes, not powers of two: 25,165,824 bytes print as 25.2 MB.
    /// </summary>
    private static string Mb(long bytes) => (bytes / 1e6).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}

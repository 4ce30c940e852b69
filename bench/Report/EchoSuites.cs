/*
 * Measures echo throughput and round-trip time for several transports and turns the results into
 * report tables, charts and pass ratios. Two independent entry points share this shape: run every
 * case first while logging progress, then write headings, tables and charts from the collected
 * results. The loss suite keeps a list of rows, one per transport, loss rate and in-flight count,
 * and groups it again for the table, the targets and the charts. The size suite keeps a dictionary
 * keyed by transport name and message size. In both, the transport name strings are the lookup
 * keys, so they must match wherever they appear.
 */
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>KCP against raw UDP, LiteNetLib and kcp-go under loss; KCP and TCP echo by message size.</summary>
internal static class EchoSuites
{
    /// <summary>
    /// Fractions, not percentages: 0.1 is a tenth of the datagrams. The rows copy these exact
    /// values, so comparing them with == further down is reliable.
    /// </summary>
    private static readonly double[] Losses = [0, 0.1, 0.3];
    private static readonly int[] InFlights = [1, 32];
    /// <summary>
    /// The largest size leaves room for the 12-byte head of the TCP channel: 8000 + 12 = 8012,
    /// below 8192.
    /// </summary>
    private static readonly int[] Sizes = [64, 256, 1024, 4096, 8000];   // message bytes (a TCP packet holds 8192)

    /// <summary>
    /// One transport's averaged result for one pair of loss rate and in-flight count.
    /// </summary>
    private sealed record Row(string Transport, double Loss, int InFlight, EchoResult Result);

    /// <summary>
    /// Runs 3 loss rates × 2 in-flight counts, so 6 cases, with four transports in each, or three
    /// when kcp-go cannot run here.
    /// </summary>
    public static void KcpUnderLoss(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        // Asked before starting, because Start builds the helper program and throws without the
        // toolchain. From here on, go is null exactly when goMissing holds a reason, and the child
        // process lives until the method ends.
        string? goMissing = KcpGoEcho.Unavailable();
        using KcpGoEcho? go = goMissing is null ? KcpGoEcho.Start() : null;
        // Filled case by case, so the groupings below come out in the order of the loops.
        var rows = new List<Row>();
        foreach (double loss in Losses)
        foreach (int inFlight in InFlights)
        {
            // 1 in flight under loss gives few samples per second: measure it longer.
            var measure = TimeSpan.FromSeconds(loss > 0 && inFlight == 1 ? o.EchoSeconds * 2 : o.EchoSeconds);
            var warmUp = TimeSpan.FromSeconds(0.3);
            EchoResult Run(IKcpBenchEcho echo, bool unreliable)
            {
                // Takes ownership of the echo: it is disposed after its run, so each round works
                // on a newly built transport and its sockets do not linger into the next one.
                using (echo) return EchoRun.Run(echo, inFlight, warmUp, measure, unreliable);
            }
            // Back to back, so the machine's load is as alike as it gets for the four; the short lossless runs
            // alternate twice and are averaged.
            int rounds = loss > 0 ? 1 : 2;
            // Collects the rounds per transport: two results each without loss, one each with
            // loss.
            var group = new Dictionary<string, List<EchoResult>>();
            void Add(string name, EchoResult result)
            {
                if (!group.TryGetValue(name, out var list)) group[name] = list = [];
                list.Add(result);
            }
            for (int round = 0; round < rounds; round++)
            {
                // Without loss the datagrams go direct; with loss they take the relay hop too, so
                // raw UDP carries that extra cost as the other transports do.
                Add("raw UDP", Run(new KcpBenchUdpEcho(throughRelay: loss > 0), true));
                Add("KCP", Run(new KcpBenchKcpEcho(loss), false));
                Add("LiteNetLib", Run(new KcpBenchLiteNetLibEcho(loss), false));
                // kcp-go is given no warm-up from here, only the measuring time. Its overload
                // without client settings uses a fixed relay seed, and a relay only when loss is
                // above 0.
                if (go is not null) Add("kcp-go", go.Run(loss, inFlight, measure));
            }
            // Reduces the rounds to a single row per transport, which the First lookups below rely
            // on.
            foreach (var (name, results) in group) rows.Add(new(name, loss, inFlight, Mean(results)));
            // The list already holds the earlier cases, so the filter picks out the rows just
            // added.
            log.WriteLine($"echo loss {loss} in flight {inFlight}: " + string.Join("; ",
                rows.Where(x => x.Loss == loss && x.InFlight == inFlight).Select(x => $"{x.Transport} {x.Result.MessagesPerSecond:F0}/s p99 {x.Result.P99Us:F0} µs")));
            log.Flush();
        }

        r.Heading("KCP echo under loss");
        // This text is fixed. Message size, in-flight counts, number of lossless rounds and
        // transport settings are written out by hand, so a change to the values used above needs
        // the same change here.
        r.Paragraph("1 KB messages echoed over real UDP sockets on 127.0.0.1 with 1 or 32 outstanding. Loss comes from " +
            "a relay that drops the given share of datagrams each way (seeded); raw UDP then goes through a relay that " +
            "drops nothing and gives up on an echo after 200 ms. KCP: this repository's core on both ends (no-delay 2, " +
            "interval 10 ms, fast resend 2, congestion window off, windows 128/128; no-delay 2 is the time-out back-off " +
            "kcp-go's no-delay 1 uses: half the measured RTO added per time-out). kcp-go: its own session layer on both " +
            "ends in one Go process (`bench/kcpgo-echo`: no-delay 1, interval 10, resend 2, no congestion window, " +
            "windows 128, no FEC, no encryption, write delay off, ack no-delay). LiteNetLib: reliable-ordered, update " +
            "interval 10 ms. The four run back to back per row group. Ratios are KCP's messages per second over the " +
            "other's (higher is better for KCP). Lossless rows are the mean of two alternating rounds. KCP's client " +
            "pumps as the client's service does: what arrived is taken in, messages are handed over, and one flush " +
            "sends the acknowledgements with the replies. The .NET ends (raw UDP and KCP, client and echo thread) spin " +
            "for 50 µs on a zero-time poll before they block, as Go's runtime does for kcp-go: a blocked thread takes " +
            "longer to wake here than a loopback round trip. LiteNetLib waits on its own threads.");
        if (goMissing is not null) r.Paragraph($"kcp-go was not measured: {goMissing}.");
        var table = new List<string[]>();
        // GroupBy keeps the order in which keys first appear, so the table runs through 0, 0.1 and
        // 0.3, with 1 before 32 in flight.
        foreach (var group in rows.GroupBy(x => (x.Loss, x.InFlight)))
        {
            var kcp = group.First(x => x.Transport == "KCP").Result;
            foreach (var row in group)
            {
                // The ratio divides KCP's rate by the row's: 20000 msg/s against 16000 shows 1.25.
                // It stays blank for KCP itself, and the lost count is shown only for raw UDP.
                table.Add([$"{row.Loss:P0}", row.InFlight.ToString(), row.Transport, N0(row.Result.MessagesPerSecond),
                    row.Transport == "KCP" ? "" : Ratio(kcp.MessagesPerSecond / row.Result.MessagesPerSecond),
                    Micros(row.Result.P50Us), Micros(row.Result.P99Us),
                    row.Transport == "raw UDP" ? N0(row.Result.Lost) : ""]);
            }
        }
        r.Table(["Loss", "In flight", "Transport", "Msg/s", "KCP ÷ this", "RTT p50", "RTT p99", "UDP lost"], table);

        // Targets: KCP against LiteNetLib and kcp-go at every loss rate (both in-flight counts). Each case gives
        // two ratios where higher is better: messages per second, and the other's p99 over KCP's.
        var lnlRatios = new List<double>();
        var goRatios = new List<double>();
        var lnlDetail = new List<string>();
        var goDetail = new List<string>();
        foreach (var group in rows.GroupBy(x => (x.Loss, x.InFlight)))
        {
            var kcp = group.First(x => x.Transport == "KCP").Result;
            var lnl = group.First(x => x.Transport == "LiteNetLib").Result;
            lnlRatios.Add(kcp.MessagesPerSecond / lnl.MessagesPerSecond);
            // Turned round compared with the rate, since a lower p99 is better: 300 µs for
            // LiteNetLib against 200 µs for KCP gives 1.5. Two ratios for each of 6 cases make 12.
            lnlRatios.Add(lnl.P99Us / kcp.P99Us);
            lnlDetail.Add($"{group.Key.Loss:P0}/{group.Key.InFlight}: {Ratio(kcp.MessagesPerSecond / lnl.MessagesPerSecond)}, p99 {Micros(kcp.P99Us)} vs {Micros(lnl.P99Us)}");
            var g = group.FirstOrDefault(x => x.Transport == "kcp-go");
            // Without kcp-go its lists stay empty, and the branch on go below reports the reason
            // in place of ratios.
            if (g is null) continue;
            goRatios.Add(kcp.MessagesPerSecond / g.Result.MessagesPerSecond);
            // Without loss the p99 does not count towards this target, though the detail text
            // still shows it. That leaves 6 rate ratios and 4 p99 ratios.
            if (group.Key.Loss > 0) goRatios.Add(g.Result.P99Us / kcp.P99Us);
            goDetail.Add($"{group.Key.Loss:P0}/{group.Key.InFlight}: {Ratio(kcp.MessagesPerSecond / g.Result.MessagesPerSecond)}, p99 {Micros(kcp.P99Us)} vs {Micros(g.Result.P99Us)}");
        }
        r.Target("KCP ≥ 1.0× LiteNetLib msg/s, p99 no higher (loss / in flight)", lnlRatios, string.Join("; ", lnlDetail));
        // The cast gives null a type, so that the overload taking a nullable bool is chosen rather
        // than the one taking a list of ratios.
        if (go is null) r.Target("core only: KCP ≥ kcp-go msg/s (and p99 no higher under loss)", (bool?)null, goMissing ?? "");
        else r.Target("core only: KCP ≥ kcp-go msg/s (and p99 no higher under loss)", goRatios, string.Join("; ", goDetail));

        // One chart per in-flight count, with the count in the file name so that the second does
        // not overwrite the first.
        foreach (int inFlight in InFlights)
        {
            string file = $"rtt-under-loss-{inFlight}.png";
            var series = new List<Charts.Series>();
            int color = 0;
            // Raw UDP is left out of the chart; it appears only in the table.
            foreach (var transport in rows.Where(x => x.InFlight == inFlight && x.Transport != "raw UDP").GroupBy(x => x.Transport))
            {
                // Converts to the units of the chart: a loss of 0.1 becomes 10 percent, and 2500
                // µs becomes 2.5 ms. A transport's p50 and p99 lines share one colour, and the
                // dashes tell them apart.
                series.Add(new($"{transport.Key} p50", transport.Select(x => x.Loss * 100).ToArray(), transport.Select(x => x.Result.P50Us / 1000).ToArray(), color));
                series.Add(new($"{transport.Key} p99", transport.Select(x => x.Loss * 100).ToArray(), transport.Select(x => x.Result.P99Us / 1000).ToArray(), color, Dashed: true));
                color++;
            }
            Charts.LossChart(Path.Combine(r.Folder, file), $"Round trip under loss, 1 KB, {inFlight} in flight", "round trip (ms)", series);
            r.Chart(file, $"Round-trip p50 and p99 under loss, {inFlight} in flight");
        }
    }

    /// <summary>
    /// Needs at least one result, as Average throws on an empty list. Rates and percentiles are
    /// averaged but losses are added up: rounds of 10000 and 12000 msg/s with 1 and 2 lost give
    /// 11000 msg/s and 3 lost. The p99 is thus the mean of the rounds' p99 values, not the p99 of
    /// their pooled samples.
    /// </summary>
    private static EchoResult Mean(List<EchoResult> results) => results.Count == 1 ? results[0] : new(
        results.Average(x => x.MessagesPerSecond), results.Average(x => x.P50Us), results.Average(x => x.P99Us), results.Sum(x => x.Lost));

    /// <summary>
    /// Makes 5 sizes × 4 transports = 20 runs, each measured for half of EchoSeconds and without
    /// loss.
    /// </summary>
    public static void EchoBySize(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        const int inFlight = 8;
        var measure = TimeSpan.FromSeconds(o.EchoSeconds / 2);
        var warmUp = TimeSpan.FromSeconds(0.2);
        // The keys are written out again for the table and the chart; a name that differs in one
        // place throws KeyNotFoundException there, after all the runs are done.
        var results = new Dictionary<(string, int), EchoResult>();
        foreach (int size in Sizes)
        {
            EchoResult Run(IKcpBenchEcho echo, bool unreliable)
            {
                // Passes the message size on, which the loss suite leaves at the default of
                // EchoRun.
                using (echo) return EchoRun.Run(echo, inFlight, warmUp, measure, unreliable, size);
            }
            results[("raw UDP", size)] = Run(new KcpBenchUdpEcho(throughRelay: false), true);
            results[("KCP", size)] = Run(new KcpBenchKcpEcho(0), false);
            // The TCP echoes take the size in their constructor as well as through Run, so both
            // must come from the same loop variable.
            results[("raw TCP socket", size)] = Run(new TcpBenchRawEcho(size), false);
            results[("TCP channel (TChannel)", size)] = Run(new TcpBenchChannelEcho(size), false);
            log.WriteLine($"echo size {size}: " + string.Join("; ", results.Where(x => x.Key.Item2 == size).Select(x => $"{x.Key.Item1} {x.Value.MessagesPerSecond:F0}/s")));
            log.Flush();
        }
        r.Heading("KCP and TCP echo by message size");
        r.Paragraph($"Echo of one message size at a time with {inFlight} outstanding, no loss, 127.0.0.1. KCP's baseline is " +
            "raw UDP (one datagram per message, echoed by a thread); the TCP channel's is a blocking raw socket " +
            "against the same echo server. The TCP channel sends each message as one packet behind a 12-byte head " +
            "and cuts the echoes with its packet parser, its completions run through its single-thread context. " +
            "Ratios: the transport's messages per second over its baseline's.");
        var table = new List<string[]>();
        foreach (int size in Sizes)
        {
            var udp = results[("raw UDP", size)];
            var kcp = results[("KCP", size)];
            var tcp = results[("raw TCP socket", size)];
            var channel = results[("TCP channel (TChannel)", size)];
            // Each transport is divided by its own baseline, KCP by raw UDP and the channel by the
            // raw socket, so the two ratio columns are not comparable with each other.
            table.Add([Bytes(size), N0(udp.MessagesPerSecond), N0(kcp.MessagesPerSecond), Ratio(kcp.MessagesPerSecond / udp.MessagesPerSecond),
                N0(tcp.MessagesPerSecond), N0(channel.MessagesPerSecond), Ratio(channel.MessagesPerSecond / tcp.MessagesPerSecond),
                Micros(kcp.P99Us), Micros(channel.P99Us)]);
        }
        r.Table(["Message", "raw UDP msg/s", "KCP msg/s", "KCP ÷ UDP", "raw TCP msg/s", "TChannel msg/s", "TChannel ÷ raw", "KCP p99", "TChannel p99"], table);
        var names = new[] { "raw UDP", "KCP", "raw TCP socket", "TCP channel (TChannel)" };
        // Counts the payload in one direction, in units of a million bytes: 100000 msg/s of 1024
        // bytes is 102.4 MB/s.
        Charts.SizeChart(Path.Combine(r.Folder, "echo-throughput.png"), $"Echo throughput by message size ({inFlight} in flight, no loss)", "MB/s each way",
            names.Select(n => new Charts.Series(n, Sizes.Select(s => (double)s).ToArray(),
                Sizes.Select(s => results[(n, s)].MessagesPerSecond * s / 1e6).ToArray())));
        r.Chart("echo-throughput.png", "KCP and TCP echo throughput by message size");
        // Fixed text that depends on Sizes: 4096 / 1376 rounds up to 3 segments and 8000 / 1376 to
        // 6, hence the 3 to 6 datagrams.
        r.Paragraph("Reading it: KCP cuts a message into segments of at most 1376 bytes (MTU 1400, as a real path needs), " +
            "while raw UDP sends a 4 or 8 KB message as one loopback datagram of that size; from 4 KB on KCP therefore " +
            "moves 3 to 6 datagrams and their acknowledgements per message against raw UDP's one, and the per-datagram " +
            "system calls set its rate. The TCP channel's gap to a blocking raw socket is the hand-over of every " +
            "receive completion to the main thread (see the full-stack section).");
    }
}

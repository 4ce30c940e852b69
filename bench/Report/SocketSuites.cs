/*
 * Turns the results of two socket benchmarks into report sections, each with a table and a target
 * verdict. Both methods let Micro.Run execute the benchmark class, pick the baseline and the
 * measured case by method name, and write to the shared ReportBuilder. The round trip compares
 * throughput, where a higher ratio is better, while the pump compares cost per frame, where a
 * lower one is.
 */
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>The full client stack against the game server, and the socket component's pump.</summary>
internal static class SocketSuites
{
    /// <summary>
    /// Results are read and all ratios computed before the first heading is written. A missing case
    /// makes First throw, and ReportCommand.Run then notes the failure without half a section
    /// standing above it.
    /// </summary>
    public static void RoundTrip(ReportBuilder r, TextWriter log)
    {
        var results = Micro.Run(typeof(SocketRoundTripBenchmark), log);
        var rows = new List<string[]>();
        var verdicts = new List<string>();
        var tcpRatios = new List<double>();   // against the target of 0.8× raw
        // Each pair of transport and socket count forms one group, so the full stack is compared
        // only with raw sockets of the same kind and number. Parameters come untyped, hence the
        // conversions. Sorting puts KCP before TCP and small socket counts first.
        foreach (var group in results.GroupBy(x => (Transport: x.Parameters["Transport"]?.ToString(), Sockets: Convert.ToInt32(x.Parameters["Sockets"])))
                     .OrderBy(g => g.Key.Transport).ThenBy(g => g.Key.Sockets))
        {
            var raw = group.First(x => x.Method == nameof(SocketRoundTripBenchmark.RawSocketEcho));
            var full = group.First(x => x.Method == nameof(SocketRoundTripBenchmark.USocketRoundTrip));
            int n = group.Key.Sockets;
            // Time per operation is inverse to throughput, so raw time over full time gives the
            // throughput ratio. With 50 µs raw and 62.5 µs for the full stack it is 0.80.
            double ratio = raw.MeanNs / full.MeanNs;   // full stack's messages per second over raw's
            // One operation moves one message per socket, so n messages take MeanNs: 100 sockets
            // at 2,000,000 ns make 50,000 messages a second. Allocation is divided by n for the
            // same reason.
            rows.Add([group.Key.Transport ?? "", n.ToString(), Time(raw.MeanNs), N0(n * 1e9 / raw.MeanNs), Time(full.MeanNs),
                N0(n * 1e9 / full.MeanNs), Ratio(ratio), Bytes(full.AllocatedBytes / n)]);
            if (group.Key.Transport == "TCP")
            {
                // Target expects ratios that must reach 1, so the measured one is scaled by its
                // goal: 0.80 becomes 1 and is met, while 0.78 becomes 0.975 and falls within the
                // noise band. The verdict text keeps the unscaled ratio. KCP rows appear in the
                // table but do not count towards the target.
                tcpRatios.Add(ratio / 0.8);
                verdicts.Add($"{n} socket{(n == 1 ? "" : "s")}: {Ratio(ratio)}");
            }
        }
        r.Heading("Full-stack USocket round trip against the game server");
        r.Paragraph("`SocketRoundTripBenchmark`: per operation every socket sends one 512-byte message " +
            "(`CSBuffer` → `USocket.Send` → framing and cipher → channel → the game server's echo in a process of its " +
            "own → back to `USocket.UMsgReceive`), and the operation ends when every echo is back. Baseline: as many " +
            "raw sockets echoing packets of the same length (TCP streams, or UDP datagrams for KCP) against an " +
            "in-process echo thread. Ratio: the full stack's messages per second over the baseline's.");
        r.Table(["Transport", "Sockets", "Baseline: raw", "Raw msg/s", "USocket", "USocket msg/s", "USocket ÷ raw", "Allocated per message"], rows);
        r.Paragraph("Where the TCP stack falls short with one socket: each receive completion of the TCP channel is " +
            "handed to the main thread through its single-thread context, and the runtime first dispatches the " +
            "completion from its socket poller to a thread-pool thread, so one round trip pays two thread hops on top " +
            "of the raw socket's. Run with `DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS=1` (completions run on the " +
            "poller thread, which only posts them), the one-socket round trip comes to about 0.84× raw on this machine " +
            "(100 sockets: about 0.83×). That switch is process-wide (it would also run HTTP and the embedded servers' " +
            "socket work on the poller thread), so it is not set for the app; in the game the main thread takes the " +
            "messages once a frame anyway, which is far longer than the hop. With 100 sockets the channel layer's " +
            "pipelining beats 100 blocking raw round trips.");
        // The worst socket count decides the mark. Without any TCP group the list is empty and the
        // target reads "not measured".
        r.Target("TCP full stack (USocket) ≥ 0.8× raw socket", tcpRatios, string.Join("; ", verdicts));
    }

    /// <summary>
    /// Compares one pumped frame with a bare loop over the same sockets, which shows how much of
    /// the time is the pumping itself.
    /// </summary>
    public static void Pump(ReportBuilder r, TextWriter log)
    {
        var results = Micro.Run(typeof(SocketPumpBenchmark), log);
        var walk = results.First(x => x.Method == nameof(SocketPumpBenchmark.EmptyWalk));
        var pump = results.First(x => x.Method == nameof(SocketPumpBenchmark.FramePump));
        r.Heading("Socket pump, 100 idle KCP sockets");
        r.Paragraph("`SocketPumpBenchmark`: one frame of the socket component's pump over 100 connected, idle KCP " +
            "sockets (each with its own service and UDP socket) against the game server in its own process; baseline: " +
            "the same loop over the sockets without pumping them.");
        r.Table(["Frame", "Time", "Ratio", "Allocated"],
        [
            ["baseline: walk over the sockets", Time(walk.MeanNs), "1.00×", Bytes(walk.AllocatedBytes)],
            ["pump every socket", Time(pump.MeanNs), Ratio(pump.MeanNs / walk.MeanNs), Bytes(pump.AllocatedBytes)],
        ]);
        // The limit is absolute, 20,000 ns or 20 µs, and not relative to the baseline. This
        // overload takes a plain yes or no, so no noise band applies: 20.1 µs is a miss.
        r.Target("socket pump < 20 µs per frame for 100 idle sockets", pump.MeanNs < 20_000, Time(pump.MeanNs) + " per frame");
    }
}

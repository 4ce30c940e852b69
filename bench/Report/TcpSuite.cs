/*
 * Measures one-message-in-flight TCP echo round trips and writes the figures, ratios and targets
 * into the report. Run starts the game server and two raw echo servers, then loops over rounds; in
 * each round USocketEcho drives the project's own client through a NetworkPump, Blocking times a
 * plain framed client, and Interleaved rotates one framed client per server. Each call returns an
 * EchoResult, which Run files under a case name, so that entry i of each list belongs to round i.
 * Once the rounds are done, medians and per-round ratios are taken from those lists, and the names
 * used to read them must match the names used to add them.
 */
using System.Diagnostics;
using System.Net;
using Main;
using static Bench.Report.ReportBuilder;

namespace Bench.Report;

/// <summary>
/// TCP baselines that do the same work as what they stand beside: (a) the client, <see cref="USocket"/> against a
/// blocking client with the same framing and cipher, both against the game server; (b) the server, the game
/// server's echo against a raw echo server, both reached by the same blocking framed client.
/// </summary>
internal static class TcpSuite
{
    private const int BodyBytes = 512;             // below the compression threshold
    /// <summary>
    /// Cap on stored round trips per measurement: 2,097,152 longs, or 16 MiB per array. Past it
    /// messages are still counted, so the rate stays right while the percentiles rest on the first
    /// samples only.
    /// </summary>
    private const int MaxSamples = 1 << 21;

    /// <summary>
    /// Needs at least one round: the medians, the spreads and the targets all index into lists that
    /// only the round loop fills.
    /// </summary>
    public static void Run(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        using var server = GameServerProcess.Start();
        using var rawEcho = new TcpBenchEchoServer();
        // The game server runs in a process of its own; so does this raw echo, so both pay the same process switches.
        using var rawEchoProcess = new TcpBenchEchoProcess();
        var game = new IPEndPoint(IPAddress.Loopback, server.TcpPort);
        var body = new byte[BodyBytes];
        // The fixed seed gives the same bytes on each run, and one body is shared by all cases, so
        // their figures differ by the path and not by the payload.
        new Random(3).NextBytes(body);
        // Time for one case in one round. The four single-client cases take it once each and the
        // three interleaved servers get it once each, so with 2 s a round lasts about 14 s, plus
        // seven warm-ups of 200 ms.
        var measure = TimeSpan.FromSeconds(o.EchoSeconds / 2);
        var results = new Dictionary<string, List<EchoResult>>();
        // Creates the case's list on its first round and appends after that. The order of entries
        // is the order of rounds, which the Zip calls further down rely on to pair figures of the
        // same round.
        void Add(string name, EchoResult e) => (results.TryGetValue(name, out var l) ? l : results[name] = []).Add(e);
        var diagnoses = new List<string>();
        var clientRatios = new List<double>();   // USocket over the blocking client, round by round
        // Alternating rounds, so the four see the same load.
        for (int round = 0; round < o.Rounds; round++)
        {
            // Read before the round's own work begins, so the figure shows what the machine was
            // already doing rather than the load this round adds.
            string load = LoadAverage();
            (EchoResult socketRound, RoundDetail detail) = USocketEcho(game, body, measure);
            Add("USocket", socketRound);
            diagnoses.Add($"round {round}: {N0(socketRound.MessagesPerSecond)} msg/s, {detail.SlowShare:P1} of round trips over 1 ms, " +
                          $"longest {Micros(detail.LongestUs)}, load average {load}");
            log.WriteLine("tcp USocket " + diagnoses[^1]);
            // The blocking client right after, so the round's ratio is taken under one load.
            Add("framed client, taken apart", Blocking(game, body, measure, takeApart: true));
            // Reads the entry added on the line before, so this has to stay after that Add. With
            // 45,000 msg/s for USocket and 50,000 for the blocking client the ratio is 0.9.
            clientRatios.Add(socketRound.MessagesPerSecond / results["framed client, taken apart"][^1].MessagesPerSecond);
            Add("USocket, completion", USocketEcho(game, body, measure, Drive.Completion).Item1);
            Add("USocket, spin", USocketEcho(game, body, measure, Drive.Spin).Item1);
            // The three servers in turns of 1/20 of the time each, so each round's ratios are taken under one load.
            EchoResult[] b = Interleaved([game, rawEcho.EndPoint, rawEchoProcess.EndPoint], body, measure, turns: 20);
            // The results come back in the order of the endpoints passed in; reordering that list
            // without these three lines would put figures under the wrong server's name.
            Add("framed client → game server", b[0]);
            Add("framed client → raw echo", b[1]);
            Add("framed client → raw echo process", b[2]);
            // Prints the last entry of each list, which is this round's only because all cases
            // have been added by now. The flush lets a long run be followed while it goes on.
            log.WriteLine($"tcp round {round}: " + string.Join("; ", results.Select(x => $"{x.Key} {x.Value[^1].MessagesPerSecond:F0}/s")));
            log.Flush();
        }
        // Picks a whole round by its throughput, so the p50 and p99 shown beside it come from that
        // same round and are not medians of their own. With 5 rounds it is index 2; with 4 it is
        // also index 2, the upper of the middle two.
        EchoResult M(string name) => results[name].OrderBy(x => x.MessagesPerSecond).ElementAt(results[name].Count / 2);
        // The worst round is the one with the lowest throughput, and the worst p99 in the table is
        // that round's p99, even if another round had a higher one.
        EchoResult W(string name) => results[name].MinBy(x => x.MessagesPerSecond)!;
        var us = M("USocket");
        var a = M("framed client, taken apart");
        var g = M("framed client → game server");
        var raw = M("framed client → raw echo");
        var rawProcess = M("framed client → raw echo process");
        r.Heading("TCP baselines that do the same work");
        r.Paragraph($"One connection, one {BodyBytes}-byte message in flight, 127.0.0.1, the game server in its own process. " +
            "(a) The client: `USocket` over TCP (framing, cipher, `TChannel`) driven as the app's main thread drives it: a " +
            "world's `NetworkPump` whose wake is a hand-over `WakeSignal`, and a loop that waits on that signal for at most a " +
            "60 Hz frame, lowers it and pumps, as a frame that a hand-over starts early does (without the frame loop's " +
            "limit of an early frame a quarter frame after the last, which with one message in flight would measure only " +
            "that limit). On Linux the wait watches the client's socket itself; the two rows below it are the same client " +
            "woken by a zero-byte receive's completion (where the wait cannot watch descriptors) and the pump run flat out " +
            "with no wait (how this benchmark drove it before). Beside them a blocking client that frames, enciphers, sends, " +
            "reads the echo and deciphers and takes it apart with the same codec, against the same game server. (b) The server: the same blocking framed " +
            "client (reading each echo back without taking it apart) against the game server's echo and against a raw echo " +
            "server that sends the bytes straight back, one in the benchmark's process and one in a process of its own; in " +
            "each round the three take 20 turns each, in rotation, so they see the same load. " +
            $"{o.Rounds} alternating rounds of {measure.TotalSeconds:0.#} s: the median round, " +
            "the lowest and highest round, and the worst round's p99.");
        // Builds one table row: the label is what the reader sees, the name is the key into the
        // results. The caller computes the ratio, because the base differs by group.
        string[] Line(string label, string name, EchoResult m, string ratio) =>
            [label, N0(m.MessagesPerSecond), Micros(m.P50Us), Micros(m.P99Us), ratio,
             $"{N0(W(name).MessagesPerSecond)}–{N0(results[name].Max(x => x.MessagesPerSecond))} (worst p99 {Micros(W(name).P99Us)})"];
        // Ratios in the (a) rows are over the blocking client that takes the echo apart; those in
        // the (b) rows are over the in-process raw echo, and the game server's row also gives one
        // over the raw echo process.
        r.Table(["Case", "Msg/s", "RTT p50", "RTT p99", "Ratio", "Rounds: lowest–highest msg/s"],
        [
            Line("(a) blocking framed client → game server", "framed client, taken apart", a, "1.00×"),
            Line("(a) USocket → game server (the frame's wait watches the socket)", "USocket", us, Ratio(us.MessagesPerSecond / a.MessagesPerSecond)),
            Line("(a) USocket, woken by a zero-byte receive's completion", "USocket, completion", M("USocket, completion"),
                Ratio(M("USocket, completion").MessagesPerSecond / a.MessagesPerSecond)),
            Line("(a) USocket, pump run flat out (no wait; before)", "USocket, spin", M("USocket, spin"),
                Ratio(M("USocket, spin").MessagesPerSecond / a.MessagesPerSecond)),
            Line("(b) framed client → raw echo server, in the benchmark's process", "framed client → raw echo", raw, "1.00×"),
            Line("(b) framed client → raw echo server, in a process of its own", "framed client → raw echo process", rawProcess, Ratio(rawProcess.MessagesPerSecond / raw.MessagesPerSecond)),
            Line("(b) framed client → game server (a process of its own)", "framed client → game server", g,
                $"{Ratio(g.MessagesPerSecond / rawProcess.MessagesPerSecond)} of its own process, {Ratio(g.MessagesPerSecond / raw.MessagesPerSecond)} of in-process"),
        ]);
        // Each round's ratio, so the figure does not hang on how the machine's load moved between rounds.
        double[] perRound = results["framed client → game server"].Zip(results["framed client → raw echo process"], (x, y) => x.MessagesPerSecond / y.MessagesPerSecond).Order().ToArray();
        // Zip pairs the two lists by index, hence by round, and the sort comes after the division.
        // Sorted ascending, element 0 is the worst round, the last one the best and Length / 2 the
        // median.
        double[] perRoundInProcess = results["framed client → game server"].Zip(results["framed client → raw echo"], (x, y) => x.MessagesPerSecond / y.MessagesPerSecond).Order().ToArray();
        r.Paragraph($"(b) round by round, the game server's msg/s over the raw echo server's in the same round: against the raw echo in a " +
            $"process of its own median {Ratio(perRound[perRound.Length / 2])} (spread {Ratio(perRound[0])}–{Ratio(perRound[^1])}, worst {Ratio(perRound[0])}); " +
            $"against the raw echo in the benchmark's process median {Ratio(perRoundInProcess[perRoundInProcess.Length / 2])} " +
            $"(spread {Ratio(perRoundInProcess[0])}–{Ratio(perRoundInProcess[^1])}). The game server's game thread reads its sockets itself when " +
            "epoll says they are ready, so a request reaches its handler with no thread hop; beyond the raw echo (one blocking " +
            "thread per connection, asleep in its read) it makes one epoll_wait call per wake beside the read, and deciphers, " +
            "checks, dispatches and enciphers each message. The like-for-like baseline is the raw echo in a process of its own, " +
            "as the game server runs.");
        r.Paragraph("The USocket rounds one by one (round trips over 1 ms, the longest, and the machine's load average " +
            "when the round began):");
        r.Table(["USocket round"], diagnoses.Select(d => new[] { d }));
        double[] ratios = clientRatios.Order().ToArray();
        r.Paragraph($"(a) round by round, USocket's msg/s over the blocking client's, run right after it in the same round: " +
            $"median {Ratio(ratios[ratios.Length / 2])} (spread {Ratio(ratios[0])}–{Ratio(ratios[^1])}, worst {Ratio(ratios[0])}); " +
            "the machine's fast and slow spells move both far more than they differ, so the target is judged on these.");
        r.Paragraph(CollapseCause);
        double[] client = clientRatios.Order().ToArray();
        // The value handed over is the median ratio divided by the goal, so 1 means just met: a
        // ratio of 0.99 gives 1.1, and 0.81 gives 0.9.
        r.Target("TCP client: USocket ≥ 0.9× a blocking client with the same framing and cipher (median of the rounds' ratios)",
            [client[client.Length / 2] / 0.9],
            $"{Ratio(client[client.Length / 2])} (spread {Ratio(client[0])}–{Ratio(client[^1])}, worst round {Ratio(client[0])}; " +
            $"medians {N0(us.MessagesPerSecond)} vs {N0(a.MessagesPerSecond)} msg/s, {Ratio(us.MessagesPerSecond / a.MessagesPerSecond)})");
        // Judged against the raw echo in its own process, since the game server also pays for
        // process switches; the in-process ratio is only quoted in the text. The division by 0.9
        // scales it as in the client's target.
        r.Target("TCP server: the game server's echo ≥ 0.9× a raw echo server (each in a process of its own, median of the rounds' ratios)", [perRound[perRound.Length / 2] / 0.9],
            $"{Ratio(perRound[perRound.Length / 2])} (worst round {Ratio(perRound[0])}; {N0(g.MessagesPerSecond)} vs {N0(rawProcess.MessagesPerSecond)} msg/s; " +
            $"against the raw echo in the benchmark's process {Ratio(perRoundInProcess[perRoundInProcess.Length / 2])})");
    }

    private const string CollapseCause =
        "Why the USocket rounds were low and sometimes collapsed (0.42× once, rounds of 674 and 6,700 msg/s of 15 before " +
        "that). First, this benchmark drove the client with its pump spinning flat out, which the app never does, and the " +
        "app itself learned of a TCP reply only at the frame's deadline: TCP client reads happen in the hand-over and " +
        "nothing woke the main thread for them. A spinning thread on an oversubscribed machine is preempted for whole " +
        "time slices and each reply has to be found by polling (the flat-out row: its worst rounds and a p99 of " +
        "milliseconds). Second, once woken, the client still cost more threads than the blocking one: its socket was in " +
        "the runtime's socket engine (its connect and sends were asynchronous operations), so every packet that arrived " +
        "also woke the engine's poller thread, which handed a work item to the thread pool, whose workers then spun " +
        "(thousands of sched_yield a second, seen with strace) while the main thread and the server waited for a core. " +
        "Waking the main thread through a zero-byte receive's completion takes that path on every reply (the completion " +
        "row). Now the frame's wait watches the client's socket itself (`WakeSignal.WatchDescriptors`, given by the " +
        "world's pump), and such a socket never enters the engine: its connect does not wait (the drain, woken when the " +
        "socket becomes writable, reads the outcome), its sends go straight to the kernel while it takes them (the engine " +
        "only finishes a send the kernel's buffer has no room for), and its reads are one non-blocking receive each. Data " +
        "wakes the main thread straight from the kernel, as the blocking client's read does.";

    /// <summary>
    /// Runs one blocking client against one server for the given time. takeApart decides whether
    /// each echo is also deciphered and parsed, which is needed for a fair comparison with USocket
    /// but would only add client cost when servers are compared.
    /// </summary>
    private static EchoResult Blocking(IPEndPoint to, byte[] body, TimeSpan measure, bool takeApart)
    {
        using var client = new TcpBenchFramedClient(to, body);
        var rtts = new long[MaxSamples];
        int count = 0;
        // For 200 ms round trips run untimed, so that connection start-up and JIT compilation stay
        // out of the samples.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 200) client.RoundTrip(takeApart);
        var watch = Stopwatch.StartNew();
        long messages = 0;
        while (watch.Elapsed < measure)
        {
            long start = Stopwatch.GetTimestamp();
            client.RoundTrip(takeApart);
            // The cap is tested before the second timestamp is stored, so a full array drops the
            // sample while the message still counts below.
            if (count < MaxSamples) rtts[count++] = Stopwatch.GetTimestamp() - start;
            messages++;
        }
        // The elapsed time is read after the loop, so it includes the overrun of the last round
        // trip, whose message is counted too.
        return EchoResult.FromRoundTrips(messages, watch.Elapsed, rtts, count, 0);
    }

    // Each server gets `turns` turns of measure/turns with its own connected client, in rotation; the figures add up.
    private static EchoResult[] Interleaved(IPEndPoint[] to, byte[] body, TimeSpan measure, int turns)
    {
        // One connection per server is opened up front and kept for all turns, so no turn pays for
        // a connect.
        var clients = to.Select(e => new TcpBenchFramedClient(e, body)).ToArray();
        try
        {
            var rtts = to.Select(_ => new long[MaxSamples]).ToArray();
            var counts = new int[to.Length];
            var messages = new long[to.Length];
            var elapsed = new TimeSpan[to.Length];
            // All clients are warmed up before the first turn, so the first server in the rotation
            // is not measured colder than the others.
            foreach (TcpBenchFramedClient c in clients)
            {
                var warm = Stopwatch.StartNew();
                while (warm.ElapsedMilliseconds < 200) c.RoundTrip(false);
            }
            // With a measure of 2 s and 20 turns each turn lasts 100 ms, and each server still
            // gets 2 s in total.
            TimeSpan turn = measure / turns;
            for (int t = 0; t < turns; t++)
            {
                for (int i = 0; i < clients.Length; i++)
                {
                    var watch = Stopwatch.StartNew();
                    while (watch.Elapsed < turn)
                    {
                        long start = Stopwatch.GetTimestamp();
                        clients[i].RoundTrip(false);
                        if (counts[i] < MaxSamples) rtts[i][counts[i]++] = Stopwatch.GetTimestamp() - start;
                        messages[i]++;
                    }
                    // Adds the time the turn really took, not its nominal length: a turn ends only
                    // after its last round trip, and a slow one can overrun. Dividing by nominal
                    // time would overstate the rate.
                    elapsed[i] += watch.Elapsed;
                }
            }
            return Enumerable.Range(0, to.Length).Select(i => EchoResult.FromRoundTrips(messages[i], elapsed[i], rtts[i], counts[i], 0)).ToArray();
        }
        finally
        {
            foreach (TcpBenchFramedClient c in clients) c.Dispose();
        }
    }

    /// <summary>
    /// SlowShare is a fraction from 0 to 1 of the stored round trips, so 0.015 prints as 1.5%;
    /// LongestUs is in microseconds.
    /// </summary>
    private sealed record RoundDetail(double SlowShare, double LongestUs);

    /// <summary>
    /// Keeps the first three fields, the 1, 5 and 15 minute averages: "0.52 0.58 0.59 1/467 12345"
    /// becomes "0.52 0.58 0.59". Where /proc/loadavg does not exist the read throws an IOException
    /// and the report shows a question mark.
    /// </summary>
    private static string LoadAverage()
    {
        try
        {
            return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "?";
        }
    }

    /// <summary>How the main thread learns that a reply came.</summary>
    internal enum Drive
    {
        /// <summary>The app on Linux: the frame's wait watches the socket itself.</summary>
        WatchedSocket,

        /// <summary>The app where the wait cannot watch descriptors: a zero-byte receive's completion raises the hand-over.</summary>
        Completion,

        /// <summary>No wait at all: the pump run flat out on its thread (how this benchmark drove it before; the app never does).</summary>
        Spin,
    }

    // USocket as the app's main thread runs it: a world's pump whose wake is the hand-over signal, and a loop that
    // waits on that signal (at most a frame), lowers it and pumps, as a frame that a hand-over started early does.
    private static (EchoResult, RoundDetail) USocketEcho(IPEndPoint to, byte[] body, TimeSpan measure, Drive drive = Drive.WatchedSocket)
    {
        // Everything below hangs on a chain: SendOne sends a message, Pump runs the network, the
        // receive handler notes the time and sends the next one. The loops only keep pumping and
        // watch the clock.
        var socket = new USocket("tcp-bench");
        using var handOver = new Engine.Threading.WakeSignal();
        var pump = new NetworkPump();
        // Spin leaves the wake unset, as it never waits on the signal. Wake and Watch are both set
        // before the socket is added to the pump.
        if (drive != Drive.Spin) pump.Wake = handOver.Raise;
        // Where descriptors cannot be watched, WatchedSocket ends up with the same set-up as
        // Completion, and the two rows then measure the same thing.
        if (drive == Drive.WatchedSocket && Engine.Threading.WakeSignal.CanWatchDescriptors) pump.Watch = handOver.WatchDescriptors;
        pump.Add(socket);
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        void Pump()
        {
            if (drive != Drive.Spin)
            {
                // Wait, lower, then run, in that order. A hand-over raised while the pump runs
                // stays up and ends the next wait at once; lowering the signal after the run would
                // wipe it, and the reply would sit until the frame's limit of about 16.7 ms.
                handOver.Wait(frame);
                handOver.Reset();
            }
            pump.Run();
        }

        var rtts = new long[MaxSamples];
        int count = 0;
        // A single send time is enough because just one message is in flight; with more, a reply
        // would be timed against a later send.
        long sentAt = 0, received = 0;
        bool measuring = false;
        void SendOne()
        {
            CSBuffer bf = CSBuffer.New();
            bf.WriteBytes(body);
            // Taken after the buffer is filled, so copying the body is not part of the round trip,
            // while the framing and sending done inside Send are.
            sentAt = Stopwatch.GetTimestamp();
            socket.Send(0, 1, bf);
        }
        // The clock is read first, so that disposing the buffer and starting the next send do not
        // count towards this round trip. Replies during warm-up go through the same path but are
        // not stored.
        socket.UMsgReceive = bf =>
        {
            long rtt = Stopwatch.GetTimestamp() - sentAt;
            bf.Dispose();
            received++;
            if (measuring && count < MaxSamples) rtts[count++] = rtt;
            SendOne();
        };
        socket.Connect("127.0.0.1", to.Port, 1, 0, (int)NetworkProtocol.TCP);
        try
        {
            var watch = Stopwatch.StartNew();
            // The connection is completed by pumping, so this loop must call Pump and not just
            // sleep. After 20 s it gives up with an exception, and the finally block still tears
            // the socket down.
            while (!socket.run)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the TCP socket did not connect");
                Pump();
            }
            // Starts the chain; from here on each reply triggers the next send.
            SendOne();
            watch.Restart();
            while (watch.ElapsedMilliseconds < 200) Pump();
            measuring = true;
            // Remembers the replies counted during warm-up so they can be subtracted: 3,000 before
            // and 48,000 at the end makes 45,000 messages.
            long first = received;
            watch.Restart();
            while (watch.Elapsed < measure) Pump();
            // One millisecond in stopwatch ticks: 1,000,000 at a frequency of 1 GHz.
            long slowTicks = Stopwatch.Frequency / 1000;
            int slow = 0;
            long longest = 0;
            for (int i = 0; i < count; i++)
            {
                if (rtts[i] > slowTicks) slow++;
                longest = Math.Max(longest, rtts[i]);
            }
            // No samples gives a share of 0 instead of a division by zero. The longest is
            // converted from ticks, so 2,500,000 ticks at 1 GHz become 2,500 µs.
            var detail = new RoundDetail(count == 0 ? 0 : slow / (double)count, longest * 1e6 / Stopwatch.Frequency);
            return (EchoResult.FromRoundTrips(received - first, watch.Elapsed, rtts, count, 0), detail);
        }
        finally
        {
            // Runs before the using declaration disposes the signal, so the socket is torn down
            // while the signal that the pump was given still exists.
            socket.OnDestroy();
        }
    }
}

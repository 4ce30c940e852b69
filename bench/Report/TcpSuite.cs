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
    private const int MaxSamples = 1 << 21;

    public static void Run(ReportBuilder r, ReportOptions o, TextWriter log)
    {
        using var server = GameServerProcess.Start();
        using var rawEcho = new TcpBenchEchoServer();
        var game = new IPEndPoint(IPAddress.Loopback, server.TcpPort);
        var body = new byte[BodyBytes];
        new Random(3).NextBytes(body);
        var measure = TimeSpan.FromSeconds(o.EchoSeconds / 2);
        var results = new Dictionary<string, List<EchoResult>>();
        void Add(string name, EchoResult e) => (results.TryGetValue(name, out var l) ? l : results[name] = []).Add(e);
        // Alternating rounds, so the four see the same load.
        for (int round = 0; round < 3; round++)
        {
            Add("USocket", USocketEcho(game, body, measure));
            Add("framed client, taken apart", Blocking(game, body, measure, takeApart: true));
            Add("framed client → game server", Blocking(game, body, measure, takeApart: false));
            Add("framed client → raw echo", Blocking(rawEcho.EndPoint, body, measure, takeApart: false));
            log.WriteLine($"tcp round {round}: " + string.Join("; ", results.Select(x => $"{x.Key} {x.Value[^1].MessagesPerSecond:F0}/s")));
            log.Flush();
        }
        EchoResult M(string name) => results[name].OrderBy(x => x.MessagesPerSecond).ElementAt(results[name].Count / 2);
        var us = M("USocket");
        var a = M("framed client, taken apart");
        var g = M("framed client → game server");
        var raw = M("framed client → raw echo");
        r.Heading("TCP baselines that do the same work");
        r.Paragraph($"One connection, one {BodyBytes}-byte message in flight, 127.0.0.1, the game server in its own process. " +
            "(a) The client: `USocket` over TCP (framing, cipher, `TChannel`, its completions handed to the pumping thread, " +
            "the pump run flat out) beside a blocking client that frames, enciphers, sends, reads the echo and deciphers and " +
            "takes it apart with the same codec, against the same game server. (b) The server: the same blocking framed " +
            "client (reading each echo back without taking it apart) against the game server's echo and against a raw echo " +
            "server that sends the bytes straight back. Median of 3 alternating rounds of " +
            $"{measure.TotalSeconds:0.#} s.");
        r.Table(["Case", "Msg/s", "RTT p50", "RTT p99", "Ratio"],
        [
            ["(a) blocking framed client → game server", N0(a.MessagesPerSecond), Micros(a.P50Us), Micros(a.P99Us), "1.00×"],
            ["(a) USocket → game server", N0(us.MessagesPerSecond), Micros(us.P50Us), Micros(us.P99Us), Ratio(us.MessagesPerSecond / a.MessagesPerSecond)],
            ["(b) framed client → raw echo server", N0(raw.MessagesPerSecond), Micros(raw.P50Us), Micros(raw.P99Us), "1.00×"],
            ["(b) framed client → game server", N0(g.MessagesPerSecond), Micros(g.P50Us), Micros(g.P99Us), Ratio(g.MessagesPerSecond / raw.MessagesPerSecond)],
        ]);
        r.Target("TCP client: USocket ≥ 0.9× a blocking client with the same framing and cipher", [us.MessagesPerSecond / a.MessagesPerSecond / 0.9],
            $"{Ratio(us.MessagesPerSecond / a.MessagesPerSecond)} ({N0(us.MessagesPerSecond)} vs {N0(a.MessagesPerSecond)} msg/s)");
        r.Target("TCP server: the game server's echo ≥ 0.8× a raw echo server", [g.MessagesPerSecond / raw.MessagesPerSecond / 0.8],
            $"{Ratio(g.MessagesPerSecond / raw.MessagesPerSecond)} ({N0(g.MessagesPerSecond)} vs {N0(raw.MessagesPerSecond)} msg/s)");
    }

    private static EchoResult Blocking(IPEndPoint to, byte[] body, TimeSpan measure, bool takeApart)
    {
        using var client = new TcpBenchFramedClient(to, body);
        var rtts = new long[MaxSamples];
        int count = 0;
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 200) client.RoundTrip(takeApart);
        var watch = Stopwatch.StartNew();
        long messages = 0;
        while (watch.Elapsed < measure)
        {
            long start = Stopwatch.GetTimestamp();
            client.RoundTrip(takeApart);
            if (count < MaxSamples) rtts[count++] = Stopwatch.GetTimestamp() - start;
            messages++;
        }
        return EchoResult.FromRoundTrips(messages, watch.Elapsed, rtts, count, 0);
    }

    // USocket as the socket benchmarks drive it: its service hands over in the socket's Update, on this thread.
    private static EchoResult USocketEcho(IPEndPoint to, byte[] body, TimeSpan measure)
    {
        var socket = new USocket("tcp-bench");
        var rtts = new long[MaxSamples];
        int count = 0;
        long sentAt = 0, received = 0;
        bool measuring = false;
        void SendOne()
        {
            CSBuffer bf = CSBuffer.New();
            bf.WriteBytes(body);
            sentAt = Stopwatch.GetTimestamp();
            socket.Send(0, 1, bf);
        }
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
            while (!socket.run)
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the TCP socket did not connect");
                socket.Update();
            }
            SendOne();
            watch.Restart();
            while (watch.ElapsedMilliseconds < 200)
            {
                socket.Update();
            }
            measuring = true;
            long first = received;
            watch.Restart();
            while (watch.Elapsed < measure)
            {
                socket.Update();
            }
            return EchoResult.FromRoundTrips(received - first, watch.Elapsed, rtts, count, 0);
        }
        finally
        {
            socket.OnDestroy();
        }
    }
}

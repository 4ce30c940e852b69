using BenchmarkDotNet.Running;
using Bench.Report;

// dotnet run -c Release --project bench -- report            every suite, short, into bench/results/
// dotnet run -c Release --project bench -- --filter '*' [--job short]   the BenchmarkDotNet suites
if (args.Length > 0 && args[0] == "report") return ReportCommand.Run(args[1..]);
// dotnet run -c Release --project bench -- hostile [--only TEXT]   the game server against hostile clients: figures
// (--only: the players' quiet rate and the attacks whose name contains TEXT, nothing else)
if (args.Length > 0 && args[0] == "hostile") return await Bench.HostileClientRun.RunAsync(args.Length >= 3 && args[1] == "--only" ? args[2] : null);
// dotnet run -c Release --project bench -- capacity [tcp|kcp] [PLAYERS...]   players playing rounds, ramped 1,000 → 10,000
if (args.Length > 0 && args[0] == "capacity") return await Bench.CapacityRun.RunAsync(args[1..]);
// dotnet run -c Release --project bench -- cluster            the sample game's capacity: one process against 1 and 3 silos
if (args.Length > 0 && args[0] == "cluster") return await Bench.ClusterCapacityRun.RunAsync(args[1..]);
// The cipher suite runs itself again through this with vector paths switched off by the runtime's settings.
if (args.Length > 0 && args[0] == "cipher-run") return CodecSuites.CipherChild();
// Rows of the in-game KCP benchmark on one game server: kcp-game-row SECONDS LOSS/IN-FLIGHT ...
if (args.Length >= 3 && args[0] == "kcp-game-row")
{
    using var server = Bench.GameServerProcess.Start();
    var c = System.Globalization.CultureInfo.InvariantCulture;
    foreach (string row in args[2..])
    {
        string[] f = row.Split('/');
        for (int seed = 11; seed < 14; seed++)
        {
            var e = Bench.KcpInGameBenchmark.Run(server, double.Parse(f[0], c), int.Parse(f[1], c), TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(double.Parse(args[1], c)), seed);
            Console.WriteLine($"{row} seed {seed}: {e.MessagesPerSecond:F0}/s p50 {e.P50Us:F0} p99 {e.P99Us:F0} µs");
        }
    }
    return 0;
}
// The idle benchmark's yardstick: plain-window [FPS]
if (args.Length > 0 && args[0] == "plain-window") return Bench.PlainWindow.Run(args[1..]);
// The TCP suite's raw echo server in a process of its own, as the game server runs.
if (args.Length > 0 && args[0] == "raw-echo") return Bench.TcpBenchEchoServer.RunAsProcess();
// The socket benchmarks run the game server out of process through this.
if (args.Length > 0 && args[0] == "game-server") return await DevServers.CommandLine.RunAsync(["game", .. args[1..]], Console.Out, Console.Error);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

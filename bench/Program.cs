using BenchmarkDotNet.Running;
using Bench.Report;

// dotnet run -c Release --project bench -- report            every suite, short, into bench/results/
// dotnet run -c Release --project bench -- --filter '*' [--job short]   the BenchmarkDotNet suites
if (args.Length > 0 && args[0] == "report") return ReportCommand.Run(args[1..]);
// dotnet run -c Release --project bench -- hostile            the game server against hostile clients: figures
if (args.Length > 0 && args[0] == "hostile") return await Bench.HostileClientRun.RunAsync();
// The cipher suite runs itself again through this with vector paths switched off by the runtime's settings.
if (args.Length > 0 && args[0] == "cipher-run") return CodecSuites.CipherChild();
// The socket benchmarks run the game server out of process through this.
if (args.Length > 0 && args[0] == "game-server") return await DevServers.CommandLine.RunAsync(["game", .. args[1..]], Console.Out, Console.Error);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

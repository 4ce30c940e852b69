/*
 * Drives the lab from the command line: Main turns the arguments into one LabOptions through Parse
 * and then takes one of two paths. With merge files it only reads figures saved by earlier runs
 * and writes them as one results file. Otherwise it checks that the machine can host the lab,
 * publishes the content once, and awaits one LabRun per pair of profile and congestion control,
 * one after another, before writing the results. Signals reach the runs through a shared
 * cancellation token, and a finally block removes the work folder however the measuring ends.
 * Outcomes are reported as exit codes, so scripts can tell a bad option from a failed step or an
 * unsuitable machine.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace NetLab;

internal static class Program
{
    /// <summary>Exit code when this machine cannot make the lab (not root, a tool missing); the reason is printed.</summary>
    public const int Unavailable = 4;

    /// <summary>
    /// The defaults and profile names in this text are written by hand; the real ones sit in Parse
    /// and Profile.Known, so a change there must be repeated here.
    /// </summary>
    public const string Usage =
        "Usage (as root): dotnet run -c Release --project tools/NetLab -- [PROFILE...|all] [options]\n" +
        "  PROFILE           wifi, 4g, 3g, lossy, burst, asym, bloat (default: all, one after another)\n" +
        "  --rtt MS          override the profile's round trip (ms)\n" +
        "  --jitter MS       override its jitter (± ms on the round trip)\n" +
        "  --mbit N          override its bandwidth (Mbit/s)\n" +
        "  --loss PCT        override its loss (% each way)\n" +
        "  --requests N      echo requests per transport and round (default 1000)\n" +
        "  --samples N       samples of each figure, taken in turn with the other side's (default 3)\n" +
        "  --cc LIST         TCP congestion controls to run each profile under, in turn (default cubic,bbr)\n" +
        "  --bg-requests N   echo requests per transport beside the background download (default 50)\n" +
        "  --bytes N         bytes of each echo request (default 64)\n" +
        "  --partition S     length of each partition (default 10 s)\n" +
        "  --group-mb N      size of the \"Hall\" group a fresh device downloads (default 20)\n" +
        "  --results FILE    the results file (default bench/results/NETLAB.md; charts beside it)\n" +
        "  --keep            keep the working folder (logs, device data) under /tmp\n" +
        "  --host DIR        run the Host published in DIR (dotnet publish src/Host -c Release -r linux-x64 -o DIR: what ships,\n" +
        "                    compiled ahead of time) instead of the one built beside the lab\n" +
        "  --update          measure updates from version 1 alone (a code change, a changed asset; patches served and hidden), into the results file's update section\n" +
        "  --merge A.json... write one results file from the figures other runs saved beside theirs (runs nothing)\n" +
        "Exit codes: 0 every step ran, 1 a step failed, 2 a bad option, 4 this machine cannot make the lab.\n";

    /// <summary>
    /// Reads a value the build stored in the assembly as metadata, such as the RepoRoot and
    /// HostFolder paths. Single throws when the key is absent or present twice, so a broken project
    /// file shows at the first use.
    /// </summary>
    internal static string Meta(string key) => typeof(Program).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    /// <summary>
    /// Returns 0, 1, 2 or 4 as the usage text lists them, and 130 when the run is cancelled.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        // Looked for before parsing, so help is shown even when other arguments are invalid.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.Write(Usage);
            return 0;
        }
        LabOptions? options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("netlab: " + e.Message + "\n" + Usage);
            return 2;
        }
        // Merging comes before the machine check because it only reads and writes files: it needs
        // neither root nor the network tools.
        if (options.Merge.Count > 0)
        {
            // Runs made side by side (one per congestion control) become one file with a column for each.
            List<SavedRun> runs;
            try
            {
                // ToList makes the reads happen here; left lazy, a FormatException from a bad file
                // would surface below, outside this catch.
                runs = options.Merge.Select(SavedRun.Read).ToList();
            }
            catch (FormatException e)
            {
                Console.Error.WriteLine("netlab: " + e.Message);
                return 2;
            }
            // OrderBy is stable, so within a profile the results keep the order of the files
            // given: merging a cubic run and then a bbr run yields wifi cubic, wifi bbr, 4g cubic
            // and so on. A profile name not in Known gets index -1 and sorts first.
            var merged = runs.SelectMany(r => r.Results).OrderBy(r => Array.FindIndex(Profile.Known, p => p.Name == r.Profile.Name)).ToList();
            ResultsWriter.RunInfo first = runs[0].Run;
            // With --update: the saved update runs become the file's update section, the rest of the file kept.
            Action<string, ResultsWriter.RunInfo, IReadOnlyList<ProfileResult>> write = options.Update ? UpdateWriter.Write : ResultsWriter.Write;
            // Whatever is not replaced here comes from the first run. The longest duration is
            // taken, not the sum, since the runs are meant to overlap: 10 and 12 minutes give 12.
            write(options.ResultsFile, first with
            {
                Command = string.Join("`, `", runs.Select(r => r.Run.Command)),
                Commit = string.Join(", ", runs.Select(r => r.Run.Commit).Distinct()),
                Took = TimeSpan.FromTicks(runs.Max(r => r.Run.Took.Ticks)),
                LoadBefore = string.Join(" / ", runs.Select(r => r.Run.LoadBefore)),
                LoadAfter = string.Join(" / ", runs.Select(r => r.Run.LoadAfter)),
            }, merged);
            Console.WriteLine("netlab: merged " + runs.Count + " runs into " + Path.GetFullPath(options.ResultsFile));
            return 0;
        }
        // The congestion control check reads a Linux /proc file, so it runs only once Unavailable
        // has returned null.
        if ((Link.Unavailable() ?? Link.MissingCongestionControl(options.CongestionControls)) is { } why)
        {
            Console.Error.WriteLine("netlab: cannot run here: " + why);
            return Unavailable;
        }

        // Ctrl+C and SIGTERM cancel the run; every step then unwinds and removes what it made.
        using var cancel = new CancellationTokenSource();
        void Stop(PosixSignalContext c)
        {
            // Cancelling the signal suppresses its default action, which would end the process
            // before the cleanup could run.
            c.Cancel = true;
            Console.Error.WriteLine("netlab: stopping, removing what the run made");
            cancel.Cancel();
        }
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        var started = DateTime.UtcNow;
        var clock = Stopwatch.StartNew();
        // Sampled before publishing and measuring start, so it shows what else the machine was
        // doing rather than the lab's own load.
        string loadBefore = Load();
        string commit = Commit(); // what was built and is measured, before anything moves the work tree

        var results = new List<ProfileResult>();
        try
        {
            Directory.CreateDirectory(options.WorkFolder);
            void Say(string line) => Console.WriteLine($"netlab {clock.Elapsed:mm\\:ss} {line}");
            Say($"publishing a \"Hall\" group of {options.GroupBytes / 1e6:0.#} MB");
            // A Host given with --host replaces the one built beside the lab, both for publishing
            // the content and for the runs.
            string hostFolder = options.HostFolder ?? Meta("HostFolder");
            Say("the Host: " + (options.HostFolder is null ? "as built, " : "published, ") + hostFolder);
            Content content = Content.Publish(hostFolder, Path.Combine(options.WorkFolder, "content"), options.GroupBytes, _ => { });
            // kcp-go is optional: when it cannot be built, the reason is logged and handed to the
            // runs, and the lab goes on without it.
            var (kcpGo, kcpGoMissing) = BuildKcpGo();
            if (kcpGoMissing is not null) Say("kcp-go's echo is left out: " + kcpGoMissing);
            var lab = new LabRun(options, content, hostFolder, Meta("DevServersFolder"), kcpGo, kcpGoMissing, Say);
            int links = 0;
            foreach (Profile profile in options.Profiles)
            {
                // Each run is awaited before the next starts, so links never compete with each
                // other. The defaults give 7 profiles times 2 controls, 14 runs. An exception
                // leaves both loops and skips the writing below, so a stopped run does not replace
                // the results with partial ones.
                foreach (string cc in options.CongestionControls)
                {
                    // Names of this run alone: another run at the same time (CI and a developer) gets other namespaces.
                    string id = $"nl{Environment.ProcessId}{(char)('a' + links++)}";
                    // The id prefixes the link's namespaces: process 4321 gives nl4321a for the
                    // first link, nl4321b for the second.
                    results.Add(await lab.Run(profile, cc, id, cancel.Token));
                }
            }
            var info = new ResultsWriter.RunInfo(commit, "dotnet run -c Release --project tools/NetLab -- " + string.Join(' ', args),
                started, clock.Elapsed, loadBefore, Load(), options);
            if (options.Update) UpdateWriter.Write(options.ResultsFile, info, results);
            else
            {
                ResultsWriter.Write(options.ResultsFile, info, results);
                // The figures are also saved beside the results file, NETLAB.md giving
                // NETLAB.json, in the form --merge reads back.
                SavedRun.Write(Path.ChangeExtension(options.ResultsFile, ".json"), new SavedRun(info, results));
            }
            Say("results: " + Path.GetFullPath(options.ResultsFile));
            // Met has three states; null means that the target does not apply or could not be
            // judged, and prints as n/a.
            foreach (var t in options.Update ? UpdateWriter.Targets(results) : ResultsWriter.Targets(results))
                Say($"  {t.Profile,-6} {t.CongestionControl,-5} {(t.Met switch { true => "met   ", false => "MISSED", null => "n/a   " })} {t.Target}: {t.Measured}");
            foreach (ProfileResult r in results)
                foreach (string f in r.Failures) Console.Error.WriteLine($"netlab: {r.Profile.Name}/{r.CongestionControl}: {f}");
            // Only recorded failures decide the exit code; the targets printed above are not
            // consulted here.
            return results.Any(r => r.Failures.Count > 0) ? 1 : 0;
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine("netlab: stopped");
            // By shell convention 130 is 128 plus SIGINT's number 2; SIGTERM ends here with the
            // same code.
            return 130;
        }
        catch (LabException e)
        {
            Console.Error.WriteLine("netlab: " + e.Message);
            return 1;
        }
        finally
        {
            if (!options.KeepWork)
            {
                // A folder that cannot be deleted is reported but not thrown, so the exit code
                // already chosen still stands.
                try
                {
                    Directory.Delete(options.WorkFolder, recursive: true);
                }
                catch (IOException e)
                {
                    Console.Error.WriteLine($"netlab: could not remove {options.WorkFolder}: {e.Message}");
                }
            }
            else Console.WriteLine("netlab: kept " + options.WorkFolder);
        }
    }

    /// <summary>
    /// Reads the arguments from left to right: a repeated option replaces its earlier value, while
    /// profiles and merge files accumulate. Bad input is raised as FormatException, which Main
    /// turns into the usage text and exit code 2.
    /// </summary>
    internal static LabOptions Parse(IReadOnlyList<string> args)
    {
        var profiles = new List<Profile>();
        // Null means that the profile keeps its own figure. Zero cannot serve for that, since
        // --loss 0 is a valid override.
        double? rtt = null, jitter = null, mbit = null, loss = null;
        int requests = 1000, bytes = 64, samples = 3, backgroundRequests = 50;
        string[] controls = ["cubic", "bbr"];
        double partition = 10, groupMb = 20;
        string results = Path.Combine(Meta("RepoRoot"), "bench", "results", "NETLAB.md");
        bool keep = false, update = false;
        string? host = null;
        var merge = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves i onto the value, so the loop's own increment then steps past it: for "--rtt
            // 80" at 0, i becomes 1 here and 2 on the next turn.
            string Value() => i + 1 < args.Count ? args[++i] : throw new FormatException(a + " needs a value");
            double Number(double min, double max)
            {
                string v = Value();
                // The bounds are inclusive, and NaN fails both comparisons and is refused. The
                // invariant culture keeps 0.5 meaning the same under any locale.
                return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double n) && n >= min && n <= max
                    ? n : throw new FormatException($"{a} must be a number from {min} to {max}, not '{v}'");
            }
            switch (a)
            {
                case "--rtt": rtt = Number(0, 10_000); break;
                case "--jitter": jitter = Number(0, 10_000); break;
                case "--mbit": mbit = Number(0.01, 10_000); break;
                case "--loss": loss = Number(0, 100); break;
                // The cast drops a fraction: 10.7 becomes 10.
                case "--requests": requests = (int)Number(1, 1_000_000); break;
                case "--bytes": bytes = (int)Number(8, 8000); break;
                case "--samples": samples = (int)Number(1, 100); break;
                case "--bg-requests": backgroundRequests = (int)Number(1, 100_000); break;
                case "--cc":
                    {
                        string v = Value();
                        // Distinct keeps the first occurrence, so "bbr,cubic,bbr" runs bbr and
                        // then cubic, not bbr twice.
                        controls = v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Distinct().ToArray();
                        // Only the form of the names is checked here; whether the kernel offers
                        // them is checked later in Main, so parsing works on any machine.
                        if (controls.Length == 0 || controls.Any(c => !c.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_')))
                            throw new FormatException($"--cc takes congestion control names separated by commas (cubic,bbr), not '{v}'");
                        break;
                    }
                case "--partition": partition = Number(1, 600); break;
                case "--group-mb": groupMb = Number(0, 2000); break;
                case "--results": results = Value(); break;
                case "--keep": keep = true; break;
                case "--host":
                    host = Path.GetFullPath(Value());
                    // Checked now, so that a wrong folder is refused as a bad option instead of
                    // failing after the lab has begun.
                    if (!File.Exists(Path.Combine(host, "Host")) || !File.Exists(Path.Combine(host, "assets", "BuildInfo.json")))
                    {
                        throw new FormatException($"--host {host}: no published Host there (its Host executable and assets/BuildInfo.json)");
                    }
                    break;
                case "--update": update = true; break;
                case "--merge":
                    // Takes one file at least, then every argument up to the next one starting
                    // with "--"; a profile name placed after the files would be read as a file.
                    merge.Add(Value());
                    while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) merge.Add(args[++i]);
                    break;
                case "all": profiles.AddRange(Profile.Known); break;
                default:
                    // Anything unrecognised lands here, a mistyped option included, hence the
                    // wording of the message. Profile names ignore case.
                    profiles.Add(Profile.Find(a) ?? throw new FormatException($"unknown profile or option '{a}' (profiles: {string.Join(", ", Profile.Known.Select(p => p.Name))})"));
                    break;
            }
        }
        if (profiles.Count == 0) profiles.AddRange(Profile.Known);
        // Records compare by value, so "wifi all" runs wifi once, and first. Overrides apply to
        // each chosen profile and leave the name, loss direction, burst length and queue alone:
        // asym with --loss 5 still loses upstream only.
        var chosen = profiles.Distinct().Select(p => p with
        {
            RoundTripMs = rtt ?? p.RoundTripMs, JitterMs = jitter ?? p.JitterMs, Mbit = mbit ?? p.Mbit, LossPercent = loss ?? p.LossPercent,
        }).ToList();
        // Megabytes are decimal, so the default 20 becomes 20,000,000 bytes. The process id in the
        // work folder's name keeps simultaneous runs apart.
        return new LabOptions
        {
            Profiles = chosen, Requests = requests, RequestBytes = bytes, Samples = samples, CongestionControls = controls, BackgroundRequests = backgroundRequests, PartitionSeconds = partition, GroupBytes = (long)(groupMb * 1e6),
            Merge = merge, Update = update, ResultsFile = results, WorkFolder = Path.Combine(Path.GetTempPath(), "netlab-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture)), KeepWork = keep,
            HostFolder = host,
        };
    }

    /// <summary>
    /// Gives either the path of the built echo program or the reason there is none, checking the
    /// toolchain and the library before trying to build.
    /// </summary>
    private static (string? Exe, string? Missing) BuildKcpGo()
    {
        string? go = Interop.GoProgram.FindGo();
        if (go is null) return (null, "the Go toolchain is not installed (Debian package golang-go)");
        if (!Directory.Exists(Interop.GoProgram.KcpGoFolder)) return (null, "kcp-go is not installed (Debian package golang-github-xtaci-kcp-dev)");
        try
        {
            return (Interop.GoProgram.Build(go, Path.Combine(Meta("RepoRoot"), "bench", "kcpgo-echo", "main.go"), "kcpgo-echo"), null);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException or IOException)
        {
            return (null, "kcp-go's echo did not build: " + e.Message);
        }
    }

    private static string Load()
    {
        try
        {
            // The first three fields are the 1, 5 and 15 minute load averages; the rest of the
            // line is dropped.
            return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>
    /// Labels the results with the short hash and subject of the latest commit, or "unknown" when
    /// git cannot be started.
    /// </summary>
    private static string Commit()
    {
        try
        {
            var info = new ProcessStartInfo("git", ["-C", Meta("RepoRoot"), "log", "-1", "--format=%h %s"]) { RedirectStandardOutput = true, UseShellExecute = false };
            using var git = Process.Start(info)!;
            // The output is read to its end before waiting; waiting first could stall if git
            // filled the pipe.
            string line = git.StandardOutput.ReadToEnd().Trim();
            git.WaitForExit(5000);
            return line.Length > 80 ? line[..80] + "…" : line;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "unknown";
        }
    }
}

/*
 * Measures one network profile at a time from end to end: real servers, a Host client, curl and
 * optionally kcp-go's echo run on the two sides of a link that counts bytes and can be cut. Run
 * makes the link, waits until the servers are ready, then does the steps in a fixed order, because
 * later ones use what earlier ones left: the device folder, the cold start's time and its byte
 * count. StartHost serves the three start-up measurements, while Play drives a longer session
 * through a script and exchanges signal files with it. Results gather in one ProfileResult, and a
 * step that fails with a LabException is noted there without stopping the next.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace NetLab;

/// <summary>What a run of the lab was asked for.</summary>
internal sealed record LabOptions
{
    public required IReadOnlyList<Profile> Profiles { get; init; }

    /// <summary>Echo requests per transport.</summary>
    public int Requests { get; init; } = 1000;

    /// <summary>Bytes of each echo request.</summary>
    public int RequestBytes { get; init; } = 64;

    /// <summary>Length of each partition (s).</summary>
    public double PartitionSeconds { get; init; } = 10;

    /// <summary>Size of the "Hall" group a fresh device downloads (bytes).</summary>
    public long GroupBytes { get; init; } = 20_000_000;

    /// <summary>The results file (Markdown; the charts go beside it).</summary>
    public required string ResultsFile { get; init; }

    /// <summary>The run's working folder (logs, device data, published content); removed at the end unless kept.</summary>
    public required string WorkFolder { get; init; }

    public bool KeepWork { get; init; }
}

/// <summary>
/// One profile of the lab: its link, the servers in the servers' namespace, and the four measurements with the Host
/// (and curl, and kcp-go's echo) in the device's namespace. Every wait is bounded; the link and every process of the
/// profile are gone when <see cref="Run"/> returns or throws.
/// </summary>
internal sealed class LabRun(LabOptions options, Content content, string hostFolder, string devServersFolder, string? kcpGo, string? kcpGoMissing, Action<string> say)
{
    /// <summary>
    /// Kept apart from the game ports in Content, so the byte counters on the echo ports see echo
    /// traffic only and not the lobby and table traffic of the play session.
    /// </summary>
    public const int EchoTcpPort = 9100, EchoKcpPort = 9110, EchoChannelPort = 9101, KcpGoPort = 9120;

    /// <summary>kcp-go's session with the settings our channel uses.</summary>
    private static readonly string[] KcpGoSettings = ["-interval", "20", "-resend", "5"];

    /// <summary>
    /// A LabException inside a step is recorded and the profile goes on; one thrown while the link
    /// or the servers come up, and any other exception such as a cancellation, leaves this method
    /// and ends the profile without a result.
    /// </summary>
    public async Task<ProfileResult> Run(Profile profile, string id, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var result = new ProfileResult(profile) { GroupBytes = content.GroupBytes };
        string dir = Path.Combine(options.WorkFolder, profile.Name);
        Directory.CreateDirectory(dir);
        // Protocol and port of each byte counter. The keys are the names looked up in link.Bytes()
        // later, so renaming one here breaks those lookups.
        var counted = new Dictionary<string, (string, int)>
        {
            ["tcp"] = ("tcp", EchoTcpPort), ["kcp"] = ("udp", EchoKcpPort), ["kcp-go"] = ("udp", KcpGoPort), ["resources"] = ("tcp", Content.ResourcePort),
        };
        say($"{profile.Name}: {profile.Describe()}: making the link");
        await using var link = await Link.Create(id, profile, Path.Combine(dir, "link"), counted);
        string S = Link.ServersAddress;
        string servers = Path.Combine(devServersFolder, "DevServers");
        string Log(string name) => Path.Combine(dir, name + ".log");
        // Each process is paired with the text that its output must show before it counts as
        // ready. The order matters, since the resource server is picked out by index below. The
        // two game servers have separate data folders, so the echo load never touches the database
        // that Play reads at the end.
        var starting = new List<(LabProcess, string)>
        {
            (link.Start("version server", link.Servers, servers, ["version", "--records", content.Records, "--host", S, "--port", Content.VersionPort.ToString(CultureInfo.InvariantCulture)], Log("version")), "listening on"),
            (link.Start("resource server", link.Servers, servers, ["resources", "--root", content.Resources, "--host", S, "--port", Content.ResourcePort.ToString(CultureInfo.InvariantCulture)], Log("resources")), "listening on"),
            (link.Start("game server", link.Servers, servers, ["game", "--host", S, "--data", Path.Combine(dir, "game"),
                "--tcp-port", Content.GamePort.ToString(CultureInfo.InvariantCulture), "--kcp-port", Content.GameKcpPort.ToString(CultureInfo.InvariantCulture),
                "--channel-port", Content.GameChannelPort.ToString(CultureInfo.InvariantCulture)], Log("game")), "listening on"),
            (link.Start("echo game server", link.Servers, servers, ["game", "--host", S, "--data", Path.Combine(dir, "echo"),
                "--tcp-port", EchoTcpPort.ToString(CultureInfo.InvariantCulture), "--kcp-port", EchoKcpPort.ToString(CultureInfo.InvariantCulture),
                "--channel-port", EchoChannelPort.ToString(CultureInfo.InvariantCulture)], Log("echo")), "listening on"),
        };
        if (kcpGo is not null)
            starting.Add((link.Start("kcp-go echo", link.Servers, kcpGo, ["-serve", "-listen", $"{S}:{KcpGoPort}", .. KcpGoSettings], Log("kcpgo-server")), "LISTENING"));
        // The processes were all launched above and start side by side; the waits come one after
        // another, each with its own 60 s. No measurement begins before the last is ready, so
        // server start-up is not part of any timing.
        foreach (var (p, line) in starting) await p.WaitForLine(line, TimeSpan.FromSeconds(60), cancel);
        LabProcess resources = starting[1].Item1;

        // Turns a LabException into an entry in result.Failures. The fields that the step would
        // have set stay as they were, so a later step that needs them has to check, as CutDownload
        // does with the cold start's time.
        async Task Step(string name, Func<Task> step)
        {
            say($"{profile.Name}: {name}");
            try
            {
                await step();
            }
            catch (LabException e)
            {
                result.Failures.Add($"{name}: {e.Message}");
                say($"{profile.Name}: {name} FAILED: {e.Message}");
            }
        }

        // Shared by the cold start, the warm start and the play session: the cold start fills it
        // and the other two rely on that content. The cut download uses a folder of its own.
        string device = Path.Combine(dir, "device");
        await Step("fresh start (the whole group downloaded)", async () =>
        {
            // The counter keeps running across steps, so the cold start's share is the difference
            // of two readings: 1,000 before and 21,001,000 after give 21,000,000 bytes.
            long before = (await link.Bytes())["resources"];
            result.ColdStartMs = await StartHost(link, device, "cold", dir, null, cancel);
            result.ColdLinkBytes = (await link.Bytes())["resources"] - before;
        });
        await Step("warm start", async () => result.WarmStartMs = await StartHost(link, device, "warm", dir, null, cancel));
        await Step("curl, the same files", async () => (result.CurlMs, result.CurlConnections) = await Curl(link, cancel));
        await Step("a fresh start cut by a partition", async () => result.CutDownload = await CutDownload(link, resources, dir, result.ColdStartMs, result.ColdLinkBytes, cancel));
        await Step("play: round trips and a partition", async () => await Play(link, device, dir, result, cancel));
        result.Seconds = clock.Elapsed.TotalSeconds;
        say($"{profile.Name}: done in {result.Seconds:0} s");
        return result;
    }

    private string[] HostArgs(string data, params string[] more) =>
        ["--headless", "--data", data, "--build-info", content.BuildInfo, "--public-key", content.PublicKey, .. more];

    /// <summary>Milliseconds from starting the Host process to its hot-update code running.</summary>
    private async Task<double> StartHost(Link link, string data, string name, string dir, Func<LabProcess, Task>? meanwhile, CancellationToken cancel)
    {
        using LabProcess host = link.Start("Host (" + name + ")", link.Device, Path.Combine(hostFolder, "Host"), HostArgs(data, "--exit-after-start"), Path.Combine(dir, "host-" + name + ".log"));
        // Runs beside the wait for the start line, which is how the partition falls into a running
        // download. If it fails, the exception appears only at the await after that line, so a
        // failure of the wait itself is reported first.
        Task during = meanwhile?.Invoke(host) ?? Task.CompletedTask;
        // The time is taken at this line; the rest of the start-up and the exit below do not
        // count.
        long ms = await host.WaitForLine("Hot-update code started", StartLimit, cancel);
        await during;
        // Waiting for the exit keeps two Hosts from using the same data folder, as the next step
        // may start one on it. A non-zero exit fails the step even though the start line was seen.
        int exit = await host.WaitForExit(TimeSpan.FromSeconds(60), cancel);
        if (exit != 0) throw new LabException($"the Host ended with {exit}; see {dir}/host-{name}.log");
        return ms;
    }

    // A fresh start over the slowest profile takes minutes; this only guards against a hung one.
    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(12);

    /// <summary>curl fetching what a fresh device fetches, phase by phase as the client needs it, with as many connections at once as its downloader.</summary>
    private async Task<(double Ms, int Connections)> Curl(Link link, CancellationToken cancel)
    {
        const int connections = 3; // the client's download agents
        var (record, lists, files) = content.Urls;
        var watch = Stopwatch.StartNew();
        // A phase starts only when the one before it is complete; files are fetched in parallel
        // only within a phase. Each phase is a new curl process, so the time includes three
        // process starts and no connection is carried over. StartLimit applies to each phase, not
        // to the sum.
        foreach (string[] phase in new[] { new[] { record }, lists, files })
        {
            // --fail makes an HTTP error status a non-zero exit code; without it an error page
            // would pass as a downloaded file. -sS hides the progress meter but keeps the error
            // text for the exception.
            var args = new List<string> { "-sS", "--fail", "--parallel", "--parallel-max", connections.ToString(CultureInfo.InvariantCulture) };
            // curl pairs each -o with one URL, so it is repeated; a URL without one would write
            // its body to standard output.
            foreach (string url in phase) args.AddRange(["-o", "/dev/null", url]);
            var (exit, _, error) = await Shell.Run("ip", Link.In(link.Device, "curl", args), StartLimit, cancel);
            if (exit != 0) throw new LabException($"curl failed ({exit}): {error.Trim()}");
        }
        return (watch.Elapsed.TotalMilliseconds, connections);
    }

    /// <summary>
    /// Starts a Host on an empty device, cuts the link once a third of the group has arrived, heals
    /// it after the partition and lets the start finish. The server's log then tells resumed files
    /// from restarted ones, and the device folder is compared with what was published.
    /// </summary>
    private async Task<CutDownloadResult> CutDownload(Link link, LabProcess resources, string dir, double uncutMs, long uncutBytes, CancellationToken cancel)
    {
        // Without a finished cold start there is neither a time nor a byte count to compare the
        // cut one with.
        if (double.IsNaN(uncutMs)) throw new LabException("no uncut fresh start to place the cut in");
        // The log already holds the requests of the cold start, the warm start and curl; the line
        // count marks where this step's own lines begin.
        int before = resources.Lines().Length;
        long bytesBefore = (await link.Bytes())["resources"];
        string data = Path.Combine(dir, "device-cut");
        double ms = await StartHost(link, data, "cut", dir, async host =>
        {
            // Once a third of the group is on the device: the download is under way then.
            var watch = Stopwatch.StartNew();
            // With a group of 20,000,000 bytes the cut comes at 6,666,666 or just after, depending
            // on the 20 ms polling. Whatever lies in the data folder counts, not only files of the
            // group.
            while (BytesIn(data) < content.GroupBytes / 3)
            {
                // Ends the loop when the Host is gone, as the folder would not grow any more.
                if (host.HasExited || watch.Elapsed > StartLimit) throw new LabException("the download ended before a third of the group had arrived");
                await Task.Delay(20, cancel);
            }
            say($"  cut after {watch.ElapsedMilliseconds} ms with {BytesIn(data) / 1e6:0.0} MB on the device");
            await link.Cut();
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(options.PartitionSeconds), cancel);
            }
            finally
            {
                // In a finally so that a cancelled delay does not leave the link cut.
                await link.Heal();
            }
        }, cancel);
        long linkBytes = (await link.Bytes())["resources"] - bytesBefore;
        // "resources: GET /Linux/Hall/Padding0.4ca0194b.dat 200 12 ms": a file answered whole twice was fetched again from its start.
        string[] served = resources.Lines()[before..];
        // 206 is HTTP's Partial Content: the server sent part of a file, so these lines count
        // downloads that went on from an offset.
        int ranges = served.Count(l => l.Contains(" 206 range ", StringComparison.Ordinal));
        // Split at spaces, the path is word 2 and the status word 3. A path answered 200 once adds
        // 0, one answered three times adds 2; lines with 206 fall out at the status test.
        int again = served.Select(l => l.Split(' ')).Where(w => w.Length > 3 && w[1] == "GET" && w[3] == "200")
            .GroupBy(w => w[2]).Sum(g => g.Count() - 1);
        var (match, note) = SameBytes(data);
        return new CutDownloadResult(ms, uncutMs, options.PartitionSeconds, ranges, again, linkBytes, uncutBytes, match, note);
    }

    /// <summary>
    /// Gives 0 while the folder does not exist yet, so the caller can poll from the moment the Host
    /// is launched.
    /// </summary>
    private static long BytesIn(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Exists ? f.Length : 0) : 0;
        }
        catch (IOException)
        {
            return 0; // a file went away while it was counted: look again
        }
    }

    /// <summary>Whether every published resource file is on the device with the same bytes.</summary>
    private (bool, string) SameBytes(string data)
    {
        // Files are matched by content, not by name or place. Grouping the device's files by
        // length first means that only those of equal length are read and compared. Published
        // files with identical bytes can be matched by the same device file.
        string served = Path.Combine(content.Resources, Content.Platform);
        var onDevice = Directory.Exists(data)
            ? Directory.GetFiles(data, "*", SearchOption.AllDirectories).GroupBy(f => new FileInfo(f).Length).ToDictionary(g => g.Key, g => g.ToList())
            : [];
        int missing = 0;
        // The version lists are left out: they are not required to be on the device as published.
        foreach (string file in Directory.GetFiles(served, "*", SearchOption.AllDirectories).Where(f => !Path.GetFileName(f).StartsWith("versionlist.", StringComparison.Ordinal)))
        {
            byte[] bytes = File.ReadAllBytes(file);
            bool found = onDevice.TryGetValue(bytes.Length, out var candidates) && candidates.Any(c => File.ReadAllBytes(c).AsSpan().SequenceEqual(bytes));
            if (!found) missing++;
        }
        return missing == 0 ? (true, "every published file is on the device byte for byte") : (false, $"{missing} published files are not on the device byte for byte");
    }

    /// <summary>
    /// The script in the Host and this method take turns through files: the script appends marks as
    /// it gets on, and this method creates "cut" and "healed" to let it continue. Round trips are
    /// collected first, on an intact link; the partition follows.
    /// </summary>
    private async Task Play(Link link, string device, string dir, ProfileResult result, CancellationToken cancel)
    {
        string S = Link.ServersAddress;
        string marks = Path.Combine(dir, "marks.txt"), cut = Path.Combine(dir, "cut"), healed = Path.Combine(dir, "healed");
        string tcpFile = Path.Combine(dir, "rtt-tcp.txt"), kcpFile = Path.Combine(dir, "rtt-kcp.txt"), goFile = Path.Combine(dir, "rtt-kcpgo.txt");
        // A file left from before would release a wait at once or show a mark not yet reached.
        // File.Delete does nothing when the file is missing.
        foreach (string f in new[] { marks, cut, healed, tcpFile, kcpFile, goFile }) File.Delete(f);
        // Allows four round trips per request, at least 20 ms, plus 120 s. For 1000 requests, a
        // round trip of 100 ms gives 400 + 120 = 520 s, and one of 2 ms gives 20 + 120 = 140 s.
        int echoLimit = (int)Math.Ceiling(options.Requests * Math.Max(20, result.Profile.RoundTripMs * 4) / 1000) + 120;
        double partitionLimit = options.PartitionSeconds + 60;
        string Q(string s) => "\"" + s + "\"";
        // The purchase is clicked once, after the "cut" file appears and so while the link is
        // down; the order count in the database later shows what became of it. The wait for
        // "healed" comes before the wait for the online state, so that mark belongs to the time
        // after the partition.
        string script = $"""
            # Written by the network lab: round trips over both transports, then a partition in play.
            wait-text Lobby/Connection/State "Online over TCP" 120
            mark echo-start {Q(marks)}
            echo tcp {S}:{EchoTcpPort} {options.Requests} {options.RequestBytes} {Q(tcpFile)}
            echo kcp {S}:{EchoKcpPort} {options.Requests} {options.RequestBytes} {Q(kcpFile)}
            wait-echo {echoLimit}
            mark echo-done {Q(marks)}
            wait-text Lobby/Connection/State "Online over TCP" 60
            mark ready {Q(marks)}
            wait-file {Q(cut)} 60
            click Lobby/Shop/Buy.coins.small
            wait-text Lobby/Connection/State "Offline|Connecting" {partitionLimit.ToString(CultureInfo.InvariantCulture)}
            mark noticed {Q(marks)}
            wait-file {Q(healed)} {partitionLimit.ToString(CultureInfo.InvariantCulture)}
            wait-text Lobby/Connection/State "Online over TCP" 120
            mark online {Q(marks)}
            click Lobby/Play
            wait-text Table/Status "Higher or lower?" 60
            mark playing {Q(marks)}
            click-first Table/Higher Table/Lower
            wait-text Table/Status "You win|The house wins" 60
            wait-text Table/Status "Higher or lower?" 60
            wait 0.5
            dump-ui {Q(Path.Combine(dir, "ui.txt"))}
            quit
            """;
        string scriptFile = Path.Combine(dir, "play.script");
        await File.WriteAllTextAsync(scriptFile, script, cancel);
        using LabProcess host = link.Start("Host (play)", link.Device, Path.Combine(hostFolder, "Host"), HostArgs(device, "--script", scriptFile), Path.Combine(dir, "host-play.log"));

        // Longer than the script's own 120 s wait for the connection, to leave room for the Host's
        // start.
        await WaitForMark(marks, "echo-start", host, TimeSpan.FromSeconds(180), cancel);
        // The task's result is the reason why there are no kcp-go figures, null meaning success.
        // Without the program it is already complete and carries kcpGoMissing.
        Task<string?> kcpGoRun = Task.FromResult<string?>(kcpGoMissing);
        if (kcpGo is not null)
        {
            // Started at the echo-start mark, so it shares the link with the script's echoes
            // instead of having it to itself.
            kcpGoRun = Task.Run(async () =>
            {
                // The program gets echoLimit as its own limit and the shell 30 s more, so the
                // outer limit only matters if the program does not stop by itself.
                var (exit, _, error) = await Shell.Run("ip", Link.In(link.Device, kcpGo, ["-dial", $"{S}:{KcpGoPort}", "-count", options.Requests.ToString(CultureInfo.InvariantCulture),
                    "-size", options.RequestBytes.ToString(CultureInfo.InvariantCulture), "-out", goFile, "-limit", echoLimit + "s", .. KcpGoSettings]), TimeSpan.FromSeconds(echoLimit + 30), cancel);
                return exit == 0 ? null : $"kcp-go's echo failed ({exit}): {error.Trim()}";
            }, cancel);
        }

        await WaitForMark(marks, "ready", host, TimeSpan.FromSeconds(echoLimit + 120), cancel);
        // Awaited before the counters are read, so that kcp-go's traffic is complete in them, and
        // before the cut, so that the partition does not disturb its round trips.
        string? goFailure = await kcpGoRun;
        Dictionary<string, long> bytes = await link.Bytes();
        result.Tcp = new RoundTrips("TCP", RoundTrips.Read(tcpFile), bytes["tcp"]);
        result.Kcp = new RoundTrips("KCP", RoundTrips.Read(kcpFile), bytes["kcp"]);
        if (goFailure is null && File.Exists(goFile)) result.KcpGo = new RoundTrips("kcp-go", RoundTrips.Read(goFile), bytes["kcp-go"]);
        else result.KcpGoNote = goFailure;

        // The link is down before the file appears; the other way round the purchase could still
        // get through.
        await link.Cut();
        long cutAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await File.WriteAllTextAsync(cut, "", cancel);
        long healAt;
        try
        {
            await Task.Delay(TimeSpan.FromSeconds(options.PartitionSeconds), cancel);
        }
        finally
        {
            // Healed first, then timed, so the recovery times start from a working link. Being in
            // a finally, it also runs when the delay is cancelled.
            await link.Heal();
            healAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        }
        await File.WriteAllTextAsync(healed, "", cancel);
        // After "healed" the script's waits can add up to 120 + 60 + 60 + 60 = 300 s;
        // partitionLimit on top is the margin.
        int exit = await host.WaitForExit(TimeSpan.FromSeconds(partitionLimit + 300), cancel);
        if (exit != 0) throw new LabException($"the play script ended with {exit}: " + string.Join(" | ", host.Lines().Where(l => l.Contains("FAILED", StringComparison.Ordinal)).TakeLast(2)));

        // Each line is a mark's name and a time, which must be in Unix milliseconds to be compared
        // with healAt: a heal at 1000 and "online 3500" give 2500 ms. A name may occur once only,
        // as ToDictionary throws on a duplicate key.
        var at = File.ReadAllLines(marks).Select(l => l.Split(' ')).ToDictionary(p => p[0], p => long.Parse(p[1], CultureInfo.InvariantCulture));
        string ui = await File.ReadAllTextAsync(Path.Combine(dir, "ui.txt"), cancel);
        // The balance as the player sees it, or empty text when the dump has no such line. It goes
        // into the result beside the server's balance, formatted by getCoinstr, so the two can be
        // compared.
        string shown = ui.Split('\n').FirstOrDefault(l => l.StartsWith("Table/Balance: ", StringComparison.Ordinal))?["Table/Balance: ".Length..].Trim() ?? "";
        var (balance, orders) = Store(Path.Combine(dir, "game", "game", "highlow.db"));
        // The partition's length is the measured one, not the one asked for, since cutting,
        // healing and the delay take time of their own.
        result.Partition = new PartitionResult((healAt - cutAt) / 1000.0, at["online"] - healAt, at["playing"] - healAt, shown, balance,
            global::Ext.getCoinstr(balance), 1, orders, at.ContainsKey("noticed"));
    }

    /// <summary>
    /// Reads the game server's database while that server is still up, hence read-only. Without
    /// pooling the file is closed on return. With no player row ExecuteScalar gives null, which
    /// converts to a balance of 0.
    /// </summary>
    private static (long Balance, int Orders) Store(string file)
    {
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using var balance = db.CreateCommand();
        balance.CommandText = "SELECT balance FROM players LIMIT 1";
        using var orders = db.CreateCommand();
        orders.CommandText = "SELECT COUNT(*) FROM purchases";
        return (Convert.ToInt64(balance.ExecuteScalar(), CultureInfo.InvariantCulture), Convert.ToInt32(orders.ExecuteScalar(), CultureInfo.InvariantCulture));
    }

    private static async Task WaitForMark(string marks, string name, LabProcess host, TimeSpan limit, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // The space after the name keeps a mark from matching a longer one that begins alike.
            // The marks are checked before the Host's exit, so a Host that wrote the mark and then
            // ended still counts as having reached it.
            if (File.Exists(marks) && File.ReadAllLines(marks).Any(l => l.StartsWith(name + " ", StringComparison.Ordinal))) return;
            if (host.HasExited)
                throw new LabException($"the Host ended ({host.ExitCode}) before '{name}': " + string.Join(" | ", host.Lines().TakeLast(3)));
            if (watch.Elapsed > limit) throw new LabException($"the play script did not reach '{name}' within {limit.TotalSeconds:0} s");
            await Task.Delay(50, cancel);
        }
    }
}

/*
 * Measures one network profile under one TCP congestion control and gathers the figures in a
 * ProfileResult. Run makes the link, starts the servers in one namespace, waits until each says it
 * is listening, and then takes the measurements one after another from the device's namespace.
 * Later steps lean on earlier ones: warm starts and play reuse the device folder that the last
 * fresh start filled. In play, a script written beforehand drives the Host while the lab cuts,
 * heals and moves the link. The two sides keep in step through files: the script writes marks the
 * lab polls for, and the lab creates files the script waits for.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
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

    /// <summary>A published Host to run (what ships: compiled ahead of time); null: the Host built beside the lab.</summary>
    public string? HostFolder { get; init; }

    /// <summary>Samples of each figure, taken in turn with the other side's (Host and curl, TCP and KCP). Default 3.</summary>
    public int Samples { get; init; } = 3;

    /// <summary>The TCP congestion controls each profile runs under, one after another; the first is the main one. Default cubic, then bbr.</summary>
    public IReadOnlyList<string> CongestionControls { get; init; } = ["cubic", "bbr"];

    /// <summary>Saved figures of other runs to write into one results file, instead of running.</summary>
    public IReadOnlyList<string> Merge { get; init; } = [];

    /// <summary>Echo requests per transport while a download runs in the background of play.</summary>
    public int BackgroundRequests { get; init; } = 50;

    /// <summary>Measure updates from version 1 alone (with patches and with whole files), instead of the other figures.</summary>
    public bool Update { get; init; }
}

/// <summary>
/// One profile of the lab: its link, the servers in the servers' namespace, and the four measurements with the Host
/// (and curl, and kcp-go's echo) in the device's namespace. Every wait is bounded; the link and every process of the
/// profile are gone when <see cref="Run"/> returns or throws.
/// </summary>
internal sealed partial class LabRun(LabOptions options, Content content, string hostFolder, string devServersFolder, string? kcpGo, string? kcpGoMissing, Action<string> say)
{
    /// <summary>
    /// The echoes have a game server of their own on these ports, so the byte counters of the echo
    /// ports don't pick up the lobby's and the table's traffic, which goes to Content's ports.
    /// </summary>
    public const int EchoTcpPort = 9100, EchoKcpPort = 9110, EchoChannelPort = 9101, KcpGoPort = 9120;

    /// <summary>kcp-go's session with the settings our channel uses.</summary>
    private static readonly string[] KcpGoSettings = ["-interval", "20", "-resend", "5"];

    /// <summary>
    /// A failed measurement still yields a result, with the failure noted in it. A LabException
    /// while the link or the servers are coming up is outside the steps and goes to the caller, as
    /// nothing could be measured then.
    /// </summary>
    public async Task<ProfileResult> Run(Profile profile, string congestionControl, string id, CancellationToken cancel)
    {
        var clock = Stopwatch.StartNew();
        var result = new ProfileResult(profile, congestionControl) { GroupBytes = content.GroupBytes };
        string dir = Path.Combine(options.WorkFolder, profile.Name + "-" + congestionControl);
        Directory.CreateDirectory(dir);
        // The keys are the names under which the byte counts are looked up later ("resources"
        // around the starts, the other three around the echoes), so a key renamed here must be
        // renamed there too.
        var counted = new Dictionary<string, (string, int)>
        {
            ["tcp"] = ("tcp", EchoTcpPort), ["kcp"] = ("udp", EchoKcpPort), ["kcp-go"] = ("udp", KcpGoPort), ["resources"] = ("tcp", Content.ResourcePort),
        };
        say($"{profile.Name}/{congestionControl}: {profile.Describe()}: making the link");
        await using var link = await Link.Create(id, profile, Path.Combine(dir, "link"), counted);
        // Pinned before the first server starts, so that no connection of this profile is opened
        // ahead of it.
        await link.PinCongestionControl(congestionControl);
        string S = Link.ServersAddress;
        string servers = Path.Combine(devServersFolder, "DevServers");
        string Log(string name) => Path.Combine(dir, name + ".log");
        // Each process is paired with the text in its output that shows it is ready. The resource
        // server must stay second, because it is picked out by index below.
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
        // kcp-go is optional: without it the profile runs as usual and the reason goes into the
        // result's note. It is added at the end, which leaves the indexes of the other servers
        // alone.
        if (kcpGo is not null)
            starting.Add((link.Start("kcp-go echo", link.Servers, kcpGo, ["-serve", "-listen", $"{S}:{KcpGoPort}", .. KcpGoSettings], Log("kcpgo-server")), "LISTENING"));
        // All the processes are already running here, so waiting for them in turn costs about as
        // long as the slowest one takes; the 60 s count anew for each.
        foreach (var (p, line) in starting) await p.WaitForLine(line, TimeSpan.FromSeconds(60), cancel);
        LabProcess resources = starting[1].Item1;

        // Turns a LabException into a recorded failure, so that the following steps still run.
        // Other exceptions, cancellation among them, pass through and end the profile.
        async Task Step(string name, Func<Task> step)
        {
            say($"{profile.Name}/{congestionControl}: {name}");
            try
            {
                await step();
            }
            catch (LabException e)
            {
                result.Failures.Add($"{name}: {e.Message}");
                say($"{profile.Name}/{congestionControl}: {name} FAILED: {e.Message}");
            }
        }

        if (options.Update)
        {
            // Updates alone: the other figures are not taken.
            await Step($"updates from version 1 with patches and with whole files, in turn, {options.Samples} of each", () => Updates(link, resources, dir, result, cancel));
            return Done();
        }
        // The background download's profile is there for play beside a download: one fresh start gives the device its content.
        bool background = profile.Name == Profile.BackgroundDownloadProfile;
        int starts = background ? 1 : options.Samples;
        // Set inside the step below and read by the later ones: it ends up as the folder of the
        // last fresh start that was tried. If that start failed early the folder may not exist,
        // which Play checks for.
        string device = "";
        await Step($"fresh starts (the whole group downloaded) and curl, in turn, {starts} of each", async () =>
        {
            for (int i = 1; i <= starts; i++)
            {
                device = Path.Combine(dir, "device-" + i.ToString(CultureInfo.InvariantCulture));
                // The counters run on for the whole life of the link, so the bytes of one start
                // are the difference between two readings.
                long before = (await link.Bytes())["resources"];
                result.ColdStartMs.Add(await StartHost(link, device, "cold-" + i, dir, null, cancel));
                result.ColdLinkBytes.Add((await link.Bytes())["resources"] - before);
                // This profile takes curl's time within play instead, right before each background
                // download, so none is taken here.
                if (background) break;
                (double curl, result.CurlConnections) = await Curl(link, cancel);
                result.CurlMs.Add(curl);
            }
        });

        if (!background)
        {
            await Step("warm starts", async () =>
            {
                // The same folder each time: the content is already on the device, so these starts
                // show what is left when the group need not be downloaded.
                for (int i = 1; i <= options.Samples; i++) result.WarmStartMs.Add(await StartHost(link, device, "warm-" + i, dir, null, cancel));
            });
            await Step("fresh starts cut by a partition, in turn with uncut ones", async () =>
            {
                for (int i = 1; i <= options.Samples; i++)
                {
                    // Each sample gets a new folder, since a used one would make it a warm start.
                    // It is deleted once its time and bytes are taken, as no later step reads it.
                    string uncutDevice = Path.Combine(dir, "device-uncut-" + i.ToString(CultureInfo.InvariantCulture));
                    long before = (await link.Bytes())["resources"];
                    double uncut = await StartHost(link, uncutDevice, "uncut-" + i, dir, null, cancel);
                    long uncutBytes = (await link.Bytes())["resources"] - before;
                    Directory.Delete(uncutDevice, recursive: true);
                    result.CutDownloads.Add(await CutDownload(link, resources, dir, i, uncut, uncutBytes, cancel));
                }
            });
        }
        await Step(background ? "play: round trips idle and beside a download" : "play: round trips, partitions and address changes on both transports",
            async () => await Play(link, device, dir, result, background, cancel));
        return Done();

        ProfileResult Done()
        {
            result.Seconds = clock.Elapsed.TotalSeconds;
            say($"{profile.Name}/{congestionControl}: done in {result.Seconds:0} s");
            return result;
        }
    }

    /// <summary>
    /// The arguments that all Host runs share; callers add what ends the run, either
    /// --exit-after-start or a script that quits.
    /// </summary>
    private string[] HostArgs(string data, params string[] more) =>
        ["--headless", "--data", data, "--build-info", content.BuildInfo, "--public-key", content.PublicKey, .. more];

    /// <summary>Milliseconds from starting the Host process to its hot-update code running.</summary>
    private async Task<double> StartHost(Link link, string data, string name, string dir, Func<LabProcess, Task>? meanwhile, CancellationToken cancel)
    {
        using LabProcess host = link.Start("Host (" + name + ")", link.Device, Path.Combine(hostFolder, "Host"), HostArgs(data, "--exit-after-start"), Path.Combine(dir, "host-" + name + ".log"));
        // Starts the optional side task as soon as the process is launched, so that it runs while
        // the Host downloads. It is awaited after the line has been seen, so its own errors
        // surface there.
        Task during = meanwhile?.Invoke(host) ?? Task.CompletedTask;
        // The time comes from the wait itself, so neither the side task's remainder nor the Host's
        // shutdown is counted in it.
        long ms = await host.WaitForLine("Hot-update code started", StartLimit, cancel);
        await during;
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
        // Three phases that depend on each other: the record first, then the lists, then the
        // files. Each phase is a curl process of its own that must end before the next begins, as
        // a client can't ask for the files before it has read the lists.
        var (record, lists, files) = content.Urls;
        var watch = Stopwatch.StartNew();
        foreach (string[] phase in new[] { new[] { record }, lists, files })
        {
            // With --fail an HTTP error becomes a non-zero exit code; without it an error page
            // would count as a quick download.
            var args = new List<string> { "-sS", "--fail", "--parallel", "--parallel-max", connections.ToString(CultureInfo.InvariantCulture) };
            // curl pairs each -o with one URL, so it is repeated for every URL.
            foreach (string url in phase) args.AddRange(["-o", "/dev/null", url]);
            var (exit, _, error) = await Shell.Run("ip", Link.In(link.Device, "curl", args), StartLimit, cancel);
            if (exit != 0) throw new LabException($"curl failed ({exit}): {error.Trim()}");
        }
        return (watch.Elapsed.TotalMilliseconds, connections);
    }

    /// <summary>
    /// One fresh start with the link cut while the download is under way. The uncut start taken
    /// just before it is only carried into the result for comparison; the place of the cut is found
    /// from the bytes on the device.
    /// </summary>
    private async Task<CutDownloadResult> CutDownload(Link link, LabProcess resources, string dir, int sample, double uncutMs, long uncutBytes, CancellationToken cancel)
    {
        if (double.IsNaN(uncutMs)) throw new LabException("no uncut fresh start to place the cut in");
        // The server's output covers the whole profile, so the number of lines so far marks where
        // this start's requests begin.
        int before = resources.Lines().Length;
        long bytesBefore = (await link.Bytes())["resources"];
        string data = Path.Combine(dir, "device-cut-" + sample.ToString(CultureInfo.InvariantCulture));
        double firstByte = double.NaN;
        double ms = await StartHost(link, data, "cut-" + sample.ToString(CultureInfo.InvariantCulture), dir, async host =>
        {
            // Once a third of the group is on the device: the download is under way then.
            var watch = Stopwatch.StartNew();
            // Polls the size of the device's folder every 20 ms. With a group of 20,000,000 bytes
            // the cut comes at about 6.7 MB, however fast or slow the profile is.
            while (BytesIn(data) < content.GroupBytes / 3)
            {
                // A Host that ended, or a download that hangs, would otherwise keep this loop
                // going for ever.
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
                // In a finally, so that a cancelled wait doesn't leave the link cut.
                await link.Heal();
            }
            // How soon after the link's return the device gets bytes again: the stall found, a connection made, the request answered.
            long atHeal = BytesIn(data);
            var healed = Stopwatch.StartNew();
            while (BytesIn(data) <= atHeal && !host.HasExited && healed.Elapsed < StartLimit) await Task.Delay(10, cancel);
            // Counted from the moment Heal has returned, and seen by polling every 10 ms, so
            // differences of that size between samples mean nothing.
            firstByte = healed.Elapsed.TotalMilliseconds;
        }, cancel);
        // Holds the bytes on the resource port in this whole start, those sent again after the cut
        // included; set against uncutBytes it shows what the partition cost.
        long linkBytes = (await link.Bytes())["resources"] - bytesBefore;
        // "resources: GET /Linux/Hall/Padding0.4ca0194b.dat 200 12 ms": a file answered whole twice was fetched again from its start.
        string[] served = resources.Lines()[before..];
        // 206 is HTTP's status for partial content, so these are downloads that went on from where
        // they had stopped.
        int ranges = served.Count(l => l.Contains(" 206 range ", StringComparison.Ordinal));
        // Split at spaces, the words are the server's name, the method, the path and the status.
        // Grouped by path, a file answered with 200 three times adds 2, and one answered once adds
        // 0.
        int again = served.Select(l => l.Split(' ')).Where(w => w.Length > 3 && w[1] == "GET" && w[3] == "200")
            .GroupBy(w => w[2]).Sum(g => g.Count() - 1);
        var (match, note) = SameBytes(data);
        return new CutDownloadResult(ms, uncutMs, options.PartitionSeconds, ranges, again, linkBytes, uncutBytes, match, note, firstByte);
    }

    /// <summary>
    /// Adds up all files under the folder, whatever their names, so partly downloaded ones count as
    /// well. A folder that doesn't exist yet gives 0, as in the first moments of a fresh start.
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

    /// <summary>Whether every published file a fresh device fetches (or each of <paramref name="files"/>) is on the device with the same bytes.</summary>
    private (bool, string) SameBytes(string data, IEnumerable<string>? files = null)
    {
        // Grouped by length so that only files of the right size are read and compared. Names play
        // no part: a published file counts as present if any file on the device has its bytes.
        var onDevice = Directory.Exists(data)
            ? Directory.GetFiles(data, "*", SearchOption.AllDirectories).GroupBy(f => new FileInfo(f).Length).ToDictionary(g => g.Key, g => g.ToList())
            : [];
        int missing = 0;
        foreach (string file in files ?? content.DeviceFiles)
        {
            byte[] bytes = File.ReadAllBytes(file);
            bool found = onDevice.TryGetValue(bytes.Length, out var candidates) && candidates.Any(c => File.ReadAllBytes(c).AsSpan().SequenceEqual(bytes));
            if (!found) missing++;
        }
        return missing == 0 ? (true, "every published file is on the device byte for byte") : (false, $"{missing} published files are not on the device byte for byte");
    }

    /// <summary>
    /// Writes the whole script first, then starts the Host with it and plays the lab's half. The
    /// loops below must follow the script's loops in the same order and with the same mark and file
    /// names, or one side waits until its limit runs out.
    /// </summary>
    private async Task Play(Link link, string device, string dir, ProfileResult result, bool background, CancellationToken cancel)
    {
        if (!Directory.Exists(device)) throw new LabException("no device folder with the content (the fresh start failed)");
        string S = Link.ServersAddress;
        int n = options.Samples;
        string F(string name) => Path.Combine(dir, "play", name);
        Directory.CreateDirectory(Path.Combine(dir, "play"));
        // Marks and signal files left from an earlier run in the same folder would satisfy the
        // waits at once, and the two sides would fall out of step.
        foreach (string f in Directory.GetFiles(Path.Combine(dir, "play"))) File.Delete(f);
        string marks = F("marks.txt");
        // In seconds: four round trips per request, at least 20 ms each, plus two minutes. For
        // 1000 requests at 100 ms that is 1000 * 400 / 1000 + 120 = 520; at 2 ms the floor applies
        // and it is 140.
        int echoLimit = (int)Math.Ceiling(options.Requests * Math.Max(20, result.Profile.RoundTripMs * 4) / 1000) + 120;
        // In seconds, as the script's waits are: with the default partition of 10 s it is 70.
        double partitionLimit = options.PartitionSeconds + 60;
        string Q(string s) => "\"" + s + "\"";
        // Invariant, so that a fraction is written with a point whatever the machine's culture.
        string I(double v) => v.ToString(CultureInfo.InvariantCulture);
        var script = new StringBuilder();
        void Line(string line) => script.Append(line).Append('\n');
        void Mark(string name) => Line($"mark {name} {Q(marks)}");
        Line("# Written by the network lab: round trips on both transports, then partitions and address changes in play on each.");
        Line("wait-text Lobby/Connection/State \"Online over TCP\" 120");
        // Round trips: each round both transports side by side, the lab reading the byte counters around it.
        for (int r = 1; r <= n; r++)
        {
            // The script stops here until the lab has read the counters and has kcp-go's echo on
            // its way; the echo-go file then starts both transports.
            Mark($"echo-ready-{r}");
            Line($"wait-file {Q(F($"echo-go-{r}"))} 120");
            Line($"echo tcp {S}:{EchoTcpPort} {options.Requests} {options.RequestBytes} {Q(F($"rtt-tcp-{r}.txt"))}");
            Line($"echo kcp {S}:{EchoKcpPort} {options.Requests} {options.RequestBytes} {Q(F($"rtt-kcp-{r}.txt"))}");
            Line($"wait-echo {echoLimit}");
            Mark($"echo-done-{r}");
            // Holds the script until the lab has read the counters and the timings, so that what
            // comes next adds nothing to this round's bytes. The extra 60 s cover kcp-go, whose
            // run may last 30 s longer than echoLimit.
            Line($"wait-file {Q(F($"echo-next-{r}"))} {echoLimit + 60}");
        }
        string backgroundUrl = content.LargestFileUrl;
        // Counts the transports played, to work out how many purchases the store should hold at
        // the end.
        int transports = 0;
        if (background)
        {
            // A download in the background of play: the echo runs beside it, then the download goes on alone.
            for (int i = 1; i <= n; i++)
            {
                Mark($"bg-ready-{i}");
                // A long wait, because the lab first has curl fetch the same file alone over this
                // link.
                Line($"wait-file {Q(F($"bg-go-{i}"))} 600");
                // Marked after the go signal, so curl's turn isn't counted in the download's time.
                Mark($"bg-start-{i}");
                Line($"download {backgroundUrl} {Q(F($"bg-{i}.bin"))}");
                // Gives the download a second to get going before the echoes start beside it.
                Line("wait 1");
                Line($"echo tcp {S}:{EchoTcpPort} {options.BackgroundRequests} {options.RequestBytes} {Q(F($"bg-tcp-{i}.txt"))}");
                Line($"echo kcp {S}:{EchoKcpPort} {options.BackgroundRequests} {options.RequestBytes} {Q(F($"bg-kcp-{i}.txt"))}");
                Line("wait-echo 600");
                Mark($"bg-echo-done-{i}");
                Line("wait-download 600");
                Mark($"bg-done-{i}");
            }
        }
        else
        {
            foreach (string t in new[] { "TCP", "KCP" })
            {
                transports++;
                // The first transport needs no click, as the script has already waited for TCP.
                // The wait for "Online over KCP" that follows makes sure the change has taken
                // place before anything is measured.
                if (t == "KCP") Line("click Lobby/Connection/Kcp");
                for (int i = 1; i <= n; i++)
                {
                    string k = $"{t}-{i}";
                    // A partition in play, a purchase made in it.
                    Line($"wait-text Lobby/Connection/State \"Online over {t}\" 120");
                    Mark($"ready-{k}");
                    Line($"wait-file {Q(F($"cut-{k}"))} 60");
                    // Made while the link is down, one for each sample and transport; the count of
                    // orders at the end shows whether each arrived exactly once.
                    Line("click Lobby/Shop/Buy.coins.small");
                    Line($"wait-text Lobby/Connection/State \"Offline|Connecting\" {I(partitionLimit)}");
                    Mark($"noticed-{k}");
                    Line($"wait-file {Q(F($"healed-{k}"))} {I(partitionLimit)}");
                    Line($"wait-text Lobby/Connection/State \"Online over {t}\" 120");
                    Mark($"online-{k}");
                    Line("click Lobby/Play");
                    Line("wait-text Table/Status \"Higher or lower?\" 60");
                    Mark($"playing-{k}");
                    // One full round first, on the healed connection, so that the bet measured
                    // next starts from a table that is waiting for a choice.
                    Line("click-first Table/Higher Table/Lower");
                    Line("wait-text Table/Status \"You win|The house wins\" 60");
                    Line("wait-text Table/Status \"Higher or lower?\" 60");
                    // The device moves to another address with a bet in flight: the old network is gone first (the bet
                    // goes out into the cut), then the new address comes up.
                    Mark($"bet-ready-{k}");
                    // The lab creates this file only after the link is cut, so the click below
                    // can't reach the server over the old network.
                    Line($"wait-file {Q(F($"bet-cut-{k}"))} 60");
                    Line("click-first Table/Higher Table/Lower");
                    Mark($"bet-{k}");
                    // Only KCP writes this mark, so the reply time in a TCP result is NaN.
                    if (t == "KCP")
                    {
                        // The reply counts the round at once; its result is shown after the house card's deal.
                        Line("wait-change Table/Rounds 60");
                        Mark($"replied-{k}");
                    }
                    Line($"wait-file {Q(F($"moved-{k}"))} 60");
                    Line("wait-text Table/Status \"You win|The house wins|Higher or lower?\" 60");
                    // The dump before the mark, in the same frame: the lab reads it as soon as it sees the mark.
                    Line($"dump-ui {Q(F($"move-{k}.txt"))}");
                    Mark($"resumed-{k}");
                    // Lets the round finish before leaving the table, as the next sample begins in
                    // the lobby.
                    Line("wait-text Table/Status \"Higher or lower?\" 60");
                    Line("click Table/Back");
                }
            }
            // The last look at the table: its dump holds the balance that is compared with the
            // server's database.
            Line("wait-text Lobby/Connection/State \"Online over KCP\" 120");
            Line("click Lobby/Play");
            Line("wait-text Table/Status \"Higher or lower?\" 60");
            Line("wait 0.5");
            Line($"dump-ui {Q(F("ui.txt"))}");
        }
        Line("quit");
        string scriptFile = F("play.script");
        await File.WriteAllTextAsync(scriptFile, script.ToString(), cancel);
        using LabProcess host = link.Start("Host (play)", link.Device, Path.Combine(hostFolder, "Host"), HostArgs(device, "--script", scriptFile), Path.Combine(dir, "host-play.log"));

        // The lab's half of the echo rounds.
        for (int r = 1; r <= n; r++)
        {
            await WaitForMark(marks, $"echo-ready-{r}", host, TimeSpan.FromSeconds(180), cancel);
            Dictionary<string, long> before = await link.Bytes();
            string goFile = F($"rtt-kcpgo-{r}.txt");
            // The task's result is the reason for having no kcp-go figures, and null means
            // success. Without the program it is complete from the start, with the reason given to
            // the constructor.
            Task<string?> kcpGoRun = Task.FromResult<string?>(kcpGoMissing);
            if (kcpGo is not null)
            {
                kcpGoRun = Task.Run(async () =>
                {
                    // Both ends of kcp-go get the same settings. Its own limit is echoLimit; the
                    // 30 s more here let it stop by itself before it is taken for hung.
                    var (exit, _, error) = await Shell.Run("ip", Link.In(link.Device, kcpGo, ["-dial", $"{S}:{KcpGoPort}", "-count", options.Requests.ToString(CultureInfo.InvariantCulture),
                        "-size", options.RequestBytes.ToString(CultureInfo.InvariantCulture), "-out", goFile, "-limit", echoLimit + "s", .. KcpGoSettings]), TimeSpan.FromSeconds(echoLimit + 30), cancel);
                    return exit == 0 ? null : $"kcp-go's echo failed ({exit}): {error.Trim()}";
                }, cancel);
            }
            // Only the file's existence is the signal; it has no content.
            await File.WriteAllTextAsync(F($"echo-go-{r}"), "", cancel);
            await WaitForMark(marks, $"echo-done-{r}", host, TimeSpan.FromSeconds(echoLimit + 60), cancel);
            if (r == 1) result.CongestionControlReported = await link.CongestionControlInUse(); // the lobby's and the echo's connections are open
            // Awaited before the counters are read again, or the bytes of a kcp-go run still going
            // on would be missing.
            string? goFailure = await kcpGoRun;
            Dictionary<string, long> after = await link.Bytes();
            long Sent(string port) => after[port] - before[port];
            RoundTrips? go = goFailure is null && File.Exists(goFile) ? new RoundTrips("kcp-go", RoundTrips.Read(goFile), Sent("kcp-go")) : null;
            if (go is null) result.KcpGoNote = goFailure ?? "kcp-go wrote no timings";
            result.Echo.Add(new EchoRound(new RoundTrips("TCP", RoundTrips.Read(F($"rtt-tcp-{r}.txt")), Sent("tcp")),
                new RoundTrips("KCP", RoundTrips.Read(F($"rtt-kcp-{r}.txt")), Sent("kcp")), go));
            await File.WriteAllTextAsync(F($"echo-next-{r}"), "", cancel);
        }

        if (background)
        {
            for (int i = 1; i <= n; i++)
            {
                await WaitForMark(marks, $"bg-ready-{i}", host, TimeSpan.FromSeconds(120), cancel);
                // curl alone first, then the Host's download beside play: in turn, on the same link.
                var watch = Stopwatch.StartNew();
                var (exit, _, error) = await Shell.Run("ip", Link.In(link.Device, "curl", ["-sS", "--fail", "-o", "/dev/null", backgroundUrl]), StartLimit, cancel);
                if (exit != 0) throw new LabException($"curl failed ({exit}): {error.Trim()}");
                double curl = watch.Elapsed.TotalMilliseconds;
                await File.WriteAllTextAsync(F($"bg-go-{i}"), "", cancel);
                // Must outlast the script's own waits from here on: 1 s, up to 600 s for the
                // echoes and up to 600 s for the download, 1201 s in all.
                await WaitForMark(marks, $"bg-done-{i}", host, TimeSpan.FromSeconds(1300), cancel);
                var at = Marks(marks);
                // The byte counts are 0 because the counters aren't read in this part.
                result.Background.Add(new BackgroundResult(new RoundTrips("TCP", RoundTrips.Read(F($"bg-tcp-{i}.txt")), 0),
                    new RoundTrips("KCP", RoundTrips.Read(F($"bg-kcp-{i}.txt")), 0), at[$"bg-done-{i}"] - at[$"bg-start-{i}"], curl));
                File.Delete(F($"bg-{i}.bin"));
            }
        }
        else
        {
            foreach (string t in new[] { "TCP", "KCP" })
            {
                for (int i = 1; i <= n; i++)
                {
                    string k = $"{t}-{i}";
                    await WaitForMark(marks, $"ready-{k}", host, TimeSpan.FromSeconds(300), cancel);
                    await link.Cut();
                    // Wall-clock time, as it is set against the times in the marks file: both must
                    // be Unix milliseconds of the same clock.
                    long cutAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    await File.WriteAllTextAsync(F($"cut-{k}"), "", cancel);
                    long healAt;
                    try
                    {
                        await Task.Delay(TimeSpan.FromSeconds(options.PartitionSeconds), cancel);
                    }
                    finally
                    {
                        await link.Heal();
                        healAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    }
                    await File.WriteAllTextAsync(F($"healed-{k}"), "", cancel);
                    // One wait is enough for both figures, as the script writes the online mark
                    // before this one. The limit leaves room for the script's waits after the
                    // heal, 120 s to be online and 60 s to reach the table.
                    await WaitForMark(marks, $"playing-{k}", host, TimeSpan.FromSeconds(partitionLimit + 200), cancel);
                    var at = Marks(marks);
                    result.Partitions.Add(new PartitionResult(t, (healAt - cutAt) / 1000.0, at[$"online-{k}"] - healAt, at[$"playing-{k}"] - healAt, at.ContainsKey($"noticed-{k}")));

                    await WaitForMark(marks, $"bet-ready-{k}", host, TimeSpan.FromSeconds(120), cancel);
                    // Cut first and only then let the script bet; the other way round, the bet
                    // could be answered before the network goes.
                    await link.Cut();
                    await File.WriteAllTextAsync(F($"bet-cut-{k}"), "", cancel);
                    long moveAt;
                    try
                    {
                        await WaitForMark(marks, $"bet-{k}", host, TimeSpan.FromSeconds(60), cancel);
                        await Task.Delay(300, cancel); // the bet is out, into the old network's end
                        // The address changes while the link is still cut, so the device comes
                        // back with the new address only.
                        await link.Move();
                    }
                    finally
                    {
                        await link.Heal();
                        // Taken once the link is back, so the times below measure the recovery and
                        // leave out the cut itself.
                        moveAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                    }
                    await File.WriteAllTextAsync(F($"moved-{k}"), "", cancel);
                    await WaitForMark(marks, $"resumed-{k}", host, TimeSpan.FromSeconds(120), cancel);
                    // Read again, since the earlier copy was taken before this bet's marks were
                    // written.
                    at = Marks(marks);
                    long resumed = at[$"resumed-{k}"];
                    // Keeps only the losses between the bet and the resumed table; the partition
                    // before it may have logged its own.
                    long[] lost = host.TimesOf("Game connection lost").Where(x => x >= at[$"bet-{k}"] && x <= resumed).ToArray();
                    string shown = await ReadStatus(F($"move-{k}.txt"), cancel);
                    // Times are relative to the link's return, so one found lost 200 ms before it
                    // gives -200. NaN stands for a loss or a reply that was not seen.
                    result.Moves.Add(new MoveResult(t, lost.Length > 0 ? lost[0] - moveAt : double.NaN, resumed - moveAt,
                        shown.Contains("You win", StringComparison.Ordinal) || shown.Contains("The house wins", StringComparison.Ordinal), lost.Length > 0,
                        at.TryGetValue($"replied-{k}", out long replied) ? replied - moveAt : double.NaN));
                }
            }
        }
        int exitCode = await host.WaitForExit(TimeSpan.FromSeconds(300), cancel);
        // The script's last two failed lines go into the message, so that the results file tells
        // which command went wrong.
        if (exitCode != 0) throw new LabException($"the play script ended with {exitCode}: " + string.Join(" | ", host.Lines().Where(l => l.Contains("FAILED", StringComparison.Ordinal)).TakeLast(2)));
        // The background script visits neither the shop nor the table, so there is no dump and no
        // purchase to check.
        if (background) return;

        string ui = await File.ReadAllTextAsync(F("ui.txt"), cancel);
        // "Table/Balance: 1,234" gives "1,234"; a dump without that line gives an empty text, not
        // an exception.
        string shownBalance = ui.Split('\n').FirstOrDefault(l => l.StartsWith("Table/Balance: ", StringComparison.Ordinal))?["Table/Balance: ".Length..].Trim() ?? "";
        var (balance, orders) = Store(Path.Combine(dir, "game", "game", "highlow.db"));
        // Expects one purchase for each sample on each transport: 2 transports with 3 samples make
        // 6, to set against the orders found.
        result.Store = new StoreResult(shownBalance, balance, global::Ext.getCoinstr(balance), transports * n, orders);
    }

    /// <summary>
    /// Returns the whole line, prefix included, as callers only search in it. Without a status line
    /// the text is empty and no result is found in it.
    /// </summary>
    private static async Task<string> ReadStatus(string dump, CancellationToken cancel) =>
        (await File.ReadAllLinesAsync(dump, cancel)).FirstOrDefault(l => l.StartsWith("Table/Status: ", StringComparison.Ordinal)) ?? "";

    /// <summary>
    /// Each line is a name, a space and a time. If a name occurs more than once, its first time
    /// counts.
    /// </summary>
    private static Dictionary<string, long> Marks(string marks) =>
        File.ReadAllLines(marks).Select(l => l.Split(' ')).GroupBy(p => p[0]).ToDictionary(g => g.Key, g => long.Parse(g.First()[1], CultureInfo.InvariantCulture));

    /// <summary>
    /// Opened read-only, so a missing file is an error and isn't created empty, and without
    /// pooling, so that the file is released on return. With no player the balance is 0, as the
    /// null from ExecuteScalar converts to 0.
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

    /// <summary>
    /// Polls the marks file every 50 ms until the mark is there, the Host has ended or the limit
    /// has passed; the last two throw a LabException, which fails the play step.
    /// </summary>
    private static async Task WaitForMark(string marks, string name, LabProcess host, TimeSpan limit, CancellationToken cancel)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // The space after the name keeps "echo-ready-1" from matching "echo-ready-10". This
            // check comes before the one for the Host's exit, so a mark written just before the
            // end still counts.
            if (File.Exists(marks) && File.ReadAllLines(marks).Any(l => l.StartsWith(name + " ", StringComparison.Ordinal))) return;
            if (host.HasExited)
                throw new LabException($"the Host ended ({host.ExitCode}) before '{name}': " + string.Join(" | ", host.Lines().TakeLast(3)));
            if (watch.Elapsed > limit) throw new LabException($"the play script did not reach '{name}' within {limit.TotalSeconds:0} s");
            await Task.Delay(50, cancel);
        }
    }
}

using System.Globalization;
using System.Text.Json;

namespace NetLab;

/// <summary>
/// The lab's network: three namespaces of this run, "device" and "servers" joined through a third, "link", which
/// holds two bridges, two taps, a vde hub and the wire filter between them (delay, jitter, bandwidth, loss), so
/// nothing touches the machine's own network:
/// <code>
/// device: vd 10.231.0.2 ─ veth ─ vd0 ┐ brA ─ tapA ─ hub ─ wirefilter ─ tapB ─ brB ┌ vs0 ─ veth ─ vs 10.231.0.3 :servers
/// </code>
/// A partition is an nftables table in the device's namespace that drops everything to and from the servers.
/// Byte counters per port live in both ends' namespaces. Disposing ends the hub and the filter by their process
/// ids and deletes the namespaces (which takes the veths, taps and bridges with them), also after a failure.
/// </summary>
internal sealed class Link : IAsyncDisposable
{
    public const string DeviceAddress = "10.231.0.2";
    public const string ServersAddress = "10.231.0.3";
    /// <summary>The device's second address: it moves between this and <see cref="DeviceAddress"/> as a phone between networks.</summary>
    public const string MovedDeviceAddress = "10.231.0.4";

    private readonly List<string> namespaces = [];
    private readonly List<LabProcess> processes = [];
    private readonly string folder;

    private Link(string id, string folder)
    {
        this.folder = folder;
        Device = id + "-device";
        Servers = id + "-servers";
        Between = id + "-link";
    }

    public string Device { get; }

    public string Servers { get; }

    public string Between { get; }

    /// <summary>The ports whose bytes are counted, by name.</summary>
    public IReadOnlyDictionary<string, (string Protocol, int Port)> Counted { get; private set; } = new Dictionary<string, (string, int)>();

    /// <summary>Why this machine cannot make the lab, or null when it can (root, the tools, the tap device).</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "the lab needs Linux network namespaces";
        if (Environment.UserName != "root" && Environment.GetEnvironmentVariable("USER") != "root")
            return "the lab makes network namespaces and must run as root";
        foreach (var (tool, package) in new[] { ("ip", "iproute2"), ("nft", "nftables"), ("vde_switch", "vde2"), ("wirefilter", "vde2"), ("curl", "curl") })
        {
            if (!Shell.OnPath(tool)) return $"{tool} is not installed (Debian package {package})";
        }
        if (!File.Exists("/dev/net/tun")) return "/dev/net/tun is missing (no tap devices)";
        return null;
    }

    /// <summary>Why one of the asked TCP congestion controls cannot be pinned here, or null when every one can.</summary>
    public static string? MissingCongestionControl(IEnumerable<string> names)
    {
        const string available = "/proc/sys/net/ipv4/tcp_available_congestion_control";
        string[] have;
        try
        {
            have = File.ReadAllText(available).Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        catch (IOException e)
        {
            return "cannot read " + available + ": " + e.Message;
        }
        string[] missing = names.Where(n => !have.Contains(n)).ToArray();
        return missing.Length == 0 ? null
            : $"the TCP congestion control {string.Join(", ", missing)} is not available (this kernel has {string.Join(", ", have)}; modprobe tcp_{missing[0]} may add it)";
    }

    public static async Task<Link> Create(string id, Profile profile, string folder, IReadOnlyDictionary<string, (string, int)> counted)
    {
        Directory.CreateDirectory(folder);
        var link = new Link(id, folder);
        try
        {
            await link.Build(profile, counted);
            return link;
        }
        catch
        {
            await link.DisposeAsync();
            throw;
        }
    }

    private async Task Build(Profile profile, IReadOnlyDictionary<string, (string, int)> counted)
    {
        foreach (string ns in new[] { Device, Servers, Between })
        {
            await Shell.Must("ip", "netns", "add", ns);
            namespaces.Add(ns);
            await Shell.Must("ip", "-n", ns, "link", "set", "lo", "up");
        }
        // Made inside the namespaces: no interface of the lab ever appears in the machine's own.
        await Shell.Must("ip", "-n", Between, "link", "add", "vd0", "type", "veth", "peer", "name", "vd", "netns", Device);
        await Shell.Must("ip", "-n", Between, "link", "add", "vs0", "type", "veth", "peer", "name", "vs", "netns", Servers);
        // The device's second address is added beside its first before the first goes: it must stay when the first is deleted.
        await Exec(Device, "sysctl", "-qw", "net.ipv4.conf.all.promote_secondaries=1", "net.ipv4.conf.default.promote_secondaries=1");
        foreach (var (ns, dev, address) in new[] { (Device, "vd", DeviceAddress), (Servers, "vs", ServersAddress) })
        {
            // Only IPv4 crosses the link: no router solicitations or other IPv6 chatter in the counters.
            await Exec(ns, "sysctl", "-qw", "net.ipv6.conf.all.disable_ipv6=1");
            await Shell.Must("ip", "-n", ns, "addr", "add", address + "/24", "dev", dev);
            await Shell.Must("ip", "-n", ns, "link", "set", dev, "up");
        }
        await Exec(Between, "sysctl", "-qw", "net.ipv6.conf.all.disable_ipv6=1");
        foreach (string tap in new[] { "tapA", "tapB" }) await Exec(Between, "ip", "tuntap", "add", tap, "mode", "tap");
        foreach (string bridge in new[] { "brA", "brB" }) await Shell.Must("ip", "-n", Between, "link", "add", bridge, "type", "bridge");
        foreach (var (port, bridge) in new[] { ("vd0", "brA"), ("tapA", "brA"), ("vs0", "brB"), ("tapB", "brB") })
            await Shell.Must("ip", "-n", Between, "link", "set", port, "master", bridge);
        foreach (string dev in new[] { "vd0", "vs0", "tapA", "tapB", "brA", "brB" }) await Shell.Must("ip", "-n", Between, "link", "set", dev, "up");

        // The hub and the filter read commands on standard input and end when it closes: a FIFO opened for reading
        // and writing never closes, and both stay our own children with known ids.
        string sw = Path.Combine(folder, "switch");
        await Shell.Must("mkfifo", Path.Combine(folder, "hub.in"), Path.Combine(folder, "filter.in"));
        processes.Add(LabProcess.Start("vde_switch", "ip", ["netns", "exec", Between, "sh", "-c",
            $"exec vde_switch --hub --tap tapA --sock '{sw}' <>'{folder}/hub.in'"], Path.Combine(folder, "hub.log")));
        for (int i = 0; i < 100 && !File.Exists(Path.Combine(sw, "ctl")); i++) await Task.Delay(50);
        if (!File.Exists(Path.Combine(sw, "ctl"))) throw new LabException("vde_switch did not make its socket " + sw + " within 5 s");
        var filter = new List<string> { "-v", sw + ":tap://tapB", "-d", profile.DelayArgument, "-b", profile.BytesPerSecond.ToString(CultureInfo.InvariantCulture) };
        if (profile.LossPercent > 0) filter.AddRange(["-l", profile.LossArgument]);
        if (profile.LossBurst > 0) filter.AddRange(["-L", Profile.F(profile.LossBurst)]);
        if (profile.QueueBytes > 0) filter.AddRange(["-c", profile.QueueBytes.ToString(CultureInfo.InvariantCulture)]);
        processes.Add(LabProcess.Start("wirefilter", "ip", ["netns", "exec", Between, "sh", "-c",
            "exec wirefilter " + string.Join(' ', filter.Select(a => "'" + a + "'")) + $" <>'{folder}/filter.in'"], Path.Combine(folder, "filter.log")));

        Counted = counted;
        foreach (string ns in new[] { Device, Servers })
        {
            var rules = new List<string> { "add table inet netlab_count", "add chain inet netlab_count out { type filter hook output priority 0; policy accept; }" };
            foreach (var (name, (protocol, port)) in counted)
            {
                rules.Add($"add rule inet netlab_count out ip daddr {{ {DeviceAddress}, {MovedDeviceAddress}, {ServersAddress} }} {protocol} dport {port} counter comment \"{name}\"");
                rules.Add($"add rule inet netlab_count out ip daddr {{ {DeviceAddress}, {MovedDeviceAddress}, {ServersAddress} }} {protocol} sport {port} counter comment \"{name}\"");
            }
            await Nft(ns, rules);
        }
        await WaitUntilReachable();
    }

    /// <summary>The filter takes a moment to join the hub; the link is ready once a connection attempt is refused from the far end.</summary>
    private async Task WaitUntilReachable()
    {
        for (int i = 0; i < 30; i++)
        {
            // Nothing listens on port 9 there: curl's exit 7 (refused) proves the path both ways; 28 is a time-out.
            var (exit, _, _) = await Shell.Run("ip", In(Device, "curl", ["-s", "-o", "/dev/null", "--connect-timeout", "1", $"http://{ServersAddress}:9/"]), TimeSpan.FromSeconds(5));
            if (exit == 7) return;
            await Task.Delay(200);
        }
        throw new LabException("the servers' namespace cannot be reached through the link");
    }

    public Task<string> Exec(string ns, params string[] command) => Shell.Must("ip", ["netns", "exec", ns, .. command]);

    /// <summary>The arguments that run a program in a namespace of the lab.</summary>
    public static string[] In(string ns, string program, IEnumerable<string> args) => ["netns", "exec", ns, program, .. args];

    /// <summary>Starts a program in a namespace; it is ended with the link unless ended before.</summary>
    public LabProcess Start(string name, string ns, string program, IEnumerable<string> args, string log)
    {
        var p = LabProcess.Start(name, "ip", In(ns, program, args), log);
        processes.Add(p);
        return p;
    }

    private static async Task Nft(string ns, IEnumerable<string> commands)
    {
        string file = Path.GetTempFileName();
        try
        {
            await File.WriteAllLinesAsync(file, commands);
            await Shell.Must("ip", "netns", "exec", ns, "nft", "-f", file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Drops everything between the device and the servers (both ways) until <see cref="Heal"/>.</summary>
    public Task Cut() => Nft(Device,
    [
        "add table inet netlab_cut",
        "add chain inet netlab_cut out { type filter hook output priority -10; policy accept; }",
        "add chain inet netlab_cut in { type filter hook input priority -10; policy accept; }",
        $"add rule inet netlab_cut out ip daddr {ServersAddress} drop",
        $"add rule inet netlab_cut in ip saddr {ServersAddress} drop",
    ]);

    public Task Heal() => Nft(Device, ["delete table inet netlab_cut"]);

    /// <summary>The device's address now.</summary>
    public string DeviceNow { get; private set; } = DeviceAddress;

    /// <summary>
    /// Moves the device to its other address, as a phone that leaves one network for another: the new address comes
    /// up and the old one goes, so whatever was bound to the old one is cut off from then on.
    /// </summary>
    public async Task Move()
    {
        string to = DeviceNow == DeviceAddress ? MovedDeviceAddress : DeviceAddress;
        await Shell.Must("ip", "-n", Device, "addr", "add", to + "/24", "dev", "vd");
        await Shell.Must("ip", "-n", Device, "addr", "del", DeviceNow + "/24", "dev", "vd");
        DeviceNow = to;
    }

    /// <summary>
    /// Pins the TCP congestion control of every connection between the two ends (both senders: the servers of downloads and
    /// replies, the device of requests) by routes to the far end that name it. A namespace's default may only be set to what
    /// the machine allows unprivileged sockets, while a route may name any; and the routes stay when the device moves.
    /// </summary>
    public async Task PinCongestionControl(string name)
    {
        await Shell.Must("ip", "-n", Device, "route", "add", ServersAddress + "/32", "dev", "vd", "congctl", name);
        foreach (string device in new[] { DeviceAddress, MovedDeviceAddress })
            await Shell.Must("ip", "-n", Servers, "route", "add", device + "/32", "dev", "vs", "congctl", name);
    }

    /// <summary>The congestion controls the open TCP connections of each end run, as the kernel reports them: "device cubic, servers cubic".</summary>
    public async Task<string> CongestionControlInUse()
    {
        string[] known = File.ReadAllText("/proc/sys/net/ipv4/tcp_available_congestion_control").Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var parts = new List<string>();
        foreach (var (ns, end) in new[] { (Device, "device"), (Servers, "servers") })
        {
            string ss = await Exec(ns, "ss", "-tinH", "state", "established");
            string[] names = ss.Split('\n').Select(l => l.Trim().Split(' ')[0]).Where(known.Contains).Distinct().Order(StringComparer.Ordinal).ToArray();
            parts.Add(end + " " + (names.Length == 0 ? "(no connection open)" : string.Join("+", names)));
        }
        return string.Join(", ", parts);
    }

    /// <summary>Bytes sent so far on each counted port, by both ends (IP packets, headers included).</summary>
    public async Task<Dictionary<string, long>> Bytes()
    {
        var total = Counted.Keys.ToDictionary(k => k, _ => 0L);
        foreach (string ns in new[] { Device, Servers })
        {
            string json = await Exec(ns, "nft", "-j", "list", "table", "inet", "netlab_count");
            using var doc = JsonDocument.Parse(json);
            foreach (JsonElement item in doc.RootElement.GetProperty("nftables").EnumerateArray())
            {
                if (!item.TryGetProperty("rule", out JsonElement rule) || !rule.TryGetProperty("comment", out JsonElement comment)) continue;
                foreach (JsonElement expr in rule.GetProperty("expr").EnumerateArray())
                {
                    if (expr.TryGetProperty("counter", out JsonElement counter) && total.ContainsKey(comment.GetString()!))
                        total[comment.GetString()!] += counter.GetProperty("bytes").GetInt64();
                }
            }
        }
        return total;
    }

    public async ValueTask DisposeAsync()
    {
        for (int i = processes.Count - 1; i >= 0; i--) processes[i].Dispose();
        processes.Clear();
        for (int i = namespaces.Count - 1; i >= 0; i--)
        {
            var (exit, _, error) = await Shell.Run("ip", ["netns", "del", namespaces[i]]);
            if (exit != 0) Console.Error.WriteLine($"netlab: could not delete namespace {namespaces[i]}: {error.Trim()}");
        }
        namespaces.Clear();
    }
}

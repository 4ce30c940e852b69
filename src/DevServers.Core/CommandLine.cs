/*
 * Starts one development server by name and keeps it running until a signal arrives. RunAsync
 * looks the name up in the Commands table, turns the arguments into a dictionary with Parse, and
 * hands that to the row's Start function, which converts the values through the small helpers at
 * the end. Those helpers throw ArgumentException for bad input, which RunAsync reports with exit
 * code 2; file, access and socket failures while starting give 1. Once started, the server's
 * address is printed, and the server is stopped after SIGINT or SIGTERM.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using DevServers.Game;

namespace DevServers;

/// <summary>
/// The dev servers' command line: one subcommand per server ("version", "resources", "game"), each running
/// until Ctrl+C. New servers join by adding a row to <see cref="Commands"/>.
/// </summary>
public static class CommandLine
{
    /// <summary>A subcommand: its usage lines and how it starts a server from parsed options.</summary>
    internal sealed record Command(string Usage, Func<Dictionary<string, string>, Task<IDevServer>> Start);

    /// <summary>
    /// Names match case-sensitively. For version, --key wins when --key-dir is given too, and with
    /// neither the signing key is null. For game, large numbers are limited before the cast to int:
    /// an idle timeout of 3000000000 becomes 2147483647 instead of wrapping to a negative value,
    /// and --max-players 0 becomes 1. Absent player limits are read from a new GameServerOptions,
    /// so those defaults aren't repeated here.
    /// </summary>
    internal static readonly Dictionary<string, Command> Commands = new(StringComparer.Ordinal)
    {
        ["version"] = new(
            "version --records DIR [--port N] [--branch NAME] [--prefix URL (--key FILE | --key-dir DIR)] [--host ADDRESS]\n" +
            "    answers GET /BRANCH/PLATFORM/version.json from DIR/PLATFORM/version.json (publisher OUT/versions);\n" +
            "    --port default 8080, --branch default dev; --prefix replaces each record's UpdatePrefixUri by URL/PLATFORM/\n" +
            "    and signs the record again with the publisher's key (--key FILE, or version-list-signing.key in --key-dir DIR)",
            async o => await VersionServer.StartAsync(new VersionServerOptions
            {
                RecordsFolder = Required(o, "records"),
                ListenAddress = ListenAddress(o),
                Port = Port(o, 8080),
                Branch = o.GetValueOrDefault("branch", "dev"),
                UpdatePrefixBase = o.GetValueOrDefault("prefix"),
                SigningKeyPem = o.TryGetValue("key", out var key) ? File.ReadAllText(key)
                    : o.TryGetValue("key-dir", out var keyDir) ? File.ReadAllText(Path.Combine(keyDir, Publisher.SigningKeys.PrivateKeyFileName)) : null,
            })),
        ["resources"] = new(
            "resources --root DIR [--port N] [--throttle BYTES_PER_SECOND] [--host ADDRESS]\n" +
            "    serves DIR (publisher OUT/resources) as static files with Range and ETag; --port default 8081;\n" +
            "    --throttle caps each response's rate to watch progress on loopback",
            async o => await ResourceServer.StartAsync(new ResourceServerOptions
            {
                RootFolder = Required(o, "root"),
                ListenAddress = ListenAddress(o),
                Port = Port(o, 8081),
                BytesPerSecond = o.TryGetValue("throttle", out var t) ? Number(t, "throttle") : 0,
            })),
        ["game"] = new(
            "game [--tcp-port N] [--kcp-port N] [--channel-port N] [--idle-timeout MS] [--max-players N] [--max-per-address N]\n" +
            "     [--data DIR] [--host ADDRESS]\n" +
            "    the game server: TCP and KCP (mirror cipher, compression, echo at mid 0 sid 1) and the framework-channel\n" +
            "    port that answers heartbeats; ports default 9000, 9010 and 9001 (0 = a free one); --idle-timeout default 60000;\n" +
            "    players held at once in total (default 20000) and from one client address (default 1024), both transports;\n" +
            "    with the sample high-low table, whose balances live in DIR/game/highlow.db\n" +
            "    (--data default: " + Game.Sample.SampleGameServerOptions.DefaultDataFolder + ")",
            o => Task.FromResult<IDevServer>(Game.Sample.SampleGameServer.Start(new Game.Sample.SampleGameServerOptions
            {
                DataFolder = o.GetValueOrDefault("data") ?? Game.Sample.SampleGameServerOptions.DefaultDataFolder,
                ListenAddress = ListenAddress(o),
                TcpPort = Port(o, "tcp-port", 9000),
                KcpPort = Port(o, "kcp-port", 9010),
                ChannelPort = Port(o, "channel-port", 9001),
                IdleTimeoutMs = o.TryGetValue("idle-timeout", out var idle) ? (int)Math.Min(Number(idle, "idle-timeout"), int.MaxValue) : 60_000,
                MaxPlayers = o.TryGetValue("max-players", out var max) ? (int)Math.Clamp(Number(max, "max-players"), 1, int.MaxValue) : new GameServerOptions().MaxPlayers,
                MaxPlayersPerAddress = o.TryGetValue("max-per-address", out var share) ? (int)Math.Clamp(Number(share, "max-per-address"), 1, int.MaxValue) : new GameServerOptions().MaxPlayersPerAddress,
            }))),
    };

    /// <summary>
    /// Built from the Commands table on each read, so a new row appears without an edit here. The
    /// Replace indents the continuation lines of each command by the same two spaces as its first
    /// line.
    /// </summary>
    public static string Usage =>
        "Usage: gameclient-devservers <command> [options]\n" +
        "  (every server listens on 127.0.0.1 unless --host names another IPv4 address of this machine,\n" +
        "  such as a network namespace's)\n\n" +
        string.Join("\n\n", Commands.Values.Select(c => "  " + c.Usage.Replace("\n", "\n  "))) +
        "\n\n  --help   this text";

    /// <summary>
    /// Writes to the given writers rather than to the console, so the caller decides where the text
    /// goes. The task completes only after the server has stopped, or at once when nothing was
    /// started.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Length == 0 ? error : output).WriteLine(Usage);
            // No arguments is a usage error, with the text on the error writer and code 2;
            // requested help goes to the normal output with 0.
            return args.Length == 0 ? 2 : 0;
        }
        if (!Commands.TryGetValue(args[0], out var command))
        {
            error.WriteLine($"Unknown command '{args[0]}'.\n{Usage}");
            return 2;
        }
        // Declared outside the try so that the catches cover parsing and starting only; an
        // exception from waiting or stopping passes to the caller.
        IDevServer server;
        try
        {
            var options = Parse(args.AsSpan(1));
            // Checked before Start, so "game --help" opens no port and needs no required options.
            if (options.ContainsKey("help")) { output.WriteLine(Usage); return 0; }
            server = await command.Start(options);
        }
        catch (ArgumentException e)
        {
            // Covers both a malformed argument list from Parse and a bad or missing value found by
            // the helpers while Start runs.
            error.WriteLine(e.Message + "\nRun with --help for the options.");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Net.Sockets.SocketException)
        {
            // Typical causes are a port already in use or a key file that can't be read, since
            // Start reads the key file itself.
            error.WriteLine($"Cannot start the {args[0]} server: {e.Message}");
            return 1;
        }
        output.WriteLine($"{args[0]} server listening on {server.Address} (Ctrl+C stops it)");
        await StopRequestedAsync();
        await server.StopAsync();
        return 0;
    }

    /// <summary>Completes on Ctrl+C (SIGINT) or SIGTERM.</summary>
    private static Task StopRequestedAsync()
    {
        // The result is set inside a signal handler; this option keeps the continuations from
        // running on the handler's own thread.
        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Stop(PosixSignalContext context)
        {
            // Without this the runtime would end the process after the handler, before StopAsync
            // could run.
            context.Cancel = true;
            // Try, because a second signal may arrive before the handlers are removed, and
            // SetResult would throw then.
            stop.TrySetResult();
        }
        var registrations = new[] { PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop) };
        // The continuation keeps the registrations referenced while waiting and removes them
        // before the returned task completes. From then on, a further Ctrl+C during shutdown is no
        // longer intercepted here.
        return stop.Task.ContinueWith(_ => { foreach (var r in registrations) r.Dispose(); }, TaskScheduler.Default);
    }

    /// <summary>
    /// Turns "--port 9000" into port = "9000". A repeated option keeps its last value, and names
    /// aren't compared with what the command knows.
    /// </summary>
    private static Dictionary<string, string> Parse(ReadOnlySpan<string> args)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"Unexpected argument '{args[i]}'.");
            string name = args[i][2..];
            // Help takes no value, so it is handled before the check below, which would otherwise
            // reject a trailing --help. Only the key's presence is tested later.
            if (name == "help") { result[name] = ""; continue; }
            if (i + 1 >= args.Length) throw new ArgumentException($"Option --{name} needs a value.");
            // The next argument is taken as it is: "--port --help" stores "--help" as the port,
            // which Number then rejects.
            result[name] = args[++i];
        }
        return result;
    }

    /// <summary>
    /// Checks presence only; the value itself isn't examined.
    /// </summary>
    private static string Required(Dictionary<string, string> o, string name) =>
        o.TryGetValue(name, out var v) ? v : throw new ArgumentException($"Missing --{name}.");

    private static IPAddress ListenAddress(Dictionary<string, string> o)
    {
        if (!o.TryGetValue("host", out var text)) return IPAddress.Loopback;
        // TryParse also accepts IPv6 text such as "::1", so the address family is checked as well.
        return IPAddress.TryParse(text, out var address) && address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? address : throw new ArgumentException($"--host must be an IPv4 address, not '{text}'.");
    }

    private static int Port(Dictionary<string, string> o, int fallback) => Port(o, "port", fallback);

    /// <summary>
    /// An absent option returns the fallback without a range check; 0 is allowed.
    /// </summary>
    private static int Port(Dictionary<string, string> o, string name, int fallback)
    {
        if (!o.TryGetValue(name, out var text)) return fallback;
        long n = Number(text, name);
        // The range is checked while the value is still a long, so 70000 is refused rather than
        // cut down by the cast.
        return n <= 65535 ? (int)n : throw new ArgumentException($"--{name} must be 0 to 65535, not '{text}'.");
    }

    /// <summary>
    /// NumberStyles.Integer allows a sign and surrounding spaces, so "-5" parses and is then
    /// refused by n &gt;= 0, while "1.5" or a number too large for a long fails in TryParse. Both
    /// end in the same message.
    /// </summary>
    private static long Number(string text, string name) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) && n >= 0
            ? n : throw new ArgumentException($"--{name} must be a whole number of 0 or more, not '{text}'.");
}

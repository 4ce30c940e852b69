using Engine.Platform;
using Framework.Resource;

namespace Host;

/// <summary>What the desktop app was asked to do on its command line.</summary>
internal sealed record HostOptions
{
    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the app quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Save a PNG of the last frame here (needs the window).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Persistent data folder; null uses the per-user default.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Platform to emulate; null reports the real one.</summary>
    public PlatformId? Platform { get; init; }

    /// <summary>A build record file (servers started elsewhere); null runs the embedded servers with the built-in record.</summary>
    public string? BuildInfoPath { get; init; }

    /// <summary>The publisher's public key file (version-list-signing.pub) for <see cref="BuildInfoPath"/> runs.</summary>
    public string? PublicKeyPath { get; init; }

    /// <summary>Another game's folder (resources.json and assets/) for the embedded run to publish in place of the sample; null publishes the sample.</summary>
    public string? GameFolder { get; init; }

    /// <summary>How resources are brought to the device.</summary>
    public ResourceMode ResourceMode { get; init; } = ResourceMode.Updatable;

    /// <summary>Cap of the embedded resource server, bytes per second of each response (0 = none).</summary>
    public long Throttle { get; init; }

    /// <summary>Quit once the hot-update code has started; the exit code says whether it did.</summary>
    public bool ExitAfterStart { get; init; }

    /// <summary>With <see cref="ExitAfterStart"/>: seconds the start may take before the run ends with exit code 1.</summary>
    public int StartTimeoutSeconds { get; init; } = DefaultStartTimeoutSeconds;

    /// <summary>Long enough for a slow first download and for a stalled server to be given up on (about four minutes).</summary>
    public const int DefaultStartTimeoutSeconds = 300;

    private bool StartTimeoutGiven { get; init; }

    /// <summary>An input script to play through the UI (see Scripting/ScriptDriver); a failed step ends the run with exit code 3.</summary>
    public string? ScriptPath { get; init; }

    /// <summary>Print the texts of the shown labels after the last frame.</summary>
    public bool DumpTexts { get; init; }

    public bool ShowHelp { get; init; }

    public const string Usage =
        "Usage: gameclient-host [options]   (from a clone of the repository: dotnet run --project src/Host -- [options])\n" +
        "  --headless          run without a window\n" +
        "  --frames N          stop after N frames\n" +
        "  --screenshot FILE   save a PNG of the last frame (needs the window)\n" +
        "  --data DIR          persistent data folder (default: the per-user data folder)\n" +
        "  --platform NAME     platform to emulate: Android, IPhonePlayer, WindowsPlayer, MacPlayer, LinuxPlayer,\n" +
        "                      WindowsEditor, MacEditor, LinuxEditor (or android, ios, windows, mac, linux)\n" +
        "  --build-info FILE   a build record (JSON) pointing at servers started elsewhere; without it the version\n" +
        "                      and resource servers run embedded on 127.0.0.1 with the hot-update code published\n" +
        "  --public-key FILE   the app's key file (the publisher's trusted-keys.pub), for --build-info runs\n" +
        "  --game DIR          embedded run: publish another game's content (DIR/resources.json, assets in DIR/assets,\n" +
        "                      as dotnet new gameclient-hotfix makes it) in place of the sample game; no sample game\n" +
        "                      server, and without --data its data lives apart, in games/NAME-HASH of the data folder\n" +
        "  --resource-mode M   package, updatable (default) or updatable-while-playing\n" +
        "  --throttle N        embedded resource server: at most N bytes a second per response\n" +
        "  --exit-after-start  quit once the hot-update code has started (exit code 1 if it never does: a dialog\n" +
        "                      that stops the start with no --script to answer it, or no start within the bound)\n" +
        "  --start-timeout S   with --exit-after-start: give up after S seconds (default 300)\n" +
        "  --dump-texts        print the texts shown in the last frame\n" +
        "  --script FILE       play an input script through the UI (clicks, waits for texts, screenshots;\n" +
        "                      README: Driving the game from a script); a failed step exits with code 3\n" +
        "  --help              show this help\n";

    /// <summary>Reads the command line; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    o = o with { ShowHelp = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--frames":
                    string? n = Value();
                    if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    {
                        error = "--frames needs a whole number of 1 or more" + (n is null ? "." : ", not '" + n + "'.");
                        return null;
                    }
                    o = o with { Frames = frames };
                    break;
                case "--screenshot":
                    string? file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name."; return null; }
                    o = o with { ScreenshotPath = file };
                    break;
                case "--data":
                    string? dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data needs a folder."; return null; }
                    o = o with { DataFolder = dir };
                    break;
                case "--platform":
                    string? name = Value();
                    if (!PlatformNames.TryParse(name, out PlatformId id))
                    {
                        error = "--platform needs a known platform name" + (name is null ? "." : ", not '" + name + "'.");
                        return null;
                    }
                    o = o with { Platform = id };
                    break;
                case "--build-info":
                    string? record = Value();
                    if (string.IsNullOrWhiteSpace(record)) { error = "--build-info needs a file."; return null; }
                    o = o with { BuildInfoPath = record };
                    break;
                case "--public-key":
                    string? key = Value();
                    if (string.IsNullOrWhiteSpace(key)) { error = "--public-key needs a file."; return null; }
                    o = o with { PublicKeyPath = key };
                    break;
                case "--game":
                    string? game = Value();
                    if (string.IsNullOrWhiteSpace(game)) { error = "--game needs a folder."; return null; }
                    o = o with { GameFolder = game };
                    break;
                case "--resource-mode":
                    string? mode = Value();
                    ResourceMode? parsed = mode switch
                    {
                        "package" => ResourceMode.Package,
                        "updatable" => ResourceMode.Updatable,
                        "updatable-while-playing" => ResourceMode.UpdatableWhilePlaying,
                        _ => null,
                    };
                    if (parsed is null)
                    {
                        error = "--resource-mode needs package, updatable or updatable-while-playing" + (mode is null ? "." : ", not '" + mode + "'.");
                        return null;
                    }
                    o = o with { ResourceMode = parsed.Value };
                    break;
                case "--throttle":
                    string? bps = Value();
                    if (!long.TryParse(bps, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out long rate) || rate < 1)
                    {
                        error = "--throttle needs a whole number of bytes a second" + (bps is null ? "." : ", not '" + bps + "'.");
                        return null;
                    }
                    o = o with { Throttle = rate };
                    break;
                case "--exit-after-start":
                    o = o with { ExitAfterStart = true };
                    break;
                case "--start-timeout":
                    string? seconds = Value();
                    if (!int.TryParse(seconds, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int bound) || bound < 1)
                    {
                        error = "--start-timeout needs a whole number of seconds" + (seconds is null ? "." : ", not '" + seconds + "'.");
                        return null;
                    }
                    o = o with { StartTimeoutSeconds = bound, StartTimeoutGiven = true };
                    break;
                case "--dump-texts":
                    o = o with { DumpTexts = true };
                    break;
                case "--script":
                    string? script = Value();
                    if (string.IsNullOrWhiteSpace(script)) { error = "--script needs a file."; return null; }
                    o = o with { ScriptPath = script };
                    break;
                default:
                    error = "Unknown option '" + arg + "'.";
                    return null;
            }
        }
        if (o.BuildInfoPath is not null && o.Throttle > 0)
        {
            error = "--throttle applies to the embedded servers; leave out --build-info.";
            return null;
        }
        if (o.BuildInfoPath is not null && o.GameFolder is not null)
        {
            error = "--game applies to the embedded servers; with --build-info the servers you started serve the game.";
            return null;
        }
        if (o.BuildInfoPath is null && o.PublicKeyPath is not null)
        {
            error = "--public-key goes with --build-info (the embedded servers make their own key).";
            return null;
        }
        if (o.StartTimeoutGiven && !o.ExitAfterStart)
        {
            error = "--start-timeout goes with --exit-after-start.";
            return null;
        }
        if (o.Headless && o.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; leave out --headless.";
            return null;
        }
        return o;
    }
}

using Engine.Platform;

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

    public bool ShowHelp { get; init; }

    public const string Usage =
        "Usage: Host [options]\n" +
        "  --headless          run without a window\n" +
        "  --frames N          stop after N frames\n" +
        "  --screenshot FILE   save a PNG of the last frame (needs the window)\n" +
        "  --data DIR          persistent data folder (default: the per-user data folder)\n" +
        "  --platform NAME     platform to emulate: Android, IPhonePlayer, WindowsPlayer, MacPlayer, LinuxPlayer,\n" +
        "                      WindowsEditor, MacEditor, LinuxEditor (or android, ios, windows, mac, linux)\n" +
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
                default:
                    error = "Unknown option '" + arg + "'.";
                    return null;
            }
        }
        if (o.Headless && o.ScreenshotPath is not null)
        {
            error = "--screenshot needs the window; leave out --headless.";
            return null;
        }
        return o;
    }
}

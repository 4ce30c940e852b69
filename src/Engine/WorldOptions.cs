using Engine.Platform;
using Engine.Rendering;
using Engine.Timing;

namespace Engine;

/// <summary>Everything a world takes from outside. Defaults suit a desktop run; tests replace the clock, folders and probes.</summary>
public sealed record WorldOptions
{
    /// <summary>Application name; the default persistent folder is the per-user data folder plus this name. Default "GameClient".</summary>
    public string AppName { get; init; } = "GameClient";

    /// <summary>Time source. Default: the machine's monotonic clock.</summary>
    public IClock Clock { get; init; } = SystemClock.Instance;

    /// <summary>Window and drawing back end. Default: <see cref="HeadlessBackend"/> (no window, deterministic text metrics).</summary>
    public IBackend? Backend { get; init; }

    /// <summary>Audio device. Default: a <see cref="Audio.SilentAudioDevice"/> (nothing is heard). The world disposes it.</summary>
    public Audio.IAudioDevice? Audio { get; init; }

    /// <summary>Persistent data folder; null means the per-user local data folder plus <see cref="AppName"/>.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Folder of the app's built-in assets (text assets, fonts, pictures). Default: "assets" beside the program.</summary>
    public string? AssetsFolder { get; init; }

    /// <summary>Platform to report instead of the real one, for example Android on a desktop. Null reports the real platform.</summary>
    public PlatformId? EmulatedPlatform { get; init; }

    /// <summary>Report the desktop platform as an editor run rather than a player. Default false.</summary>
    public bool Editor { get; init; }

    /// <summary>Device name to report; null means the machine name.</summary>
    public string? DeviceName { get; init; }

    /// <summary>Device model to report; null means a description of the operating system and processor.</summary>
    public string? DeviceModel { get; init; }

    /// <summary>Reachability source. Default: the machine's network interfaces.</summary>
    public IReachabilityProbe? Reachability { get; init; }

    /// <summary>The app's native layer (static calls on named classes). Default: none (<see cref="NoNativeLayer"/>).</summary>
    public INativeLayer? NativeLayer { get; init; }

    /// <summary>URL opener. Default: the desktop's opener program.</summary>
    public IUrlOpener? UrlOpener { get; init; }

    /// <summary>Console output of the log; null silences it. Default: the process's standard output.</summary>
    public TextWriter? ConsoleOut { get; init; } = Console.Out;

    /// <summary>Console output for errors; null silences it. Default: the process's standard error.</summary>
    public TextWriter? ConsoleError { get; init; } = Console.Error;

    /// <summary>Longest frame duration passed to logic, in seconds; longer stalls are clipped. Null: 1/3 s for a world,
    /// no limit for a <see cref="Runners.HeadlessRunner"/> (whose caller chooses every frame's length).</summary>
    public float? MaxDeltaSeconds { get; init; }

    /// <summary>Make this world the fallback <see cref="World.Current"/> for threads that do not carry one (the desktop app's single world). Default false.</summary>
    public bool ProcessWide { get; init; }
}

using Engine.Rendering;
using Engine.Timing;

namespace Engine.Runners;

/// <summary>
/// A world without a window whose frames are ticked by hand, with a <see cref="ManualClock"/> that moves only as the
/// caller says. Unless the options name a data folder it uses a fresh temporary one (deleted on dispose); without
/// options the console is silent and reachability reads "local network". Owns its world.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    /// <summary>Frame duration used by <see cref="Step"/> when none is given: 1/60 s.</summary>
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    private readonly string? _ownedFolder;

    public HeadlessRunner(WorldOptions? options = null)
    {
        options ??= new WorldOptions { ConsoleOut = null, ConsoleError = null };
        Clock = options.Clock as ManualClock ?? new ManualClock();
        Backend = options.Backend as HeadlessBackend ?? new HeadlessBackend();
        if (options.DataFolder is null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "engine-headless-" + Guid.NewGuid().ToString("N"));
        }
        World = new World(options with
        {
            Clock = Clock,
            Backend = Backend,
            DataFolder = options.DataFolder ?? _ownedFolder,
            MaxDeltaSeconds = options.MaxDeltaSeconds ?? float.MaxValue,
            Reachability = options.Reachability ?? new Platform.FixedReachabilityProbe(Platform.NetworkReachability.ViaLocalNetwork),
        });
    }

    public World World { get; }

    public ManualClock Clock { get; }

    public HeadlessBackend Backend { get; }

    /// <summary>Moves the clock by <paramref name="seconds"/> and runs one frame.</summary>
    public void Step(double seconds = DefaultFrameSeconds)
    {
        Clock.Advance(seconds);
        World.Tick();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each, stopping early if the world asks to quit.</summary>
    public void Run(int frames, double seconds = DefaultFrameSeconds)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) Step(seconds);
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; false when it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 1000, double seconds = DefaultFrameSeconds)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Step(seconds);
        }
        return done();
    }

    public void Dispose()
    {
        World.Dispose();
        if (_ownedFolder is not null && Directory.Exists(_ownedFolder))
        {
            try { Directory.Delete(_ownedFolder, recursive: true); }
            catch (IOException) { /* a file still open elsewhere; the temp folder is left behind */ }
        }
    }
}

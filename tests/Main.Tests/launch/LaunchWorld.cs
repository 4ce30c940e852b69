/*
 * Builds the startup scene in a headless world for the launch tests and collects its error lines.
 * The constructor creates the runner, listens to the log and only then builds the scene, so errors
 * from the build are caught too. Tests then advance frames themselves, through Runner.Step or
 * RunUntil.
 */
using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Logging;
using Engine.Runners;

namespace Main.Tests.launch;

/// <summary>A headless world holding the first scene; its version server address leads nowhere (nothing listens on port 1).</summary>
internal sealed class LaunchWorld : IDisposable
{
    public const string NowhereBuildText =
        """{"prod":{"GameVersion":"1.0.0","InternalGameVersion":1,"CheckVersionUrl":"http://127.0.0.1:1/{branch}/{0}/version.json"},"environment":{"env":"dev","branch":"dev"}}""";

    /// <summary>
    /// Read from the metadata of the test assembly. Single throws unless exactly one entry has this
    /// key.
    /// </summary>
    public static readonly string AssetsFolder = typeof(LaunchWorld).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "AssetsFolder").Value!;

    public readonly HeadlessRunner Runner;
    public readonly List<string> Errors = [];
    public readonly GameEntry Root;

    public LaunchWorld(StartupSceneOptions? options = null, string? dataFolder = null, Engine.Platform.IUrlOpener? urls = null)
    {
        Runner = new HeadlessRunner(new WorldOptions
        {
            AssetsFolder = AssetsFolder, DataFolder = dataFolder, ConsoleOut = null, ConsoleError = null,
            EmulatedPlatform = Engine.Platform.PlatformId.LinuxPlayer, UrlOpener = urls,
        });
        Runner.World.Log.MessageLogged += (m, _, t) =>
        {
            // Log lines can come from worker threads, hence the lock.
            if (t is LogType.Error or LogType.Exception) lock (Errors) Errors.Add(m);
        };
        // The with expression copies the options, so the caller's object stays as it was. A given
        // text or culture wins over the defaults, but the log file is off in every case.
        options ??= new StartupSceneOptions();
        Root = StartupScene.Build(Runner.World, options with
        {
            BuildInfoText = options.BuildInfoText ?? NowhereBuildText,
            SystemCulture = options.SystemCulture ?? CultureInfo.GetCultureInfo("en-US"),
            LogFile = false,
        });
    }

    public World World => Runner.World;

    /// <summary>Frames until <paramref name="done"/> holds, with real time passing for the workers.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames = 600)
    {
        // The condition is tested before each frame, so one that already holds costs no frame, and
        // once more after the last. 600 frames with 2 ms pauses wait at least about 1.2 seconds.
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Runner.Step();
            Thread.Sleep(2);
        }
        return done();
    }

    public void Dispose() => Runner.Dispose();
}

using Engine;
using Host.DevStack;
using Host.Scripting;
using Engine.Platform;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Runners;
using Engine.Ui;
using Main;
using Main.bridge.Desktop;

namespace Host;

/// <summary>The desktop app: reads the options, makes the world (window or headless), builds the first scene and runs the loop.</summary>
internal static class HostApp
{
    public const string AppName = "GameClient";
    public const string WindowTitle = "Game Client";

    public static int Execute(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        output ??= Console.Out;
        error ??= Console.Error;
        HostOptions? options = HostOptions.Parse(args, out string? problem);
        if (options is null)
        {
            error.WriteLine(problem);
            error.Write(HostOptions.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            output.Write(HostOptions.Usage);
            return 0;
        }
        if (options.DataFolder is not null && DataFolderProblem(options.DataFolder) is string unusable)
        {
            error.WriteLine(unusable);
            return 2;
        }
        return Run(options, null, output, error);
    }

    /// <summary>The default data folder of a --game run: one per game folder, below the app's own.</summary>
    internal static string GameDataFolder(string gameFolder)
    {
        string full = Path.GetFullPath(gameFolder).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        // The folder's name to read, and a hash of its whole path so two games of one name stay apart.
        string hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(full)))[..8];
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            AppName, "games", Path.GetFileName(full) + "-" + hash);
    }

    /// <summary>Why <paramref name="folder"/> cannot be the data folder, or null: it is made when missing and must take a file.</summary>
    internal static string? DataFolderProblem(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"The data folder '{folder}' cannot be used: {e.Message}";
        }
        if (File.Exists(full)) return $"The data folder '{folder}' cannot be used: it is a file.";
        if (!Directory.Exists(full))
        {
            try
            {
                Directory.CreateDirectory(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return $"The data folder '{folder}' cannot be made: {WhyNoFolder(full, e)}";
            }
        }
        try
        {
            string probe = Path.Combine(full, ".write-test-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The data folder '{folder}' does not take files: {e.Message}";
        }
    }

    // The runtime's own text can mislead ("Could not find file" for a folder in /proc): name the place that refused.
    private static string WhyNoFolder(string full, Exception e)
    {
        string? parent = Path.GetDirectoryName(full);
        while (parent is not null && !Directory.Exists(parent))
        {
            if (File.Exists(parent)) return $"'{parent}' is a file, not a folder.";
            parent = Path.GetDirectoryName(parent);
        }
        if (parent is null) return e.Message;
        if (e is UnauthorizedAccessException) return $"no permission to make folders in '{parent}'.";
        string? fileSystem = null;
        try
        {
            fileSystem = new DriveInfo(parent).DriveFormat;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or UnauthorizedAccessException)
        {
            // Unknown: the message does without it.
        }
        return $"'{parent}' does not take new folders" + (string.IsNullOrEmpty(fileSystem) ? "" : $" (file system {fileSystem})") + $"; the system said: {e.Message}";
    }

    /// <summary>Adds to the first scene once it is built (tests add their own probes).</summary>
    public delegate void SceneHook(World world, HostOptions options);

    /// <summary>Runs the app until it quits or its frame limit; returns the process exit code.</summary>
    public static int Run(HostOptions options, SceneHook? afterFirstScene, TextWriter output, TextWriter error)
    {
        string assets = Path.Combine(AppContext.BaseDirectory, "assets");
        IBackend backend;
        try
        {
            backend = options.Headless
                ? new HeadlessBackend()
                : new RaylibBackend(new RaylibBackendOptions
                {
                    Title = WindowTitle,
                    DefaultFontPath = Path.Combine(assets, "fonts", "DejaVuSans.ttf"),
                });
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            error.WriteLine("The window could not be opened: " + ex.Message + " (use --headless, or run under xvfb-run on a machine without a display)");
            return 1;
        }

        // Sound only with the window; without a sound card or server the world stays silent.
        string? noAudio = "no window";
        RaylibAudioDevice? audio = options.Headless ? null : RaylibAudioDevice.TryOpen(out noAudio);
        // An emulated Android run talks to a desktop stand-in of the app's Android layer.
        NativeFacadeStandIn? facade = options.Platform == PlatformId.Android ? new NativeFacadeStandIn() : null;
        using var world = new World(new WorldOptions
        {
            AppName = AppName,
            Backend = backend,
            Audio = audio,
            // Another game's run keeps its device data (resources, accepted versions, settings) apart from the sample's.
            DataFolder = options.DataFolder ?? (options.GameFolder is { } game ? GameDataFolder(game) : null),
            AssetsFolder = assets,
            EmulatedPlatform = options.Platform,
            NativeLayer = facade,
            ProcessWide = true,
            ConsoleOut = output,
            ConsoleError = error,
        });
        facade?.Attach(world);
        world.Screen.Title = WindowTitle; // the game's screens name themselves once they are up
        if (audio is null && !options.Headless) world.Log.Info("Sound is off: " + noAudio + ".");
        Main.CipherSettings.Current = ReadCipherSettings(world, Path.Combine(assets, "cipher.json"));

        // Without a build record of its own the run brings its servers: publish, serve, point the record at them.
        EmbeddedServers? servers = null;
        FirstSceneData data;
        try
        {
            if (options.BuildInfoPath is null) (data, servers) = StartEmbedded(world, options, output);
            else data = ExternalRun(options);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or System.Text.Json.JsonException
                                       or InvalidOperationException or NotSupportedException)
        {
            error.WriteLine("The start-up could not be prepared: " + ex.Message);
            world.Shutdown();
            return 1;
        }
        ScriptDriver? script = null;
        if (options.ScriptPath is not null)
        {
            try
            {
                script = ScriptDriver.Attach(world, File.ReadAllText(options.ScriptPath), output, servers?.GameControl);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
            {
                error.WriteLine("The input script " + options.ScriptPath + " cannot be played: " + ex.Message);
                world.Shutdown();
                servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
                return 2;
            }
        }
        try
        {
            int exit = RunScene(world, options, data, afterFirstScene, output, error);
            if (script is { Failure: { } failure })
            {
                error.WriteLine("The input script failed: " + failure);
                return 3;
            }
            // A run that ended because the start never came says so with its own code (1), not the script's.
            if (script is { Finished: false } && exit == 0)
            {
                error.WriteLine("The input script did not finish before the run ended.");
                return 3;
            }
            return exit;
        }
        finally
        {
            // Closing the window stops the servers.
            servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunScene(World world, HostOptions options, FirstSceneData data, SceneHook? afterFirstScene, TextWriter output, TextWriter error)
    {
        world.LoadScene(StartupScene.Name, w =>
        {
            FirstScene.Build(w, options, data);
            WindowKeys.Attach(w);
            if (w.Platform.Native is NativeFacadeStandIn)
                EmulationBadge.Attach(w, "Emulated " + options.Platform + ": desktop stand-in native layer (F12: its calls)");
            afterFirstScene?.Invoke(w, options);
        });

        // Ctrl+C (SIGINT) and SIGTERM (a service manager, timeout, kill) end the run like the window's close
        // button: hooks run, the servers stop and the key-value store is saved.
        Action<System.Runtime.InteropServices.PosixSignalContext> onSignal = context =>
        {
            context.Cancel = true;
            world.Quit();
        };
        using var onInterrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, onSignal);
        using var onTerminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, onSignal);

        Action<World>? pace = options.Headless ? HeadlessPacer(realTime: options.Frames is null || options.ExitAfterStart) : null;
        StartupOutcome outcome = ClientContext.For(world).Outcome;
        bool started = false;
        string? failure = null;
        var sinceStart = System.Diagnostics.Stopwatch.StartNew();
        Action<World> afterFrame = w =>
        {
            pace?.Invoke(w);
            if (started || failure is not null) return;
            // A start-up that cannot go on (its dialog is on screen) ends a run that waits for the start.
            string? ended = outcome.State is StartupState.RefusedRecord or StartupState.Failed ? outcome.Reason ?? outcome.State.ToString() : null;
            if (options.ExitAfterStart && (ended ?? Stuck(w, options, script: options.ScriptPath is not null, sinceStart.Elapsed)) is { } reason)
            {
                failure = reason;
                w.Quit();
                return;
            }
            if (outcome.State != StartupState.Started) return;
            started = true;
            output.WriteLine($"Hot-update code started after {sinceStart.ElapsedMilliseconds} ms (frame {w.Time.FrameCount}).");
            if (options.ExitAfterStart) w.Quit();
        };
        string? screenshotError = null;
        FrameLoop.Run(world, options.Frames, beforeShutdown: w =>
        {
            if (options.DumpTexts) DumpTexts(w, output);
            if (options.ScreenshotPath is null) return;
            try
            {
                w.Backend.SaveScreenshot(options.ScreenshotPath);
                output.WriteLine("Screenshot saved to " + Path.GetFullPath(options.ScreenshotPath));
            }
            catch (IOException ex)
            {
                screenshotError = ex.Message;
            }
        }, afterFrame: afterFrame);
        if (screenshotError is not null)
        {
            error.WriteLine(screenshotError);
            return 1;
        }
        if (failure is not null)
        {
            error.WriteLine("The start-up cannot go on: " + failure);
            return 1;
        }
        if (options.ExitAfterStart && !started)
        {
            error.WriteLine("The hot-update code did not start" + (options.Frames is null ? "." : " within " + options.Frames + " frames."));
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Why a run waiting for the start can stop waiting: a dialog is up and no script will answer it, or the bound
    /// passed (the dialog's words, when one is up, say where the chain stands).
    /// </summary>
    private static string? Stuck(World w, HostOptions options, bool script, TimeSpan elapsed)
    {
        var dialog = Framework.FrameworkRegistry.For(w).GetComponent<BuiltinDataComponent>()?.NativeDialogForm;
        string? words = dialog is { IsDestroyed: false, SceneObject.ActiveSelf: true } ? dialog.MessageText?.Text : null;
        if (words is not null && !script) return "the chain waits at a dialog that nothing will answer: " + words;
        if (elapsed.TotalSeconds < options.StartTimeoutSeconds) return null;
        return $"the hot-update code did not start within {options.StartTimeoutSeconds} s" + (words is null ? "." : "; the dialog says: " + words);
    }

    private static (FirstSceneData, EmbeddedServers) StartEmbedded(World world, HostOptions options, TextWriter output)
    {
        string builtin = world.Assets.Load(StartupScene.BuildInfoAsset)?.Text
                         ?? throw new IOException("The built-in build record (assets/" + StartupScene.BuildInfoAsset + ") is missing.");
        string platform = PlatformPath.Of(world.Platform.Platform);
        string dataFolder = world.Platform.PersistentDataFolder;
        // Off the main thread: the servers' start-up must not wait on the world's context.
        EmbeddedServers servers = Task.Run(() => EmbeddedServers.StartAsync(AppContext.BaseDirectory, dataFolder, builtin, platform,
            options.Throttle, line => output.WriteLine(line), options.GameFolder)).GetAwaiter().GetResult();
        output.WriteLine($"Embedded servers: versions {servers.VersionServerAddress}, resources {servers.ResourceServerAddress}" +
                         $" (resource version {servers.InternalResourceVersion}, platform {platform}, data {dataFolder}).");
        // Package mode reads the shipped copy; the other modes download, so nothing shipped stands in for the download.
        string? package = options.ResourceMode == Framework.Resource.ResourceMode.Package ? Path.Combine(servers.PackageFolder, platform) : null;
        return (new FirstSceneData(servers.BuildInfoText, servers.PublicKey, package), servers);
    }

    private static FirstSceneData ExternalRun(HostOptions options)
    {
        string text = File.ReadAllText(options.BuildInfoPath!);
        string key = options.PublicKeyPath is null ? "" : File.ReadAllText(options.PublicKeyPath).Trim();
        return new FirstSceneData(text, key, null);
    }

    /// <summary>One line per label shown in the last frame, in drawing order.</summary>
    private static void DumpTexts(World world, TextWriter output)
    {
        foreach (Label label in world.FindComponents<Label>())
            if (label.IsActiveAndEnabled && label.Text.Length > 0) output.WriteLine("text: " + label.Text.ReplaceLineEndings(" "));
    }

    /// <summary>The wire cipher's constants are shared with the game server through this file; a bad file keeps the compiled-in values.</summary>
    internal static Main.CipherSettings ReadCipherSettings(World world, string path)
    {
        try
        {
            return Main.CipherSettings.LoadOrDefault(path);
        }
        catch (Exception ex) when (ex is FormatException or IOException or System.Text.Json.JsonException or UnauthorizedAccessException)
        {
            world.Log.Error("Cipher settings in " + path + " refused, the built-in values stay: " + ex.Message);
            return Main.CipherSettings.Default;
        }
    }

    /// <summary>
    /// Without a window nothing paces the loop: a headless run that waits for something in real time (no frame count,
    /// or the start of the hot-update code) waits for about 60 frames a second, a frame starting early when work is
    /// handed to the main thread; a run of a set frame count runs flat out.
    /// </summary>
    private static Action<World>? HeadlessPacer(bool realTime)
    {
        if (!realTime) return null;
        var pacer = new Engine.Timing.FramePacer(60);
        Engine.Threading.WakeSignal? handOver = null;
        Func<TimeSpan, bool, (bool, bool)> wait = (timeout, watch) => handOver!.Wait(timeout, -1, watch);
        Func<bool> raised = () => handOver!.IsRaised;
        return w =>
        {
            handOver = w.MainThread.HandOver;
            pacer.WaitForNextFrame(wait, raised);
        };
    }
}

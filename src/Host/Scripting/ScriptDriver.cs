using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Input;
using Engine.Scene;
using Engine.Ui;
using Main;

namespace Host.Scripting;

/// <summary>
/// Plays an input script against the running app, through the UI tree as a player would: it presses and
/// releases the buttons it names (the same pointer handlers a mouse reaches), drags sliders, waits for texts
/// to appear, saves screenshots and text dumps of the UI, and can restart the embedded game server. Objects
/// are named by path from a root object ("Lobby/Shop/Buy.coins.small"). A step that fails or times out ends
/// the run with <see cref="Failure"/> set. Lives on its own object until the script ends.
/// </summary>
internal sealed class ScriptDriver : Component
{
    public const float DefaultTimeoutSeconds = 30f;

    private List<ScriptStep> steps = [];
    private int next;
    private double stepStarted = -1;
    private Task? pending;        // an asynchronous step (a server restart)
    private int phase;            // of a pointer step: 0 not begun, 1 held down, 2 released
    private readonly List<EchoLoop> echoes = [];
    private readonly Dictionary<int, string?> downloads = [];   // serial id → null while running, "" done, else why it failed
    private Vector2? pointer;     // where the scripted pointer is, while a step uses it
    private bool pointerDown;
    private double releaseAt;
    private int shotAfterFrame = -1; // a screenshot waits until this frame has been drawn
    private bool expectingQuit;      // an expect-quit step is waiting for the app to end
    private float nextTitleLook;     // of an x-title step: when to ask the X server again (seconds into the step)
    private string? changeFrom;      // of a wait-change step: what the label showed when the step began

    /// <summary>The run's own game server, restarted or silenced by the script; null where the run has none.</summary>
    public Host.DevStack.IGameServerControl? GameServer { get; set; }

    public TextWriter Output { get; set; } = Console.Out;

    /// <summary>Why the script failed, or null while it runs or after it succeeded.</summary>
    public string? Failure { get; private set; }

    public bool Finished { get; private set; }

    /// <summary>A driver on an object of its own that outlives scene loads, playing <paramref name="script"/> from the next frame on.</summary>
    public static ScriptDriver Attach(World world, string script, TextWriter output, Host.DevStack.IGameServerControl? gameServer)
    {
        List<ScriptStep> steps = InputScript.Parse(script); // a bad script is refused before the run starts
        SceneObject holder = world.CreateObject("ScriptDriver");
        holder.KeepAlive();
        ScriptDriver driver = holder.AddComponent<ScriptDriver>();
        driver.steps = steps;
        driver.Output = output;
        driver.GameServer = gameServer;
        return driver;
    }

    protected override void OnUpdate()
    {
        if (Finished) return;
        try
        {
            while (next < steps.Count)
            {
                ScriptStep step = steps[next];
                if (stepStarted < 0) stepStarted = World.Time.UnscaledTime;
                if (!Run(step)) return; // not done yet: again next frame
                Output.WriteLine($"script: line {step.Line} ok: {step}");
                next++;
                stepStarted = -1;
            }
            Finish(null);
        }
        catch (ScriptFailure e)
        {
            Finish(e.Message);
        }
        catch (FormatException e)
        {
            Finish(e.Message);
        }
    }

    // The app ends while the script expects it to: that is the script's last step done.
    // Real input that ends the app (the click on the quit dialog's Quit) may not see its tool end first.
    protected override void OnApplicationQuit()
    {
        if (Finished || next >= steps.Count) return;
        bool inputThenQuit = steps[next].Command is "x-click" or "x-key" && next + 1 < steps.Count && steps[next + 1].Command == "expect-quit";
        if (!expectingQuit && !inputThenQuit) return;
        for (; next < steps.Count && (next == 0 || steps[next - 1].Command != "expect-quit"); next++)
            Output.WriteLine($"script: line {steps[next].Line} ok: {steps[next]}");
        next = steps.Count;
        Finish(null);
    }

    private void Finish(string? failure)
    {
        foreach (EchoLoop echo in echoes) echo.Close(Sockets);
        Finished = true;
        Failure = failure;
        Output.WriteLine(failure is null ? "script: done" : "script: FAILED " + failure);
        World.Quit();
    }

    // True when the step is done; false to look again next frame; throws when it failed.
    private bool Run(ScriptStep step)
    {
        float waited = (float)(World.Time.UnscaledTime - stepStarted);
        switch (step.Command)
        {
            case "wait":
                return waited >= step.Seconds(0, 1);
            case "log":
                World.Log.Info("script: " + string.Join(' ', step.Args));
                return true;
            case "quit":
                next = steps.Count - 1;
                return true;
            case "wait-object":
                return Find(step.Arg(0)) is { ActiveInHierarchy: true } || TimedOut(step, waited, step.Seconds(1, DefaultTimeoutSeconds), "no active object " + step.Arg(0));
            case "wait-text":
                {
                    string? shown = TextAt(step.Arg(0));
                    return shown is not null && step.Arg(1).Split('|').Any(t => shown.Contains(t, StringComparison.Ordinal))
                        || TimedOut(step, waited, step.Seconds(2, DefaultTimeoutSeconds), $"{step.Arg(0)} shows '{shown}', not '{step.Arg(1)}'");
                }
            case "wait-change":
                {
                    // Something the game shows at once, while what follows it may wait on an animation.
                    string shown = TextAt(step.Arg(0)) ?? "";
                    if (changeFrom is null)
                    {
                        changeFrom = shown;
                        return false;
                    }
                    if (shown != changeFrom)
                    {
                        changeFrom = null;
                        return true;
                    }
                    return TimedOut(step, waited, step.Seconds(1, DefaultTimeoutSeconds), $"{step.Arg(0)} still shows '{shown}'");
                }
            case "expect-text":
                {
                    string? shown = TextAt(step.Arg(0));
                    if (shown is null || !shown.Contains(step.Arg(1), StringComparison.Ordinal))
                        throw new ScriptFailure(step, $"{step.Arg(0)} shows '{shown}', not '{step.Arg(1)}'");
                    return true;
                }
            case "click":
            case "click-first":
                {
                    if (phase == 0)
                    {
                        Selectable target = step.Command == "click" ? Control(step) : FirstInteractable(step);
                        if (!target.IsActiveAndEnabled || !target.Interactable)
                            return TimedOut(step, waited, step.Seconds(1, DefaultTimeoutSeconds), step.Arg(0) + " is not interactable");
                        Hold(Center(target), down: true, seconds: 0);
                        return false;
                    }
                    return Released();
                }
            case "press":
                if (phase == 0)
                {
                    Hold(Center(Control(step)), down: true, seconds: step.Seconds(1, 1));
                    return false;
                }
                return Released();
            case "slide":
                if (phase == 0)
                {
                    Selectable target = Control(step);
                    UiRect r = target.GetComponent<RectLayout>()!.ScreenRect;
                    Hold(new Vector2(r.X + r.Width * Math.Clamp(step.Seconds(1, 0), 0f, 1f), r.Center.Y), down: true, seconds: 0);
                    return false;
                }
                return Released();
            case "screenshot":
                if (!World.Backend.HasWindow)
                {
                    Output.WriteLine($"script: line {step.Line}: no window, no screenshot");
                    return true;
                }
                // The frame on screen was drawn before this step looked at the texts: wait until the frame in which the
                // script saw them has been drawn, so the picture shows the state the script waited for.
                if (shotAfterFrame < 0)
                {
                    shotAfterFrame = World.Time.FrameCount;
                    return false;
                }
                if (World.Time.FrameCount <= shotAfterFrame) return false;
                shotAfterFrame = -1;
                World.Backend.SaveScreenshot(step.Arg(0));
                return true;
            case "x-click":
            case "x-key":
                if (pending is null)
                {
                    if (!World.Backend.HasWindow) throw new ScriptFailure(step, "real input needs the window");
                    string window = "^" + System.Text.RegularExpressions.Regex.Escape(World.Screen.Title) + "$";
                    var args = new List<string> { "search", "--name", window };
                    if (step.Command == "x-click")
                    {
                        Vector2 at = Center(Control(step));
                        args.AddRange(["mousemove", "--window", "%1", ((int)at.X).ToString(CultureInfo.InvariantCulture),
                            ((int)at.Y).ToString(CultureInfo.InvariantCulture), "click", "1"]);
                    }
                    else
                    {
                        if (step.Args.Count == 0) throw new ScriptFailure(step, "name the keys");
                        args.AddRange(["windowfocus", "%1", "key"]);
                        args.AddRange(step.Args);
                    }
                    pending = Task.Run(() => XInput.Run(args));
                    return false;
                }
                if (!pending.IsCompleted) return TimedOut(step, waited, 10, "xdotool did not end");
                {
                    Task sent = pending;
                    pending = null;
                    if (sent.IsFaulted) throw new ScriptFailure(step, sent.Exception!.GetBaseException().Message);
                    return true;
                }
            case "x-title":
                {
                    // The title as the X server has it, asked every quarter second until it is the one expected.
                    if (!World.Backend.HasWindow) throw new ScriptFailure(step, "the window title needs the window");
                    if (pending is null)
                    {
                        if (waited < nextTitleLook) return false;
                        string pid = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
                        pending = Task.Run(() => string.Join('\n', XInput.Run(["search", "--pid", pid])
                            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                            .Select(window => XInput.Run(["getwindowname", window]).TrimEnd('\n', '\r'))));
                        return false;
                    }
                    if (!pending.IsCompleted) return TimedOut(step, waited, step.Seconds(1, DefaultTimeoutSeconds) + 10, "xdotool did not end");
                    Task looked = pending;
                    pending = null;
                    string names = looked is Task<string> { IsCompletedSuccessfully: true } t ? t.Result : "";
                    if (names.Split('\n').Any(n => n.TrimEnd('\r') == step.Arg(0)))
                    {
                        nextTitleLook = 0;
                        return true;
                    }
                    nextTitleLook = waited + 0.25f;
                    return TimedOut(step, waited, step.Seconds(1, DefaultTimeoutSeconds), $"the window is named '{names.Trim()}', not '{step.Arg(0)}'");
                }
            case "expect-quit":
                // Ends when the app quits by itself (its own quit, not the script's), at the latest after S seconds.
                expectingQuit = true;
                return TimedOut(step, waited, step.Seconds(0, DefaultTimeoutSeconds), "the app did not quit");
            case "dump-ui":
                File.WriteAllText(step.Arg(0), DumpUi());
                return true;
            case "echo":
                {
                    NetworkProtocol transport = step.Arg(0).ToLowerInvariant() switch
                    {
                        "tcp" => NetworkProtocol.TCP,
                        "kcp" => NetworkProtocol.KCP,
                        _ => throw new ScriptFailure(step, "the transport is tcp or kcp, not " + step.Arg(0)),
                    };
                    var echo = new EchoLoop("script-echo-" + (echoes.Count + 1).ToString(CultureInfo.InvariantCulture), transport, step.Arg(1),
                        Count(step, 2), Count(step, 3), step.Arg(4));
                    echoes.Add(echo);
                    echo.Start(Sockets);
                    return true;
                }
            case "wait-echo":
                {
                    if (echoes.FirstOrDefault(e => e.Failure is not null) is { } failed) throw new ScriptFailure(step, failed.Failure!);
                    return echoes.All(e => e.Finished)
                        || TimedOut(step, waited, step.Seconds(0, 600), string.Join(", ", echoes.Select(e => e.Received + " replies")));
                }
            case "download":
                {
                    // Through the app's own download service, as a background resource update would.
                    if (Framework.FrameworkRegistry.For(World).GetComponent<Framework.Download.DownloadComponent>() is not { } service)
                        throw new ScriptFailure(step, "the app has no download service");
                    if (downloads.Count == 0)
                    {
                        service.Manager.DownloadSuccess += r => { if (downloads.ContainsKey(r.SerialId)) downloads[r.SerialId] = ""; };
                        service.Manager.DownloadFailure += r => { if (downloads.ContainsKey(r.SerialId)) downloads[r.SerialId] = r.ErrorMessage ?? "failed"; };
                    }
                    try
                    {
                        downloads[service.Manager.AddDownload(step.Arg(1), step.Arg(0))] = null;
                    }
                    catch (Exception e) when (e is ArgumentException or InvalidOperationException)
                    {
                        throw new ScriptFailure(step, e.Message);
                    }
                    return true;
                }
            case "wait-download":
                {
                    if (downloads.Values.FirstOrDefault(v => v is { Length: > 0 }) is { } why) throw new ScriptFailure(step, "a download failed: " + why);
                    return downloads.Values.All(v => v is not null)
                        || TimedOut(step, waited, step.Seconds(0, 600), downloads.Values.Count(v => v is null) + " downloads running");
                }
            case "mark":
                {
                    string? folder = Path.GetDirectoryName(Path.GetFullPath(step.Arg(1)));
                    if (folder is not null) Directory.CreateDirectory(folder);
                    File.AppendAllText(step.Arg(1), step.Arg(0) + " " + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "\n");
                    return true;
                }
            case "wait-file":
                return File.Exists(step.Arg(0)) || TimedOut(step, waited, step.Seconds(1, DefaultTimeoutSeconds), "no file " + step.Arg(0));
            case "restart-game-server":
            case "silence-game-server":
                if (pending is null)
                {
                    if (GameServer is not { } game) throw new ScriptFailure(step, "this run has no game server of its own");
                    float seconds = step.Seconds(0, step.Command == "restart-game-server" ? 1 : 5);
                    // A restart waits for the server to come back; a silence goes on while the script does.
                    if (step.Command == "silence-game-server")
                    {
                        _ = Task.Run(() => game.SilenceAsync(seconds));
                        return true;
                    }
                    pending = Task.Run(() => game.RestartAsync(seconds));
                    return false;
                }
                if (!pending.IsCompleted) return TimedOut(step, waited, DefaultTimeoutSeconds, "the game server did not restart");
                Task done = pending;
                pending = null;
                if (done.IsFaulted) throw new ScriptFailure(step, "the game server did not restart: " + done.Exception!.GetBaseException().Message);
                return true;
            default:
                throw new ScriptFailure(step, "unknown command");
        }
    }

    private USocketComponent? Sockets => Framework.FrameworkRegistry.For(World).GetComponent<Main.USocketComponent>();

    private static int Count(ScriptStep step, int i) =>
        int.TryParse(step.Arg(i), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n : throw new ScriptFailure(step, $"'{step.Arg(i)}' is not a whole number above 0");

    private static bool TimedOut(ScriptStep step, float waited, float limit, string what) =>
        waited > limit ? throw new ScriptFailure(step, $"after {limit.ToString(CultureInfo.InvariantCulture)} s: {what}") : false;

    // The pointer is put into the world's input after the back end has read the real one and before the UI
    // looks at it (the main-thread queue is drained in between), so the UI sees a press as from a mouse.
    private void Hold(Vector2 at, bool down, float seconds)
    {
        pointer = at;
        pointerDown = down;
        releaseAt = World.Time.UnscaledTime + seconds;
        phase = 1;
    }

    // Down for its time, then up for one frame; true once the release has been seen by the UI.
    private bool Released()
    {
        if (phase == 1)
        {
            if (World.Time.UnscaledTime < releaseAt) return false;
            pointerDown = false;
            phase = 2;
            return false;
        }
        phase = 0;
        pointer = null;
        return true;
    }

    protected override void OnLateUpdate()
    {
        if (pointer is not { } at) return;
        bool down = pointerDown;
        World.MainThread.Post(() =>
        {
            World.Input.SetPointer(at);
            World.Input.SetButton(PointerButton.Left, down);
        });
    }

    private static Vector2 Center(Selectable target) => target.GetComponent<RectLayout>()?.ScreenRect.Center ?? Vector2.Zero;

    // The first of the named controls that can be pressed now.
    private Selectable FirstInteractable(ScriptStep step)
    {
        foreach (string path in step.Args)
        {
            if (Find(path)?.GetComponent<Selectable>() is { IsActiveAndEnabled: true, Interactable: true } s) return s;
        }
        throw new ScriptFailure(step, "none of them can be pressed");
    }

    private Selectable Control(ScriptStep step) =>
        Find(step.Arg(0))?.GetComponent<Selectable>() ?? throw new ScriptFailure(step, "no control at " + step.Arg(0));

    private SceneObject? Find(string path)
    {
        int slash = path.IndexOf('/');
        SceneObject? root = World.FindObject(slash < 0 ? path : path[..slash]);
        return root is null || slash < 0 ? root : root.Find(path[(slash + 1)..]);
    }

    // The text an object shows: its own label, else the label of its "Caption" child.
    private string? TextAt(string path)
    {
        SceneObject? o = Find(path);
        if (o is null || !o.ActiveInHierarchy) return null;
        return (o.GetComponent<TextGraphic>() ?? o.Find("Caption")?.GetComponent<TextGraphic>())?.Text;
    }

    /// <summary>Every active label under the app's canvases, one "path: text" a line.</summary>
    private string DumpUi()
    {
        var text = new StringBuilder();
        foreach (Canvas canvas in World.FindComponents<Canvas>())
        {
            if (!canvas.IsRootCanvas || !canvas.SceneObject.ActiveInHierarchy) continue;
            Walk(canvas.SceneObject, canvas.SceneObject.Name);
        }
        return text.ToString();

        void Walk(SceneObject o, string path)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.GetComponent<TextGraphic>() is { } label && label.Text.Length > 0) text.Append(path).Append(": ").Append(label.Text.Replace('\n', ' ')).Append('\n');
            foreach (SceneObject child in o.Children) Walk(child, path + "/" + child.Name);
        }
    }

    private sealed class ScriptFailure(ScriptStep step, string what) : Exception($"line {step.Line} ({step}): {what}");
}

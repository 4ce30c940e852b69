/*
 * Runs framework components in headless worlds and checks how they behave together over whole
 * frames. A test adds components to one root object, advances time with Step or Run, and reads
 * back state, recorded calls or draw commands. Time moves only by the seconds passed to a step, so
 * durations and frame numbers can be checked exactly. The web and network tests use real loopback
 * sockets, so they step until the expected events have been heard. Small private procedures,
 * components and helpers record what the framework calls on them.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine.Input;
using Engine.Rendering;
using Engine.Runners;
using Engine.Scene;
using Framework.Base;
using Framework.Debugger;
using Framework.Event;
using Framework.Localization;
using Framework.Network;
using Framework.Pooling;
using Framework.Procedure;
using Framework.Setting;
using Framework.StateMachine;
using Framework.Tests.Network;
using Framework.Tests.Support;
using Framework.UI;
using Framework.Variables;
using Framework.WebRequest;

namespace Framework.Tests.Components;

public sealed class ServiceComponentTests
{
    /// <summary>
    /// Takes a component that is already constructed, so an object initializer can set its options
    /// before it joins the object. The cast gives the caller the concrete type back.
    /// </summary>
    private static T Add<T>(SceneObject root, T component) where T : Component => (T)root.AddComponent(component);

    /// <summary>
    /// Stays current until the test sets Go, copying the state's running time in each update so
    /// that the test can see whether the clock moved.
    /// </summary>
    private sealed class Waiting : ProcedureBase
    {
        public bool Go;
        public float Time;

        protected override void OnUpdate(StateMachine<ProcedureManager> owner, float elapse, float real)
        {
            Time = owner.CurrentStateTime;
            if (!Go) return;
            // The data must be set before the state changes, because Done reads it as it is
            // entered.
            owner.SetData("Next", (VarString)"handed over");
            ChangeState<Done>(owner);
        }
    }

    private sealed class Done : ProcedureBase
    {
        public string? Received;

        /// <summary>
        /// Gives null when nothing was stored under the name, so a lost hand-over fails the test's
        /// comparison instead of throwing here.
        /// </summary>
        protected override void OnEnter(StateMachine<ProcedureManager> owner) => Received = owner.GetData<VarString>("Next")?.Value;
    }

    [Fact]
    public void Procedures_start_on_the_first_frame_run_on_scaled_time_and_pause_with_the_base()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        var baseComponent = root.AddComponent<BaseComponent>();
        var waiting = new Waiting();
        var done = new Done();
        var procedures = Add(root, new ProcedureComponent { Procedures = [waiting, done], EntranceProcedure = typeof(Waiting) });
        Assert.Null(procedures.CurrentProcedure);

        // The state's time over the next three steps is 0.5, then still 0.5 while the game is
        // paused, then 1.0 after it resumes. The paused step also lasts 0.5 s, so a clock that
        // ignored the pause would already read 1.0 there.
        runner.Step(0.5);
        Assert.Same(waiting, procedures.CurrentProcedure);
        baseComponent.PauseGame();
        runner.Step(0.5);
        Assert.True(baseComponent.IsGamePaused);
        Assert.Equal(0.5f, waiting.Time);
        baseComponent.ResumeGame();
        runner.Step(0.5);
        Assert.Equal(1.0f, waiting.Time);

        // One step is enough for the whole hand-over: the update sees Go, stores the data and
        // enters Done within the same frame.
        waiting.Go = true;
        runner.Step();
        Assert.Same(done, procedures.CurrentProcedure);
        Assert.Equal("handed over", done.Received);
    }

    /// <summary>
    /// Notes the frame number of each update that finds Heard set, so the test can tell in which
    /// frame a handler's change first became visible.
    /// </summary>
    private sealed class Listening : ProcedureBase
    {
        public bool Heard;
        public readonly List<int> HeardInFrame = new();

        protected override void OnUpdate(StateMachine<ProcedureManager> owner, float elapse, float real)
        {
            if (Heard) HeardInFrame.Add(Engine.World.RequireCurrent.Time.FrameCount);
        }
    }

    [Fact]
    public void Procedures_see_what_handlers_set_in_the_next_frame_even_when_the_event_service_updates_after_them()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        var listening = new Listening();
        Add(root, new ProcedureComponent { Procedures = [listening], EntranceProcedure = typeof(Listening) });
        var events = root.AddComponent<EventComponent>();   // after the procedures in the update order
        events.Subscribe(Ping.EventId, (_, _) => listening.Heard = true);
        runner.Step();

        events.Fire(this, ReferencePool.Acquire<Ping>());   // between frames 1 and 2
        runner.Step();
        runner.Step();

        // The event is fired after frame 1, and the procedure already sees its effect in frame 2.
        // Had the handler run only in the event component's own update, which comes after the
        // procedure's, the first number would be 3.
        Assert.Equal(new[] { 2, 3 }, listening.HeardInFrame);
        Assert.Equal(0, events.QueuedCount);
    }

    [Fact]
    public void Shutdown_in_quit_mode_saves_settings_destroys_the_framework_and_ends_the_world()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        var baseComponent = root.AddComponent<BaseComponent>();
        var settings = root.AddComponent<SettingComponent>();
        root.AddComponent<EventComponent>();
        var quitting = root.AddComponent<QuitRecorder>();
        // The test never saves this value itself, so finding it on disk later shows that the
        // shutdown did.
        settings.SetString("Setting.Language", "Indonesian");

        baseComponent.Shutdown(ShutdownType.Quit);
        baseComponent.Shutdown(ShutdownType.Quit);   // a second press of a quit button changes nothing

        Assert.True(runner.World.QuitRequested);
        Assert.Equal(0, FrameworkRegistry.For(runner.World).Count);
        // Two shutdown calls still give one quit and one destroy, with the quit hook first.
        Assert.Equal(["quit", "destroyed"], quitting.Calls);
        // A new store on the same path has to read the file, so the value cannot come from the
        // component's memory.
        var reread = new SettingStore(settings.FilePath);
        Assert.True(reread.Load(out _));
        Assert.Equal("Indonesian", reread.GetString("Setting.Language"));
    }

    [Fact]
    public void Shutdown_in_quit_mode_from_inside_a_frame_gives_framework_components_their_quit_hook_first()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        var baseComponent = root.AddComponent<BaseComponent>();
        var quitting = root.AddComponent<QuitRecorder>();
        // Runs in both steps below, so the shutdown is requested twice from inside an update. Each
        // request only marks the world as quitting; the hooks run when the world itself is shut
        // down after the frames.
        quitting.OnFrame = () => baseComponent.Shutdown(ShutdownType.Quit);

        runner.Step();
        runner.Step();
        Assert.True(runner.World.QuitRequested);
        Assert.Empty(quitting.Calls);   // nothing ends inside the frame
        runner.World.Shutdown();

        Assert.Equal(["quit", "destroyed"], quitting.Calls);
    }

    /// <summary>A framework component that records its quit and destroy hooks, and can act in its update.</summary>
    private sealed class QuitRecorder : FrameworkComponent
    {
        /// <summary>
        /// Both hooks write to the same list, which makes their order checkable as well as their
        /// number.
        /// </summary>
        public List<string> Calls { get; } = new();

        public Action? OnFrame { get; set; }

        protected override void OnUpdate() => OnFrame?.Invoke();

        protected override void OnApplicationQuit() => Calls.Add("quit");

        protected override void OnComponentDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Localization_starts_from_the_culture_unless_an_editor_language_is_set()
    {
        using var runner = new HeadlessRunner();
        var plain = runner.World.CreateObject("a");
        // The culture is passed in, so the result does not depend on the language of the machine
        // that runs the test.
        var french = Add(plain, new LocalizationComponent { SystemCulture = CultureInfo.GetCultureInfo("fr-FR") });
        Assert.Equal(Language.French, french.Language);

        using var editorRun = new HeadlessRunner();
        var root = editorRun.World.CreateObject("b");
        // The base component is added first, so its editor language is there when the localization
        // component joins the same object.
        Add(root, new BaseComponent { EditorResourceMode = true, EditorLanguage = Language.Thai });
        var localization = Add(root, new LocalizationComponent { SystemCulture = CultureInfo.GetCultureInfo("fr-FR") });
        // The editor language decides the language in use but leaves the detected one alone: Thai
        // is active while the system language still reads French.
        Assert.Equal((Language.Thai, Language.French), (localization.Language, localization.SystemLanguage));
    }

    [Fact]
    public async Task Web_request_events_reach_handlers_through_the_event_service_with_their_user_data()
    {
        // Answers /ok with status 200 and a body of two bytes, matching the announced length, and
        // any other path with an empty 404. That gives one request for each of the two event
        // types.
        await using var server = new LoopbackHttpServer(async (request, stream, _) =>
        {
            if (request.Path == "/ok")
            {
                await LoopbackHttpServer.WriteHeadAsync(stream, 200, "OK", 2);
                await stream.WriteAsync("ok"u8.ToArray());
            }
            else await LoopbackHttpServer.WriteHeadAsync(stream, 404, "Not Found", 0);
        });
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        var events = root.AddComponent<EventComponent>();
        var web = root.AddComponent<WebRequestComponent>();
        // A plain object equals only itself, so a match shows that the very same reference came
        // back with the event.
        var mine = new object();
        var seen = new List<string>();
        events.Subscribe(WebRequestSuccessEventArgs.EventId, (_, e) =>
        {
            var ne = (WebRequestSuccessEventArgs)e;
            if (ne.UserData == mine) seen.Add("mine " + System.Text.Encoding.UTF8.GetString(ne.GetWebResponseBytes()));
        });
        events.Subscribe(WebRequestFailureEventArgs.EventId, (_, e) =>
        {
            var ne = (WebRequestFailureEventArgs)e;
            seen.Add((ne.UserData == mine ? "mine " : "other ") + ne.ErrorMessage);
        });

        web.AddWebRequest(server.Url("/ok"), mine);
        web.AddWebRequest(server.Url("/missing"), "someone else");
        // The answers come over real sockets and may arrive in either order. The test therefore
        // waits for the count and then looks for each entry without regard to its position.
        await Frames.RunUntilAsync(() => runner.Step(), () => seen.Count == 2, "both answers");

        Assert.Contains("mine ok", seen);
        Assert.Contains("other HTTP 404 Not Found", seen);
    }

    /// <summary>A world with the event service and the network component, in that order.</summary>
    private static (HeadlessRunner Runner, EventComponent Events, NetworkComponent Network) NetworkWorld()
    {
        // The caller takes over the runner and must dispose it. A using declaration cannot
        // deconstruct a tuple, so the callers assign the runner to a second variable for that.
        var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        return (runner, root.AddComponent<EventComponent>(), root.AddComponent<NetworkComponent>());
    }

    [Fact]
    public async Task Network_events_go_through_the_event_service()
    {
        // Port 0 lets the system choose a free port; the actual number is read from LocalEndpoint
        // once the listener has started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var (world, events, network) = NetworkWorld();
        using var runner = world;
        var seen = new List<string>();
        events.Subscribe(NetworkConnectedEventArgs.EventId, (_, e) => seen.Add("connected " + ((NetworkConnectedEventArgs)e).UserData));
        events.Subscribe(NetworkClosedEventArgs.EventId, (_, e) => seen.Add("closed " + ((NetworkClosedEventArgs)e).NetworkChannel!.Name));

        var channel = network.CreateNetworkChannel("game", new TestChannelHelper());
        var accept = listener.AcceptTcpClientAsync(TestContext.Current.CancellationToken);
        channel.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port, "ud");
        using (await accept)
        {
            await Frames.RunUntilAsync(() => runner.Step(), () => seen.Count == 1, "the connected event");
        }
        // Leaving the using block above closed the accepted socket. The channel has to notice that
        // its peer has gone and report it as the second event.
        await Frames.RunUntilAsync(() => runner.Step(), () => seen.Count == 2, "the closed event");
        listener.Stop();

        Assert.Equal(new[] { "connected ud", "closed game" }, seen);
    }

    [Fact]
    public async Task Missed_heartbeats_reach_a_closing_handler_through_the_event_service_on_the_frame_clock()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var (world, events, network) = NetworkWorld();
        using var runner = world;
        var channel = network.CreateNetworkChannel("game", new TestChannelHelper());
        var seen = new List<string>();
        events.Subscribe(NetworkConnectedEventArgs.EventId, (_, _) => seen.Add("connected"));
        events.Subscribe(NetworkClosedEventArgs.EventId, (_, _) => seen.Add($"closed {runner.World.Time.FrameCount}"));
        events.Subscribe(NetworkMissHeartBeatEventArgs.EventId, (_, e) =>
        {
            // What the client's channel helper does: the second miss in a row closes the channel.
            var miss = (NetworkMissHeartBeatEventArgs)e;
            seen.Add($"miss {miss.MissCount} {runner.World.Time.FrameCount}");
            if (miss.MissCount >= 2) miss.NetworkChannel!.Close();
        });
        // Ten seconds of frame time, not of real time: the steps below pass the interval without
        // waiting for it.
        channel.HeartBeatInterval = 10f;
        var accept = listener.AcceptTcpClientAsync(TestContext.Current.CancellationToken);
        channel.Connect(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        // The peer stays open but never answers, so the misses come from silence and not from a
        // lost connection.
        using var peer = await accept;
        // Connecting takes an unknown number of frames. Steps of zero seconds keep them from using
        // up any of the heartbeat interval, and the frame number taken afterwards serves as the
        // base for the expected ones.
        await Frames.RunUntilAsync(() => runner.Step(0), () => seen.Count == 1, "the connected event");
        int start = runner.World.Time.FrameCount;

        runner.Step(9.9);   // start + 1: not yet an interval
        runner.Step(0.1);   // start + 2: heartbeat, nothing owed yet
        runner.Step(10);    // start + 3: no answer: miss 1, heard in the next frame
        runner.Step(10);    // start + 4: miss 2
        // The second miss has been raised but its handler runs only in the next frame, so the
        // channel is still connected here.
        Assert.True(channel.Connected);
        runner.Step(0);     // start + 5: the handler closes the channel
        runner.Step(0);     // start + 6: the closed event
        listener.Stop();

        Assert.False(channel.Connected);
        // Each event is heard one frame after its cause: the misses of start + 3 and start + 4
        // arrive at start + 4 and start + 5, and the close made at start + 5 arrives at start + 6.
        Assert.Equal(new[] { "connected", $"miss 1 {start + 4}", $"miss 2 {start + 5}", $"closed {start + 6}" }, seen);
    }

    /// <summary>
    /// Keeps each depth it is given, repeats included, so a needless notification would show up in
    /// the list.
    /// </summary>
    private sealed class RecordingHelper : UIGroupHelperBase
    {
        public readonly List<int> Depths = new();
        public override void SetDepth(int depth) => Depths.Add(depth);
    }

    [Fact]
    public void Group_helpers_hear_the_depth_when_set_and_when_it_changes()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        var ui = Add(root, new UIComponent { UIGroups = [("Default", 0), ("Top", 3)], HelperFactory = o => o.AddComponent<RecordingHelper>() });

        var top = ui.GetUIGroup("Top")!;
        top.Depth = 5;
        top.Depth = 5;
        // The 3 comes from the group's creation and the 5 from the first assignment. Assigning 5
        // again changes nothing and is not passed on.
        Assert.Equal(new[] { 3, 5 }, ((RecordingHelper)top.Helper).Depths);
        // A name that is already taken is refused, and the list of groups stays as it was.
        Assert.False(ui.AddUIGroup("Top"));
        Assert.Equal(new[] { "Default", "Top" }, ui.GetAllUIGroups().Select(g => g.Name));

        using var plain = new HeadlessRunner();
        var ordered = Add(plain.World.CreateObject("Framework"), new UIComponent { UIGroups = [("High", 9), ("Low", 1), ("Mid", 4)] });
        var parent = ordered.GetUIGroupObject("High")!.Parent!;
        // The groups are given as High, Low, Mid, but their objects are ordered by depth: 1, 4, 9.
        Assert.Equal(new[] { "UI Group - Low", "UI Group - Mid", "UI Group - High" }, Enumerable.Range(0, parent.ChildCount).Select(i => parent.GetChild(i).Name));
    }

    [Fact]
    public void Debugger_window_toggles_by_key_and_draws_frame_rate_log_lines_and_counters()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        var debugger = root.AddComponent<DebuggerComponent>();
        debugger.RegisterCounter("Sockets", () => "2");
        runner.World.Log.Warning("disk almost full");
        // Forty frames of 0.025 s make one second, the source of the 40.0 expected below. The
        // window is still closed during them, so frame times and the warning must be collected
        // without it being shown.
        runner.Run(frames: 40, seconds: 0.025);   // 40 FPS
        Assert.False(debugger.ActiveWindow);
        Assert.DoesNotContain(runner.Backend.LastFrame, c => c.Text?.Contains("FPS") == true);

        // The window toggles when the key goes down. It is released in the following step so that
        // the press at the end of the test counts as a new one.
        runner.World.Input.SetKey(Key.F12, true);
        runner.Step(0.025);
        runner.World.Input.SetKey(Key.F12, false);
        runner.Step(0.025);

        Assert.True(debugger.ActiveWindow);
        // The label draws one command per line.
        var text = string.Join("\n", runner.Backend.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text));
        Assert.Contains("FPS 40.0", text);
        Assert.Contains("Sockets: 2", text);
        Assert.Contains("[Warning] disk almost full", text);
        // Every line stands on the window's nearly opaque box, however many lines there are.
        for (int i = 0; i < 30; i++) runner.World.Log.Info("a long log line number " + i + new string('.', 80));
        runner.Run(frames: 20, seconds: 0.025);
        var frame = runner.Backend.LastFrame;
        // Selects the last drawn rectangle with an alpha of at least 230, which is the window's
        // background.
        var box = frame.Last(c => c.Kind == DrawKind.Rect && c.Color.A >= 230).Rect;
        var lines = frame.Where(c => c.Kind == DrawKind.Text).ToList();
        // The newest line must be among those drawn; otherwise the check below could pass on a
        // window that had dropped the long lines.
        Assert.Contains(lines, c => c.Text!.Contains("a long log line number 29", StringComparison.Ordinal));
        Assert.All(lines, c => Assert.True(box.Contains(c.Rect), $"'{c.Text}' at {c.Rect} is outside the box {box}"));

        runner.World.Input.SetKey(Key.F12, true);
        runner.Step(0.025);
        Assert.False(debugger.ActiveWindow);
    }
}

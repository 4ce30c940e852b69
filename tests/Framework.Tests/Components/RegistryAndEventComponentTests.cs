/*
 * Checks how framework components find each other through the registry of their world and how the
 * event service delays what is fired. Components are added to an object of a HeadlessRunner world,
 * in an order that matters because it is also their update order. Events go through a queue: Fire
 * stores them, and subscribers are called during a later step of the runner, so tests must step
 * before they look at results.
 */
using Engine.Runners;
using Framework.Download;
using Framework.Event;
using Framework.Tests.Support;

namespace Framework.Tests.Components;

public sealed class RegistryAndEventComponentTests
{
    /// <summary>
    /// Looks up the event service from its own creation hook, which shows whether components added
    /// earlier can already be found at that moment.
    /// </summary>
    private sealed class Probe : FrameworkComponent
    {
        public readonly List<string> Seen = new();
        public EventComponent? FoundAtCreation;

        protected override void OnComponentCreated() => FoundAtCreation = Registry.GetComponent<EventComponent>();

        protected override void OnUpdate() => Seen.Add("update");
    }

    [Fact]
    public void Components_register_when_created_are_found_by_type_and_leave_when_destroyed()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        // Must be added before the probe, or the lookup in the probe's creation hook would find
        // nothing.
        var events = root.AddComponent<EventComponent>();
        var probe = root.AddComponent<Probe>();
        var registry = FrameworkRegistry.For(runner.World);

        Assert.Same(events, probe.FoundAtCreation);
        Assert.Same(probe, registry.GetComponent<Probe>());
        // A lookup by base type matches derived components and returns the one registered first.
        Assert.Same(events, registry.GetComponent<FrameworkComponent>());
        Assert.Null(registry.GetComponent<DownloadComponent>());

        // A second component of the same type does not replace the first, and destroying it leaves
        // the first in place.
        var second = runner.World.CreateObject("again").AddComponent<EventComponent>();
        Assert.Same(events, registry.GetComponent<EventComponent>());
        second.Destroy();
        Assert.Same(events, registry.GetComponent<EventComponent>());

        events.Destroy();
        Assert.Null(registry.GetComponent<EventComponent>());
        // The probe is still alive in the first world, so null here shows that registries are kept
        // per world.
        using var other = new HeadlessRunner();
        Assert.Null(FrameworkRegistry.For(other.World).GetComponent<Probe>());
    }

    [Fact]
    public void Every_framework_component_of_a_first_scene_is_found_and_shutdown_without_quit_keeps_the_world()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        Type[] types =
        [
            typeof(global::Framework.Base.BaseComponent), typeof(global::Framework.Config.ConfigComponent), typeof(global::Framework.DataNode.DataNodeComponent),
            typeof(global::Framework.DataTable.DataTableComponent), typeof(global::Framework.Debugger.DebuggerComponent), typeof(DownloadComponent),
            typeof(global::Framework.Entity.EntityComponent), typeof(EventComponent), typeof(global::Framework.FileSystem.FileSystemComponent),
            typeof(global::Framework.StateMachine.StateMachineComponent), typeof(global::Framework.Localization.LocalizationComponent),
            typeof(global::Framework.Network.NetworkComponent), typeof(global::Framework.ObjectPool.ObjectPoolComponent), typeof(global::Framework.Procedure.ProcedureComponent),
            typeof(global::Framework.Scene.SceneComponent), typeof(global::Framework.Setting.SettingComponent), typeof(global::Framework.Sound.SoundComponent),
            typeof(global::Framework.UI.UIComponent), typeof(global::Framework.WebRequest.WebRequestComponent),
        ];
        foreach (var type in types) root.AddComponent((Engine.Scene.Component)Activator.CreateInstance(type)!);
        runner.Run(frames: 3);

        var registry = FrameworkRegistry.For(runner.World);
        // IsType demands the exact type, so a derived component found in its place would fail.
        foreach (var type in types) Assert.IsType(type, registry.GetComponent(type));

        // ShutdownType.None empties the registry but requests no quit, and one more frame must
        // still run without throwing.
        registry.GetComponent<global::Framework.Base.BaseComponent>()!.Shutdown(global::Framework.Base.ShutdownType.None);
        Assert.Equal(0, registry.Count);
        Assert.False(runner.World.QuitRequested);
        runner.Step();
    }

    /// <summary>Fires one ping from its update of the given frame and notes the frame of every ping it receives.</summary>
    private sealed class Pinger : Engine.Scene.Component
    {
        /// <summary>
        /// Frame number in which to fire; updates start at frame 1, so the default of 0 never
        /// matches.
        /// </summary>
        public int FireInFrame;
        public readonly List<(string What, int Frame)> Seen = new();

        protected override void OnUpdate()
        {
            if (World.Time.FrameCount == FireInFrame)
            {
                Seen.Add(("fired", World.Time.FrameCount));
                FrameworkRegistry.For(World).GetComponent<EventComponent>()!.Fire(this, global::Framework.Pooling.ReferencePool.Acquire<Ping>());
            }
        }
    }

    [Fact]
    public void Fired_events_are_dispatched_in_the_next_frame_whatever_the_update_order()
    {
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        var before = root.AddComponent<Pinger>();   // updated before the event service
        var events = root.AddComponent<EventComponent>();
        var after = root.AddComponent<Pinger>();    // updated after it
        before.FireInFrame = 2;
        after.FireInFrame = 4;
        var dispatched = new List<(object? Sender, int Frame)>();
        events.Subscribe(Ping.EventId, (sender, _) => dispatched.Add((sender, runner.World.Time.FrameCount)));

        events.Fire(this, global::Framework.Pooling.ReferencePool.Acquire<Ping>());   // between frames
        // Fire only queues, so the handler has not run yet; frame 1 delivers this one.
        Assert.Empty(dispatched);
        runner.Run(frames: 5);

        // The first pinger fires in frame 2 ahead of the service's update, yet is heard only in
        // frame 3; the second fires in frame 4 once the service has updated and is heard in frame
        // 5. Both wait exactly one frame.
        Assert.Equal(new (object?, int)[] { (this, 1), (before, 3), (after, 5) }, dispatched);
        Assert.Equal(0, events.QueuedCount);
    }

    [Fact]
    public async Task Download_component_raises_its_events_through_the_event_service()
    {
        var body = new byte[5000];
        await using var server = new LoopbackHttpServer((request, stream, _) => LoopbackHttpServer.ServeBytesAsync(request, stream, body));
        using var runner = new HeadlessRunner();
        var root = runner.World.CreateObject("Framework");
        var events = root.AddComponent<EventComponent>();
        // Built by hand so that the options are set before the component is attached.
        var download = (DownloadComponent)root.AddComponent(new DownloadComponent { Options = new DownloadOptions { AgentCount = 1 } });
        var seen = new List<string>();
        events.Subscribe(DownloadStartEventArgs.EventId, (_, e) => seen.Add("start " + ((DownloadStartEventArgs)e).UserData));
        events.Subscribe(DownloadSuccessEventArgs.EventId, (_, e) => seen.Add("success " + ((DownloadSuccessEventArgs)e).CurrentLength));

        string path = Path.Combine(runner.World.Platform.PersistentDataFolder, "a.bin");
        download.AddDownload(path, server.Url("/a.bin"), "ud");
        // Events reach their handlers only while the runner steps, so it is stepped until both
        // have arrived; the 5000 checked below is the length of body.
        await Frames.RunUntilAsync(() => runner.Step(), () => seen.Count == 2, "the download events");

        Assert.Equal(new[] { "start ud", "success 5000" }, seen);
        Assert.Equal(5000, new FileInfo(path).Length);
    }
}

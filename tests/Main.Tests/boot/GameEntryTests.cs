/*
 * Builds a GameEntry root in headless worlds and checks that its static slots follow the current
 * world and that the debug switch outlives a runner. Root assembles the scene for both tests. The
 * first test switches between two live worlds; the second runs two worlds one after the other on
 * the same data folder, so the second can read what the first stored.
 */
using Engine.Platform;
using Engine.Runners;
using Engine.Scene;
using Framework.Base;
using Framework.Debugger;
using Framework.Event;
using Framework.Setting;
using Games;

namespace Main.Tests.boot;

public sealed class GameEntryTests
{
    /// <summary>
    /// GameEntry is added last, when the components it looks up are already in the scene. The first
    /// test reads the slots right after this call, without a step.
    /// </summary>
    private static GameEntry Root(HeadlessRunner runner, bool debugger = true)
    {
        SceneObject fw = runner.World.CreateObject("Framework");
        fw.AddComponent(new BaseComponent { JsonHelper = new JsonTextHelper(), VersionHelper = new GameVersionHelper() });
        fw.AddComponent<EventComponent>();
        fw.AddComponent<SettingComponent>();
        if (debugger) fw.AddComponent<DebuggerComponent>();
        fw.AddComponent<BuiltinDataComponent>();
        fw.AddComponent<USocketComponent>();
        return runner.World.CreateObject("GameEntry").AddComponent<GameEntry>();
    }

    [Fact]
    public void The_root_looks_up_its_world_s_components_once_and_network_stays_empty()
    {
        using var a = new HeadlessRunner();
        GameEntry rootA = Root(a);
        Assert.Same(rootA, GameEntry.Instance);
        Assert.NotNull(GameEntry.Base);
        Assert.NotNull(GameEntry.Event);
        Assert.NotNull(GameEntry.BuiltinData);
        Assert.Same(a.World.FindComponent<USocketComponent>(), GameEntry.USocket);
        Assert.Null(GameEntry.Resource); // not in this scene: the slot reads empty
        Assert.Null(GameEntry.Network);
        Assert.True(rootA.SceneObject.IsKeptAlive);
        Assert.Equal(ScreenOrientation.AutoRotation, a.World.Screen.Orientation);
        Assert.False(a.World.Screen.AutorotateToPortrait || a.World.Screen.AutorotateToLandscapeLeft ||
                     a.World.Screen.AutorotateToLandscapeRight || a.World.Screen.AutorotateToPortraitUpsideDown);

        using var b = new HeadlessRunner(); // another world is current now: its own (empty) slots
        Assert.Null(GameEntry.Instance);
        // Both worlds are still alive, so switching back must bring up the same rootA and not a
        // new instance.
        a.World.MakeCurrent();
        Assert.Same(rootA, GameEntry.Instance);
    }

    [Fact]
    public void The_debug_switch_reads_back_what_was_written_and_absent_reads_off()
    {
        string data = Directory.CreateTempSubdirectory("gameconfig-").FullName;
        try
        {
            // The inner using ends this runner before the next one opens the folder, so the second
            // world has to get the switch from stored data.
            using (var runner = new HeadlessRunner(new Engine.WorldOptions { DataFolder = data, ConsoleOut = null, ConsoleError = null }))
            {
                Root(runner);
                // The folder is new and holds no value yet, which must read as off.
                Assert.False(GameConfig.IS_OPEN_DEBUG);
                GameConfig.IS_OPEN_DEBUG = true;
                Assert.True(GameEntry.Debugger.ActiveWindow); // not a production build: debugging is available
                Assert.Equal(1, runner.World.Prefs.GetInt(GameConfig.GAME_DEV));
            }
            using (var again = new HeadlessRunner(new Engine.WorldOptions { DataFolder = data, ConsoleOut = null, ConsoleError = null }))
            {
                Root(again);
                Assert.True(GameConfig.IS_OPEN_DEBUG);
                // One step lets the components start, and only then is the window expected to be
                // open.
                again.Step();
                Assert.True(GameEntry.Debugger.ActiveWindow); // the switch opens the window at start
                GameConfig.IS_OPEN_DEBUG = false;
                // Writing false closes the window at once, with no step in between.
                Assert.False(GameEntry.Debugger.ActiveWindow);
                Assert.False(GameConfig.IS_OPEN_DEBUG);
            }
        }
        finally
        {
            // Runs after both runners are disposed, also when an assert fails; true removes the
            // folder's contents too.
            Directory.Delete(data, true);
        }
    }
}

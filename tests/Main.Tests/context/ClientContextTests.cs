/*
 * Checks that state and log lines stay with the world they belong to when two headless worlds live
 * in one process. ClientContext.For gives the context of a world, which finds that world's
 * components, holds its parts and carries the startup outcome. The wire log test starts a thread
 * inside each world's flow and compares what each log and the capture received.
 */
using Engine.Runners;
using Framework.Event;
using Main.Wire.Tests.util;

namespace Main.Tests.context;

public sealed class ClientContextTests
{
    /// <summary>
    /// A part without meaning of its own: its value tells whether two contexts share an instance.
    /// </summary>
    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void Each_world_has_one_context_with_its_own_components_and_parts()
    {
        using var a = new HeadlessRunner();
        var events = a.World.CreateObject("fw").AddComponent<EventComponent>();
        using var b = new HeadlessRunner();
        ClientContext ca = ClientContext.For(a.World), cb = ClientContext.For(b.World);

        // World b was created last and is the current one, although a's context was asked for
        // first.
        Assert.Same(cb, ClientContext.Current);
        Assert.Same(ca, ClientContext.For(a.World));
        Assert.Same(events, ca.Event);
        Assert.Null(cb.Event);
        // Part creates the counter on first use and returns the same one later; b's stays at 0.
        ca.Part<Counter>().Value = 3;
        Assert.Equal((3, 0), (ca.Part<Counter>().Value, cb.Part<Counter>().Value));

        events.SceneObject.Destroy();
        Assert.Null(ca.Event); // a destroyed component is not kept
    }

    [Fact]
    public void The_outcome_keeps_its_first_ending()
    {
        using var runner = new HeadlessRunner();
        StartupOutcome outcome = ClientContext.For(runner.World).Outcome;
        var seen = new List<string>();
        outcome.Changed += o => seen.Add(o.ToString());
        Assert.Equal((StartupState.Running, false), (outcome.State, outcome.Ended));

        // Three endings in a row: the first moves Running to Failed, the other two must change
        // neither state nor reason and raise no further Changed.
        outcome.Failed("no key");
        outcome.Started();
        outcome.RefusedRecord("late");

        Assert.Equal((StartupState.Failed, "no key"), (outcome.State, outcome.Reason));
        Assert.Equal(["Failed: no key"], seen);
    }

    [Fact]
    public void A_wire_line_from_any_thread_of_a_world_reaches_that_world_s_log_and_capture_only()
    {
        using var a = new HeadlessRunner();
        using var b = new HeadlessRunner();
        var linesA = new List<string>();
        var linesB = new List<string>();
        a.World.Log.MessageLogged += (m, _, _) => { lock (linesA) linesA.Add(m); };
        b.World.Log.MessageLogged += (m, _, _) => { lock (linesB) linesB.Add(m); };
        LogCapture captureA;
        // The capture binds to the world that is current while it is constructed, so it must be
        // made inside a's scope.
        using (a.World.MakeCurrent()) captureA = new LogCapture();
        using (captureA)
        {
            // A thread started in a world's flow (as a service's network thread is) writes in that world.
            void WriteOn(Engine.World world, string line)
            {
                using (world.MakeCurrent())
                {
                    // The new thread inherits the execution context of the code that starts it, so
                    // Start has to run inside the MakeCurrent scope.
                    var thread = new Thread(() => WireLog.Error(line));
                    thread.Start();
                    // Joining with a limit makes the line complete before the asserts and turns a
                    // hang into a failure.
                    Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the writing thread did not end");
                }
            }
            WriteOn(a.World, "from A's network thread");
            WriteOn(b.World, "from B's network thread");

            Assert.Equal(["from A's network thread"], captureA.Errors);
            lock (linesA) Assert.Equal(["from A's network thread"], linesA);
            lock (linesB) Assert.Equal(["from B's network thread"], linesB);
        }
    }
}

/*
 * Checks how work from other threads gets back to the thread that runs the frames. Posted actions,
 * and the continuation of an await begun inside a component, wait in the world's MainThread queue
 * until the next Step drains it. Each test therefore checks the state before the step as well as
 * after it.
 */
using Engine.Logging;
using Engine.Runners;
using Engine.Scene;

namespace Engine.Tests.Threading;

public sealed class MainThreadContextTests
{
    private sealed class Awaiter : Component
    {
        public List<int> Threads = [];
        public Task? Work;
        /// <summary>
        /// Without this option SetResult could run the continuation inline on the worker that
        /// completes the gate.
        /// </summary>
        public readonly TaskCompletionSource Gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

        protected override void OnStart() => Work = Run();

        private async Task Run()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            await Gate.Task;
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    [Fact]
    public async Task Work_posted_from_workers_runs_in_order_during_a_frame_and_failures_are_logged()
    {
        using var runner = new HeadlessRunner();
        var order = new List<int>();
        var logged = new List<LogType>();
        runner.World.Log.MessageLogged += (_, _, t) => logged.Add(t);
        await Task.Run(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // A for loop has a single variable shared by its lambdas, so without this copy
                // they would see its final value, 50.
                int n = i;
                runner.World.MainThread.Post(() => order.Add(n));
            }
            runner.World.MainThread.Post(() => throw new InvalidOperationException());
            runner.World.MainThread.Post(() => order.Add(50));
        }, TestContext.Current.CancellationToken);
        Assert.Empty(order);
        runner.Step();
        // The 50 added after the throwing action is present, so one failure does not stop the rest
        // of the queue.
        Assert.Equal(Enumerable.Range(0, 51), order);
        Assert.Equal([LogType.Exception], logged);
    }

    [Fact]
    public async Task An_await_inside_a_component_resumes_on_the_main_thread_in_the_next_frame()
    {
        using var runner = new HeadlessRunner();
        Awaiter a = runner.World.CreateObject("a").AddComponent<Awaiter>();
        runner.Step();
        // Completed on a worker: the continuation is queued to the main-thread context, not run there.
        await Task.Run(() => a.Gate.SetResult(), TestContext.Current.CancellationToken);
        Assert.Single(a.Threads);
        Assert.Equal(1, runner.World.MainThread.PendingCount);
        // Read after the await above, because the test method itself may have resumed on another
        // thread.
        int frameThread = Environment.CurrentManagedThreadId; // the thread that runs the next frame
        runner.Step();
        Assert.True(a.Work!.IsCompleted);
        Assert.Equal(frameThread, a.Threads[1]);
    }
}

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

        protected override void OnStart() => Work = Run();

        private async Task Run()
        {
            Threads.Add(Environment.CurrentManagedThreadId);
            await Task.Delay(1);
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
                int n = i;
                runner.World.MainThread.Post(() => order.Add(n));
            }
            runner.World.MainThread.Post(() => throw new InvalidOperationException());
            runner.World.MainThread.Post(() => order.Add(50));
        }, TestContext.Current.CancellationToken);
        Assert.Empty(order);
        runner.Step();
        Assert.Equal(Enumerable.Range(0, 51), order);
        Assert.Equal([LogType.Exception], logged);
    }

    [Fact]
    public void An_await_inside_a_component_resumes_on_the_main_thread()
    {
        using var runner = new HeadlessRunner();
        Awaiter a = runner.World.CreateObject("a").AddComponent<Awaiter>();
        runner.Step();
        Assert.True(runner.RunUntil(() => a.Work!.IsCompleted, maxFrames: 5000, seconds: 0.001));
        Assert.Equal(2, a.Threads.Count);
        Assert.Equal(a.Threads[0], a.Threads[1]);
    }
}

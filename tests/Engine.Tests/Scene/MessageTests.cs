/*
 * Checks messages sent to an object by name and method name. SendMessage may be called from
 * another thread; it queues the call, and the next frame runs it on the receiver. Messages that
 * cannot be delivered become warnings, and an exception in the receiver is logged and does not
 * leave the step.
 */
using Engine.Logging;
using Engine.Runners;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class MessageTests
{
    private sealed class Receiver : Component
    {
        public List<string> Got = [];
        public void Native(string text) => Got.Add(text);
        public void Fail(string text) => throw new InvalidOperationException(text);
        private void Hidden(string text) => Got.Add("hidden " + text);
    }

    [Fact]
    public async Task A_message_from_another_thread_reaches_the_named_public_method_in_the_next_frame()
    {
        using var runner = new HeadlessRunner();
        var logged = new List<(string, LogType)>();
        runner.World.Log.MessageLogged += (m, _, t) => logged.Add((m, t));
        Receiver r = runner.World.CreateObject("NativeBridge").AddComponent<Receiver>();

        await Task.Run(() => runner.World.SendMessage("NativeBridge", "Native", "{\"METHOD\":\"x\"}"), TestContext.Current.CancellationToken);
        // The sending task has ended, yet nothing arrives before a frame runs.
        Assert.Empty(r.Got);
        runner.Step();
        Assert.Equal(["{\"METHOD\":\"x\"}"], r.Got);

        runner.World.SendMessage("NativeBridge", "Hidden", "a");
        runner.World.SendMessage("Nobody", "Native", "b");
        runner.World.SendMessage("NativeBridge", "Fail", "c");
        runner.Step();
        Assert.Single(r.Got);
        // Logged in sending order: the private method and the unknown object give warnings, the
        // throwing method an exception.
        Assert.Equal([LogType.Warning, LogType.Warning, LogType.Exception], logged.Select(l => l.Item2));
        Assert.Equal("System.InvalidOperationException: c", logged[2].Item1);
    }
}

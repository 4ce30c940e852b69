namespace Framework.Tests.Support;

/// <summary>Drives a per-frame service until a condition holds, with real waits between frames (I/O runs on workers).</summary>
internal static class Frames
{
    /// <summary>Calls <paramref name="frame"/> every few milliseconds until <paramref name="done"/> or 10 s of wall time.</summary>
    public static async Task RunUntilAsync(Action frame, Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"Gave up waiting for {what}.");
            frame();
            await Task.Delay(5);
        }
    }
}

using Framework.Resource;

namespace DevServers.Tests;

/// <summary>Ticks the resource service like the frame loop does until a condition holds.</summary>
internal static class Frames
{
    public static void RunUntil(ResourceManager manager, Func<bool> done, int timeoutMs = 10_000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("The resource service did not finish in time.");
            manager.Update();
            if (!done()) Thread.Sleep(2);
        }
    }
}

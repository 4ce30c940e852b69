using System.Diagnostics;
using Main;

namespace Main.Wire.Tests.net.service;

/// <summary>Drains a context the way the frame loop does, until a condition holds or a deadline passes.</summary>
internal static class Pump
{
    public static void Until(OneThreadSynchronizationContext context, Func<bool> done, int timeoutMs = 5000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            context.Update();
            if (done())
            {
                return;
            }
            if (watch.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException("condition not reached in " + timeoutMs + " ms");
            }
            Thread.Sleep(1);
        }
    }

    /// <summary>Keeps draining for a short while, for checks that something does not happen.</summary>
    public static void For(OneThreadSynchronizationContext context, int ms)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            context.Update();
            Thread.Sleep(1);
        }
        context.Update();
    }
}

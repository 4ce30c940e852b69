using System.Reflection;
using System.Runtime.Loader;
using Main.Wire.Tests.util;

namespace Main.Wire.Tests.net.service;

public class ProcessServiceClockTests
{
    // The process-wide clock is made once per process, so the wire library is loaded afresh to make it
    // first inside a test's frozen time scope, as a test that runs first in a suite would.
    [Fact]
    public void The_process_wide_service_clock_made_inside_a_time_scope_still_runs_on_the_host_clock()
    {
        var context = new AssemblyLoadContext("fresh wire library", isCollectible: true);
        try
        {
            Assembly wire = context.LoadFromAssemblyPath(typeof(WireContext).Assembly.Location);
            Type wireContext = wire.GetType("Main.WireContext", throwOnError: true)!;
            Type serviceClock = wire.GetType("Main.MonotonicServiceClock", throwOnError: true)!;
            var frozen = new FakeClock(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));

            long first, later;
            using (var scope = (IDisposable)wireContext.GetMethod("UseTime")!.Invoke(null, [frozen])!)
            {
                object instance = serviceClock.GetField("Instance")!.GetValue(null)!;
                MethodInfo now = serviceClock.GetMethod("NowMilliseconds")!;
                first = (long)now.Invoke(instance, null)!;
                Thread.Sleep(30);
                later = (long)now.Invoke(instance, null)!;
            }

            Assert.True(later - first >= 20, $"the process-wide clock stood still: {first} then {later}");
            Assert.True(first > 1_700_000_000_000 + TimeSpan.FromDays(30).TotalMilliseconds, "anchored on the scope's frozen clock");
        }
        finally
        {
            context.Unload();
        }
    }
}

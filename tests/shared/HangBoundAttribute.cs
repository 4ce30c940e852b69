using System.Collections.Concurrent;
using System.Reflection;
using Xunit.v3;

[assembly: HangBound]

/// <summary>
/// Ends the test process naming the test when one test runs longer than its bound, so a hang fails the run
/// by name instead of stalling it. Bound in seconds: TEST_HANG_SECONDS, default 120 (every test here takes seconds).
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class HangBoundAttribute : BeforeAfterTestAttribute
{
    private const int DefaultBoundSeconds = 120;

    private static readonly ConcurrentDictionary<string, Timer> Running = new();

    internal static int BoundSeconds =>
        int.TryParse(Environment.GetEnvironmentVariable("TEST_HANG_SECONDS"), out int s) && s > 0 ? s : DefaultBoundSeconds;

    public override void Before(MethodInfo methodUnderTest, IXunitTest test)
    {
        string name = test.TestDisplayName;
        int bound = BoundSeconds;
        // FailFast: a hung test may hold locks that an orderly exit would wait for.
        var timer = new Timer(_ => Environment.FailFast($"test hung: {name} ran for more than {bound} s"));
        Running[test.UniqueID] = timer;
        timer.Change(TimeSpan.FromSeconds(bound), Timeout.InfiniteTimeSpan);
    }

    public override void After(MethodInfo methodUnderTest, IXunitTest test)
    {
        if (Running.TryRemove(test.UniqueID, out Timer? timer))
        {
            timer.Dispose();
        }
    }
}

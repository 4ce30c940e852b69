namespace Main.Tests.net.http;

internal static class TaskDeadline
{
    /// <summary>Generous bound so a broken completion fails the test instead of hanging the run.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    internal static Task Within(this Task task) => task.WaitAsync(Limit, TestContext.Current.CancellationToken);

    internal static Task<T> Within<T>(this Task<T> task) => task.WaitAsync(Limit, TestContext.Current.CancellationToken);
}

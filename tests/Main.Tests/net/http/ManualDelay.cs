namespace Main.Tests.net.http;

/// <summary>
/// A delay that passes only when the test says so: each wait is recorded and stays pending until
/// <see cref="Elapse"/> releases every wait pending at that moment, in the order they began.
/// </summary>
internal sealed class ManualDelay
{
    private readonly List<(int Milliseconds, TaskCompletionSource Done)> pending = new();
    private TaskCompletionSource armed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal List<int> Requested { get; } = new();

    internal Task Wait(int milliseconds)
    {
        // Continuations run inside Elapse, one after the other, so a round of waits is deterministic.
        var done = new TaskCompletionSource();
        TaskCompletionSource signal;
        lock (pending)
        {
            pending.Add((milliseconds, done));
            Requested.Add(milliseconds);
            signal = armed;
            armed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        signal.TrySetResult();
        return done.Task;
    }

    /// <summary>Completes once at least one wait is pending.</summary>
    internal Task NextWait()
    {
        lock (pending)
        {
            return pending.Count > 0 ? Task.CompletedTask : armed.Task;
        }
    }

    internal void Elapse()
    {
        List<(int, TaskCompletionSource Done)> due;
        lock (pending)
        {
            due = new(pending);
            pending.Clear();
        }
        foreach (var wait in due)
        {
            wait.Done.SetResult();
        }
    }
}

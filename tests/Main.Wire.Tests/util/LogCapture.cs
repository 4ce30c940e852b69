namespace Main.Wire.Tests.util;

/// <summary>
/// Collects the framework error lines written on the creating thread until disposed; tests of other
/// classes log on their own threads at the same time.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int threadId = Environment.CurrentManagedThreadId;
    // Further threads whose lines count too (a service's network thread).
    private readonly HashSet<int> others = new();
    private readonly List<string> errors = new();

    public LogCapture() => FrameworkLog.Written += OnWritten;

    public string[] Errors
    {
        get { lock (errors) return errors.ToArray(); }
    }

    /// <summary>Lines written on <paramref name="thread"/> count too.</summary>
    public LogCapture Include(int? thread)
    {
        if (thread is { } id)
        {
            lock (others) others.Add(id);
        }
        return this;
    }

    public bool Has(string text) => Errors.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => FrameworkLog.Written -= OnWritten;

    private void OnWritten(FrameworkLogLevel level, string text)
    {
        if (level != FrameworkLogLevel.Error) return;
        int thread = Environment.CurrentManagedThreadId;
        if (thread != threadId)
        {
            lock (others)
            {
                if (!others.Contains(thread)) return;
            }
        }
        lock (errors) errors.Add(text);
    }
}

namespace Main.Wire.Tests.util;

/// <summary>
/// Collects the framework error lines written on the creating thread until disposed; tests of other
/// classes log on their own threads at the same time.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int threadId = Environment.CurrentManagedThreadId;
    private readonly List<string> errors = new();

    public LogCapture() => FrameworkLog.Written += OnWritten;

    public string[] Errors
    {
        get { lock (errors) return errors.ToArray(); }
    }

    public bool Has(string text) => Errors.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose() => FrameworkLog.Written -= OnWritten;

    private void OnWritten(FrameworkLogLevel level, string text)
    {
        if (level != FrameworkLogLevel.Error || Environment.CurrentManagedThreadId != threadId) return;
        lock (errors) errors.Add(text);
    }
}

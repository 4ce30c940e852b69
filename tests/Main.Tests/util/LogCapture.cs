/*
 * Subscribes to FrameworkLog.Written on construction and stores the lines until Dispose
 * unsubscribes, so a test can assert what was logged.
 */
namespace Main.Tests.util;

/// <summary>Collects framework log lines written on the creating thread until disposed.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int threadId = Environment.CurrentManagedThreadId;
    private readonly List<(FrameworkLogLevel Level, string Text)> lines = new();

    public LogCapture() => FrameworkLog.Written += OnWritten;

    public IReadOnlyList<(FrameworkLogLevel Level, string Text)> Lines
    {
        // Returns a copy taken under the lock, so later log lines do not change a result already
        // handed out.
        get { lock (lines) return lines.ToArray(); }
    }

    public string[] Errors
    {
        get { lock (lines) return lines.Where(l => l.Level == FrameworkLogLevel.Error).Select(l => l.Text).ToArray(); }
    }

    public void Dispose() => FrameworkLog.Written -= OnWritten;

    private void OnWritten(FrameworkLogLevel level, string text)
    {
        // Drops lines from other threads, such as tests running in parallel.
        if (Environment.CurrentManagedThreadId != threadId) return;
        lock (lines) lines.Add((level, text));
    }
}

using System.Collections.Concurrent;
using Main;

namespace Main.Tests.net.service;

/// <summary>
/// Collects the framework error lines written on the creating thread while it lives; tests of other
/// classes log on their own threads at the same time.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> lines = new();
    private readonly int thread = Environment.CurrentManagedThreadId;

    public LogCapture()
    {
        FrameworkLog.Written += OnWritten;
    }

    public IReadOnlyList<string> Errors => lines.ToArray();

    public bool Has(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    private void OnWritten(FrameworkLogLevel level, string message)
    {
        if (level == FrameworkLogLevel.Error && Environment.CurrentManagedThreadId == thread)
        {
            lines.Enqueue(message);
        }
    }

    public void Dispose() => FrameworkLog.Written -= OnWritten;
}

using System.Collections.Concurrent;
using Main;

namespace Main.Tests.net.service;

/// <summary>Collects framework error lines written while it lives that contain a marker text.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<string> lines = new();

    public LogCapture()
    {
        FrameworkLog.Written += OnWritten;
    }

    public IReadOnlyList<string> Errors => lines.ToArray();

    public bool Has(string text) => lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    private void OnWritten(FrameworkLogLevel level, string message)
    {
        if (level == FrameworkLogLevel.Error)
        {
            lines.Enqueue(message);
        }
    }

    public void Dispose() => FrameworkLog.Written -= OnWritten;
}

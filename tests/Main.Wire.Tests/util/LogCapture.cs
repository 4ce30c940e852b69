namespace Main.Wire.Tests.util;

/// <summary>
/// Collects the wire error lines of the test's scope until disposed, from every thread that writes in it (a
/// service's network thread started after the capture keeps the test's scope): the world's scope where the test
/// runs in a world, else a scope of the test's own (with the settings it had), so tests that run at the same time
/// stay apart. A thread started before the capture writes in the scope it was started in: name it with
/// <see cref="Include"/> and its lines in the process-wide scope count too.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> errors = new();
    private readonly HashSet<int> threads = new();
    private readonly WireScope scope;
    private readonly IDisposable? own;

    public LogCapture()
    {
        if (WireContext.ScopeIsProcessWide)
        {
            own = WireContext.UseScope(new WireScope { Cipher = WireContext.Scope.Cipher });
            WireContext.ProcessScope.Written += OnProcessWide;
        }
        scope = WireContext.Scope;
        scope.Written += OnWritten;
    }

    public string[] Errors
    {
        get { lock (errors) return errors.ToArray(); }
    }

    /// <summary>Lines <paramref name="thread"/> writes in the process-wide scope count too (a thread started before the capture).</summary>
    public LogCapture Include(int? thread)
    {
        if (thread is { } id)
        {
            lock (threads) threads.Add(id);
        }
        return this;
    }

    public bool Has(string text) => Errors.Any(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        scope.Written -= OnWritten;
        if (own is null) return;
        WireContext.ProcessScope.Written -= OnProcessWide;
        own.Dispose();
    }

    private void OnWritten(WireLogLevel level, string text)
    {
        if (level != WireLogLevel.Error) return;
        lock (errors) errors.Add(text);
    }

    private void OnProcessWide(WireLogLevel level, string text)
    {
        lock (threads)
        {
            if (!threads.Contains(Environment.CurrentManagedThreadId)) return;
        }
        OnWritten(level, text);
    }
}

namespace Main;

/// <summary>
/// The wire library's only links to its host: where its log lines go, what time it is and whose settings apply.
/// The client points them at the engine (log), its clock and its current world at start-up; a server or a test
/// sets its own.
/// </summary>
public static class WireContext
{
    private static Action<WireLogLevel, string> log = WriteToConsole;
    private static TimeProvider time = TimeProvider.System;
    private static readonly AsyncLocal<TimeProvider?> scopedTime = new();
    private static readonly WireScope processScope = new();
    private static Func<WireScope?>? scopeOf;
    private static readonly AsyncLocal<WireScope?> flowScope = new();

    /// <summary>Receives every line the wire code writes; the console until a host installs its own.</summary>
    public static Action<WireLogLevel, string> Log
    {
        get => log;
        set => log = value ?? WriteToConsole;
    }

    /// <summary>The wall clock the wire code and the client clock read; a test scope may replace it.</summary>
    public static TimeProvider Time
    {
        get => scopedTime.Value ?? time;
        set => time = value ?? TimeProvider.System;
    }

    /// <summary>
    /// Finds the scope of the running flow (the client: its current world's); null, or a finder that answers null,
    /// means the process-wide scope.
    /// </summary>
    public static Func<WireScope?>? ScopeOf
    {
        get => Volatile.Read(ref scopeOf);
        set => Volatile.Write(ref scopeOf, value);
    }

    /// <summary>
    /// The scope of the running flow: one given with <see cref="UseScope"/>, else the one <see cref="ScopeOf"/> finds,
    /// else the process-wide one. A thread (a service's network thread) started in a flow keeps its scope.
    /// </summary>
    public static WireScope Scope => flowScope.Value ?? Volatile.Read(ref scopeOf)?.Invoke() ?? processScope;

    /// <summary>The scope of flows that have none of their own.</summary>
    internal static WireScope ProcessScope => processScope;

    /// <summary>True when the running flow has no scope of its own and uses the process-wide one.</summary>
    public static bool ScopeIsProcessWide => ReferenceEquals(Scope, processScope);

    /// <summary>Runs the current flow (and the threads it starts) in <paramref name="scope"/> until disposed.</summary>
    public static IDisposable UseScope(WireScope scope)
    {
        ArgumentNullException.ThrowIfNull(scope);
        var previous = flowScope.Value;
        flowScope.Value = scope;
        return new FlowScope(previous);
    }

    /// <summary>The host's clock, whatever scope the caller runs in: for process-wide clocks made on first use.</summary>
    public static TimeProvider ProcessTime => time;

    /// <summary>Runs the current flow (and what it starts) on <paramref name="clock"/> until disposed.</summary>
    public static IDisposable UseTime(TimeProvider clock)
    {
        var previous = scopedTime.Value;
        scopedTime.Value = clock;
        return new TimeScope(previous);
    }

    /// <summary>Milliseconds since 1970-01-01 UTC on <see cref="Time"/>.</summary>
    public static long UnixMilliseconds() => Time.GetUtcNow().ToUnixTimeMilliseconds();

    private static void WriteToConsole(WireLogLevel level, string message)
    {
        var writer = level >= WireLogLevel.Warning ? Console.Error : Console.Out;
        writer.WriteLine(message);
    }

    private sealed class TimeScope(TimeProvider? previous) : IDisposable
    {
        public void Dispose() => scopedTime.Value = previous;
    }

    private sealed class FlowScope(WireScope? previous) : IDisposable
    {
        public void Dispose() => flowScope.Value = previous;
    }
}

namespace Main;

/// <summary>Severity of a wire log line.</summary>
public enum WireLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// The wire library's log: every caught failure at a boundary (socket, cipher, hash, parser) is written here as one
/// line, and goes to the sink of the running flow's scope (<see cref="WireScope.Log"/>: in the client, its world's
/// engine log), else to the process-wide <see cref="WireContext.Log"/>. Any thread may write.
/// </summary>
public static class WireLog
{
    public static void Debug(string message) => Write(WireLogLevel.Debug, message);

    public static void Info(string message) => Write(WireLogLevel.Info, message);

    public static void Warning(string message) => Write(WireLogLevel.Warning, message);

    public static void Error(string message) => Write(WireLogLevel.Error, message);

    public static void Error(string format, object? arg0) => Write(WireLogLevel.Error, string.Format(format, arg0));

    private static void Write(WireLogLevel level, string message)
    {
        WireScope scope = WireContext.Scope;
        (scope.Log ?? WireContext.Log)(level, message);
        scope.OnWritten(level, message);
    }
}

namespace Main;

/// <summary>Severity of a framework log line.</summary>
public enum FrameworkLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// The framework's error log as the client system sees it: every caught failure at a boundary
/// (socket, cipher, hash, parser, bridge) is written here as one line, and goes where
/// <see cref="WireContext.Log"/> sends it (the engine log in the client).
/// </summary>
public static class FrameworkLog
{
    /// <summary>Raised on the logging thread for every line; tests listen here.</summary>
    public static event Action<FrameworkLogLevel, string>? Written;

    public static void Debug(string message) => Write(FrameworkLogLevel.Debug, message);

    public static void Info(string message) => Write(FrameworkLogLevel.Info, message);

    public static void Warning(string message) => Write(FrameworkLogLevel.Warning, message);

    public static void Error(string message) => Write(FrameworkLogLevel.Error, message);

    public static void Error(string format, object? arg0) => Write(FrameworkLogLevel.Error, string.Format(format, arg0));

    private static void Write(FrameworkLogLevel level, string message)
    {
        WireContext.Log(level, message);
        Written?.Invoke(level, message);
    }
}

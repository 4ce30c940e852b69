using EngineLog = Engine.Logging.Log;

namespace Main;

/// <summary>Severity of a framework log line.</summary>
internal enum FrameworkLogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// The framework's error log as the client system sees it: every caught failure at a boundary
/// (socket, cipher, hash, parser, bridge) is written here as one line. The one place that decides
/// where those lines go: the engine log of the current world (the console when none is current).
/// </summary>
internal static class FrameworkLog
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
        switch (level)
        {
            case FrameworkLogLevel.Error:
                EngineLog.Error(message);
                break;
            case FrameworkLogLevel.Warning:
                EngineLog.Warning(message);
                break;
            default:
                EngineLog.Info(message);
                break;
        }
        Written?.Invoke(level, message);
    }
}

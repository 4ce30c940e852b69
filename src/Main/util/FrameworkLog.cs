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
/// where those lines go; today they go to the console and to <see cref="Written"/>.
/// </summary>
internal static class FrameworkLog
{
    /// <summary>Raised on the logging thread for every line; tests and the host listen here.</summary>
    public static event Action<FrameworkLogLevel, string>? Written;

    /// <summary>Whether lines are also written to standard error (off in tests that expect noise).</summary>
    public static bool ToConsole { get; set; } = true;

    public static void Debug(string message) => Write(FrameworkLogLevel.Debug, message);

    public static void Info(string message) => Write(FrameworkLogLevel.Info, message);

    public static void Warning(string message) => Write(FrameworkLogLevel.Warning, message);

    public static void Error(string message) => Write(FrameworkLogLevel.Error, message);

    public static void Error(string format, object? arg0) => Write(FrameworkLogLevel.Error, string.Format(format, arg0));

    private static void Write(FrameworkLogLevel level, string message)
    {
        if (ToConsole && level >= FrameworkLogLevel.Warning)
        {
            Console.Error.WriteLine($"[{level}] {message}");
        }
        Written?.Invoke(level, message);
    }
}

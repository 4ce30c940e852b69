namespace Engine.Logging;

/// <summary>Static front of the current world's <see cref="Logger"/> (the console log when no world is current).</summary>
public static class Log
{
    private static Logger Target => World.Current?.Log ?? Logger.Console;

    public static void Info(object? message) => Target.Write(LogType.Log, message, null);

    public static void Warning(object? message) => Target.Write(LogType.Warning, message, null);

    public static void Error(object? message) => Target.Write(LogType.Error, message, null);

    public static void Assert(object? message) => Target.Write(LogType.Assert, message, null);

    public static void Assert(bool condition, object? message)
    {
        if (!condition) Target.Write(LogType.Assert, message, null);
    }

    public static void Exception(Exception exception) => Target.Exception(exception);
}

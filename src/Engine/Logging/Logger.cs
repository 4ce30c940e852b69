using System.Diagnostics;

namespace Engine.Logging;

/// <summary>
/// The log of one world: writes messages to the console and raises <see cref="MessageLogged"/> on the logging thread.
/// Safe to use from any thread.
/// </summary>
public sealed class Logger
{
    private static readonly object ConsoleGate = new();
    private readonly TextWriter? _out;
    private readonly TextWriter? _error;

    [ThreadStatic] private static int _raiseDepth;

    /// <summary>Creates a log; null writers mean no console output.</summary>
    public Logger(TextWriter? output, TextWriter? error)
    {
        _out = output;
        _error = error ?? output;
    }

    /// <summary>A log that writes to the process console only; used when no world is current.</summary>
    public static Logger Console { get; } = new(System.Console.Out, System.Console.Error);

    /// <summary>Raised for each message on the thread that logged it; handlers must be thread-safe.</summary>
    public event LogMessageHandler? MessageLogged;

    public void Info(object? message) => Write(LogType.Log, message, null);

    public void Warning(object? message) => Write(LogType.Warning, message, null);

    public void Error(object? message) => Write(LogType.Error, message, null);

    /// <summary>Logs an assertion failure unconditionally.</summary>
    public void Assert(object? message) => Write(LogType.Assert, message, null);

    /// <summary>Logs an assertion failure when <paramref name="condition"/> is false.</summary>
    public void Assert(bool condition, object? message)
    {
        if (!condition) Write(LogType.Assert, message, null);
    }

    /// <summary>Logs an exception: the message is "Type: message", the stack trace is the exception's own.</summary>
    public void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(LogType.Exception, exception.GetType().FullName + ": " + exception.Message, exception.StackTrace ?? string.Empty);
    }

    /// <summary>Writes one message; for errors and asserts without a given stack trace, the caller's stack is captured.</summary>
    public void Write(LogType type, object? message, string? stackTrace)
    {
        string text = message?.ToString() ?? "Null";
        stackTrace ??= type is LogType.Error or LogType.Assert or LogType.Exception
            ? new StackTrace(2, true).ToString()
            : string.Empty;

        WriteConsole(type, text, stackTrace);
        Raise(text, stackTrace, type);
    }

    private void WriteConsole(LogType type, string text, string stackTrace)
    {
        TextWriter? writer = type == LogType.Log || type == LogType.Warning ? _out : _error;
        if (writer is null) return;
        string line = type == LogType.Log ? text : "[" + type + "] " + text;
        lock (ConsoleGate)
        {
            writer.WriteLine(line);
            if (type == LogType.Exception && stackTrace.Length > 0) writer.WriteLine(stackTrace);
        }
    }

    private void Raise(string text, string stackTrace, LogType type)
    {
        LogMessageHandler? handlers = MessageLogged;
        if (handlers is null) return;
        // A handler that logs would otherwise recurse without end.
        if (_raiseDepth > 0) return;
        _raiseDepth++;
        try
        {
            foreach (LogMessageHandler handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    handler(text, stackTrace, type);
                }
                catch (Exception ex)
                {
                    // The thread that logged must not fail because a listener did.
                    WriteConsole(LogType.Exception, "Log message handler failed: " + ex.Message, ex.StackTrace ?? string.Empty);
                }
            }
        }
        finally
        {
            _raiseDepth--;
        }
    }
}

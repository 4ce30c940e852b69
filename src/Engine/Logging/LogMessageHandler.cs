namespace Engine.Logging;

/// <summary>Receives every log message, on whichever thread logged it.</summary>
/// <param name="message">The message text.</param>
/// <param name="stackTrace">Stack trace text; filled for errors, asserts and exceptions, empty for plain logs and warnings.</param>
/// <param name="type">The message's severity.</param>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

namespace Engine.Logging;

/// <summary>Severity of a log message.</summary>
public enum LogType
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Assert = 3,
    Exception = 4,
}

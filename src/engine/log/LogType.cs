namespace Engine;

/// <summary>Kinds of log messages, in rising severity; the filter compares against this order.</summary>
public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>Receives each log message on the main thread: the text, its stack trace (may be empty) and its kind.</summary>
public delegate void LogMessageHandler(string message, string stackTrace, LogType type);

namespace Fernwick.Engine;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One logged line as sinks and captures receive it.</summary>
public readonly record struct LogLine(LogLevel Level, string Message, string? StackTrace);

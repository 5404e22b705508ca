namespace Fernwick.Engine;

/// <summary>
/// Receives every line the engine logs while logging is enabled. Called from whatever thread
/// logged the line, so implementations must be thread-safe.
/// </summary>
public interface ILogSink
{
    void Write(LogLevel level, string message, string? stackTrace);
}

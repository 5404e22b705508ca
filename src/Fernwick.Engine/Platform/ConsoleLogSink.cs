namespace Fernwick.Engine;

/// <summary>
/// The default sink: information to standard output, warnings and errors to standard error,
/// one line each (an exception's trace follows its line).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    // Keeps a multi-line exception from interleaving with lines from other threads.
    readonly object gate = new();

    /// <summary>Sends information lines to standard error too, for tools whose standard output
    /// belongs to something else (a script's own print).</summary>
    public bool InfoToStandardError { get; set; }

    public void Write(LogLevel level, string message, string? stackTrace)
    {
        lock (gate)
        {
            switch (level)
            {
                case LogLevel.Info:
                    (InfoToStandardError ? Console.Error : Console.Out).WriteLine(message);
                    break;
                case LogLevel.Warning:
                    Console.Error.WriteLine("[warning] " + message);
                    break;
                default:
                    Console.Error.WriteLine((level == LogLevel.Error ? "[error] " : "[exception] ") + message);
                    if (!string.IsNullOrEmpty(stackTrace)) Console.Error.WriteLine(stackTrace);
                    break;
            }
        }
    }
}

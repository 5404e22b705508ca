namespace Fernwick.Engine;

/// <summary>
/// The engine log: four levels, a switch that silences all of them, pluggable sinks (a console
/// sink is installed by default) and per-flow captures for tests. Callable from any thread.
/// </summary>
public static class Log
{
    static readonly object sinkGate = new();
    static readonly AsyncLocal<LogCapture?> currentCapture = new();
    static volatile ILogSink[] sinks = { new ConsoleLogSink() };
    static volatile bool enabled = true;

    /// <summary>When false nothing is written anywhere, captures included.</summary>
    public static bool Enabled
    {
        get => enabled;
        set => enabled = value;
    }

    public static void Info(string? message) => Write(LogLevel.Info, message ?? "", null);

    public static void Warning(string? message) => Write(LogLevel.Warning, message ?? "", null);

    public static void Error(string? message) => Write(LogLevel.Error, message ?? "", null);

    public static void Exception(Exception e) => Exception(e, null);

    /// <summary>Logs the exception's type and message, prefixed by <paramref name="context"/> when given,
    /// with its stack trace (and those of inner exceptions) as the trace.</summary>
    public static void Exception(Exception e, object? context)
    {
        ArgumentNullException.ThrowIfNull(e);
        var text = $"{e.GetType().FullName}: {e.Message}";
        var prefix = context?.ToString();
        if (!string.IsNullOrEmpty(prefix)) text = prefix + ": " + text;
        Write(LogLevel.Exception, text, DescribeTrace(e));
    }

    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (sinkGate)
        {
            if (Array.IndexOf(sinks, sink) >= 0) return;
            sinks = [.. sinks, sink];
        }
    }

    /// <summary>Removes a sink (the default console sink too); true when it was installed.</summary>
    public static bool RemoveSink(ILogSink sink)
    {
        lock (sinkGate)
        {
            if (Array.IndexOf(sinks, sink) < 0) return false;
            sinks = sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
            return true;
        }
    }

    /// <summary>The installed sinks, in the order they receive lines.</summary>
    public static IReadOnlyList<ILogSink> Sinks => Array.AsReadOnly(sinks);

    /// <summary>
    /// Starts capturing the lines logged on the calling thread and the async work it starts,
    /// until the capture is disposed. Captures nest: an outer capture still sees the inner lines.
    /// Lines keep going to the sinks as well.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(currentCapture.Value);
        currentCapture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        // Only the flow that owns the capture can unwind it; elsewhere the disposed flag is enough.
        if (ReferenceEquals(currentCapture.Value, capture)) currentCapture.Value = FirstOpen(capture.Parent);
    }

    static LogCapture? FirstOpen(LogCapture? capture)
    {
        while (capture is not null && !capture.IsOpen) capture = capture.Parent;
        return capture;
    }

    static void Write(LogLevel level, string message, string? stackTrace)
    {
        if (!enabled) return;

        var line = new LogLine(level, message, stackTrace);
        for (var capture = currentCapture.Value; capture is not null; capture = capture.Parent)
            capture.Add(line);

        foreach (var sink in sinks)
        {
            // A failing sink must not fail the code that logged, nor starve the other sinks.
            try { sink.Write(level, message, stackTrace); }
            catch { }
        }
    }

    static string? DescribeTrace(Exception e)
    {
        var trace = e.StackTrace;
        if (e.InnerException is { } inner)
            trace = (trace is null ? "" : trace + Environment.NewLine) + "Caused by: " + inner;
        return trace;
    }
}

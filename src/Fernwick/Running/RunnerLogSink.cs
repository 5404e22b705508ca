using Fernwick.Commands;
using Fernwick.Engine;

namespace Fernwick.Running;

/// <summary>
/// Sends the log lines of one run (its thread and the work it starts) to the run's writers, in
/// the console sink's format. Lines of other flows, such as runs side by side in tests, stay out.
/// </summary>
internal sealed class RunnerLogSink : ILogSink, IDisposable
{
    readonly CommandIO io;
    readonly AsyncLocal<bool> inRun = new();

    RunnerLogSink(CommandIO io) => this.io = io;

    /// <summary>Starts routing the calling flow's lines; dispose to stop.</summary>
    public static RunnerLogSink Start(CommandIO io)
    {
        var sink = new RunnerLogSink(io);
        sink.inRun.Value = true;
        Log.AddSink(sink);
        return sink;
    }

    public void Write(LogLevel level, string message, string? stackTrace)
    {
        if (!inRun.Value) return;
        lock (io.Gate)
        {
            switch (level)
            {
                case LogLevel.Info:
                    // Standard output belongs to the script's print; log lines go beside it.
                    io.Error.WriteLine(message);
                    break;
                case LogLevel.Warning:
                    io.Error.WriteLine("[warning] " + message);
                    break;
                default:
                    io.Error.WriteLine((level == LogLevel.Error ? "[error] " : "[exception] ") + message);
                    if (!string.IsNullOrEmpty(stackTrace)) io.Error.WriteLine(stackTrace);
                    break;
            }
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}

using Fernwick.Content;

namespace Fernwick.Commands;

/// <summary><c>fernwick content build|serve ...</c>: the content toolchain.</summary>
public sealed class ContentCommand : Command
{
    public override string Name => "content";

    public override string Arguments => "build SOURCE --out DIR --res-version X.Y.Z ... | serve DIR [--port N] [--host ADDRESS]";

    public override string Summary => "build content bundles and manifests from a source tree, or serve a content-server tree";

    public override string Details => ContentCli.Details;

    public override int Run(IReadOnlyList<string> args, CommandIO io)
    {
        // Progress lines only when a person watches: the real console, not redirected.
        var interactive = io.LogsReachConsole && !Console.IsOutputRedirected;
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        // A build reports each fault once, naming the source file; the engine's own console line
        // about the same asset would only repeat it.
        var consoleSinks = io.LogsReachConsole ? Fernwick.Engine.Log.Sinks.OfType<Fernwick.Engine.ConsoleLogSink>().ToArray() : [];
        foreach (var sink in consoleSinks) Fernwick.Engine.Log.RemoveSink(sink);
        Console.CancelKeyPress += onCancel;
        try
        {
            return ContentCli.Run(args, io.Out, io.Error, interactive, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            foreach (var sink in consoleSinks) Fernwick.Engine.Log.AddSink(sink);
        }
    }
}

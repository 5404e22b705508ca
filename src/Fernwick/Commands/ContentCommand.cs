// Compiled once the executable references src/Fernwick.Content (see the report of the content tool):
// add <ProjectReference Include="..\Fernwick.Content\Fernwick.Content.csproj" /> to Fernwick.csproj,
// `new ContentCommand()` to Program.Commands, and remove this #if and its #endif.
#if FERNWICK_CONTENT_TOOL
using Fernwick.Content;

namespace Fernwick.Commands;

/// <summary><c>fernwick content build|serve ...</c>: the content toolchain.</summary>
public sealed class ContentCommand : Command
{
    public override string Name => "content";

    public override string Arguments => "build SOURCE --out DIR --res-version X.Y.Z ... | serve DIR [--port N] [--host ADDRESS]";

    public override string Summary => "build content bundles and manifests from a source tree, or serve a content-server tree";

    public override string Details => ContentCli.Help;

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
        Console.CancelKeyPress += onCancel;
        try
        {
            return ContentCli.Run(args, io.Out, io.Error, interactive, stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }
}
#endif

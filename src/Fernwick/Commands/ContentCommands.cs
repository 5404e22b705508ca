using System.CommandLine;
using System.Net;
using Fernwick.Content;
using Fernwick.Host;
using Fernwick.Manifests;

namespace Fernwick.Commands;

/// <summary><c>fernwick content build|serve ...</c>: the content toolchain (a group: it runs nothing itself).</summary>
public sealed class ContentCommand : CliCommand
{
    public const string CommandName = "content";

    public override string Name => CommandName;

    public override string Arguments => "build|serve ...";

    public override string Summary => "build content bundles and manifests from a source tree, or serve a content-server tree";

    public override IReadOnlyList<CliCommand> Subcommands { get; } = [new ContentBuildCommand(), new ContentServeCommand()];

    public override IEnumerable<string> UsageLines => Subcommands.SelectMany(c => c.UsageLines);

    public override string Details => string.Concat(Subcommands.Select(c => c.Details));

    protected override Command CreateSymbol()
    {
        var command = new Command(CommandName);
        foreach (var sub in Subcommands) command.Add(sub.Symbol);
        return command;
    }

    // The parser refuses "content" without build or serve, so this never runs.
    public override int Run(ParseResult result, CommandIO io) => ExitCodes.Usage;

    /// <summary>
    /// Runs <paramref name="operation"/> with Ctrl+C turned into its stop signal and without the
    /// engine's console log lines: a build reports each fault once, naming the source file, and the
    /// engine's own line about the same asset would only repeat it.
    /// </summary>
    internal static int Quietly(CommandIO io, Func<CancellationToken, int> operation)
    {
        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        var consoleSinks = io.LogsReachConsole ? Engine.Log.Sinks.OfType<Engine.ConsoleLogSink>().ToArray() : [];
        foreach (var sink in consoleSinks) Engine.Log.RemoveSink(sink);
        Console.CancelKeyPress += onCancel;
        try
        {
            return operation(stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            foreach (var sink in consoleSinks) Engine.Log.AddSink(sink);
        }
    }
}

/// <summary><c>fernwick content build SOURCE --out DIR --res-version X.Y.Z ...</c>.</summary>
public sealed class ContentBuildCommand : CliCommand
{
    readonly Argument<string> source = new("SOURCE") { Arity = ArgumentArity.ExactlyOne, Description = "SOURCE folder" };
    readonly Option<string> output = Options.Single<string>("--out", "DIR",
        text => string.IsNullOrWhiteSpace(text) || File.Exists(text) ? null : text,
        text => string.IsNullOrWhiteSpace(text) ? "option --out needs a folder." : $"--out must be a folder, and {text} is a file.");
    readonly Option<string> resVersion = Options.Path("--res-version", "X.Y.Z", "a version");
    readonly Option<string> appVersion = Options.Path("--app-version", "X.Y.Z", "a version");
    readonly Option<ContentPlatform?> platform = Options.Single<ContentPlatform?>("--platform", "NAME",
        text => ServerLayout.TryParsePlatform(text, out var p) ? p : null,
        text => $"--platform takes android, ios, pc or none, not '{text}'.");
    readonly Option<bool> byteCode = Options.Flag("--bytecode");
    readonly Option<string[]> resUrls = new("--res-url") { HelpName = "URL", Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };

    public override string Name => "content build";

    public override string Arguments =>
        "SOURCE --out DIR --res-version X.Y.Z [--app-version X.Y.Z] [--platform android|ios|pc|none] [--bytecode] [--res-url URL]...";

    public override string Summary => "build content bundles and manifests from a content source tree";

    public override string Details => $"""
        build   reads a content source tree (see docs/content.md) and writes
                DIR/StreamingAssets/  the built-in content: every bundle and dependency.json
                DIR/server/           the content-server tree: ModuleConfig.txt, <res-version>/file.json,
                                      the bundles, and UpdateLog.txt when the source has one
          --out DIR             the output folder (its StreamingAssets/ and server/ are replaced)
          --res-version X.Y.Z   the content version
          --app-version X.Y.Z   the application build the content is for (default {AppBuild.Version})
          --platform NAME       the folder layout of the server tree: android, ios, pc or none (default none)
          --bytecode            ship scripts as Lua 5.4 byte code
          --res-url URL         a content-server base URL for ModuleConfig.txt, ending in '/'
                                (repeatable; default: content.json's resUrl, else {ContentBuildOptions.DefaultResUrl})

        """;

    protected override Command CreateSymbol() => new("build") { source, output, resVersion, appVersion, platform, byteCode, resUrls };

    public override string? Check(ParseResult result) =>
        result.GetValue(output) is null ? "--out DIR is required."
        : result.GetValue(resVersion) is null ? "--res-version X.Y.Z is required."
        : null;

    public override int Run(ParseResult result, CommandIO io)
    {
        var options = new ContentBuildOptions
        {
            SourcePath = result.GetValue(source)!,
            OutputPath = result.GetValue(output)!,
            ResVersion = result.GetValue(resVersion)!,
            AppVersion = result.GetValue(appVersion) ?? AppBuild.Version,
            Platform = result.GetValue(platform) ?? ContentPlatform.None,
            ByteCode = result.GetValue(byteCode),
            ResUrls = result.GetValue(resUrls) ?? [],
        };
        // Progress lines only when a person watches: the real console, not redirected.
        var interactive = io.LogsReachConsole && !Console.IsOutputRedirected;
        return ContentCommand.Quietly(io, _ => ContentCli.Build(options, io.Out, io.Error, interactive));
    }
}

/// <summary><c>fernwick content serve DIR [--port N] [--host ADDRESS]</c>.</summary>
public sealed class ContentServeCommand : CliCommand
{
    readonly Argument<string> folder = new("DIR") { Arity = ArgumentArity.ExactlyOne, Description = "DIR" };
    readonly Option<int?> port = Options.WholeNumber("--port", "N", 0, 65535, text => $"--port takes a number from 0 to 65535, not '{text}'.");
    readonly Option<string> host = Options.Single<string>("--host", "ADDRESS", text => IPAddress.TryParse(text, out _) ? text : null,
        text => $"--host takes an IP address, not '{text}'.");

    public override string Name => "content serve";

    public override string Arguments => "DIR [--port N] [--host ADDRESS]";

    public override string Summary => "serve a content-server tree over HTTP";

    public override string Details => $"""
        serve   serves a content-server tree over HTTP (GET and HEAD, byte ranges) until stopped
          --port N              the port (default {ContentBuildOptions.DefaultServerPort}; 0 picks a free one)
          --host ADDRESS        the address to listen on (default 127.0.0.1)

        """;

    protected override Command CreateSymbol() => new("serve") { folder, port, host };

    public override int Run(ParseResult result, CommandIO io) =>
        ContentCommand.Quietly(io, stop => ContentCli.Serve(result.GetValue(folder)!, result.GetValue(host) ?? "127.0.0.1",
            result.GetValue(port) ?? ContentBuildOptions.DefaultServerPort, io.Out, io.Error, stop));
}

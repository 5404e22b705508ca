/*
 * Defines the grammar, help texts and entry points of the content tools: building bundles, serving
 * a tree, making a signing key pair and verifying a signed release. The group command nests the
 * grammars of its subcommands; CommandLine finds the one whose words were typed, asks its Check
 * for what the grammar cannot say, and only then calls Run. Run reads the parsed values, fills in
 * defaults and hands over to ContentCli or ContentKeyCli, whose result becomes the exit code.
 * Options and arguments are fields because the same object must stand in the grammar and later
 * look up its value. Build and serve run inside Quietly, which changes process-wide console state
 * and puts it back.
 */
using System.CommandLine;
using System.Net;
using Fernwick.Content;
using Fernwick.Host;
using Fernwick.Manifests;

namespace Fernwick.Commands;

/// <summary><c>fernwick content build|serve|keygen|verify ...</c>: the content toolchain (a group: it runs nothing itself).</summary>
public sealed class ContentCommand : CliCommand
{
    /// <summary>
    /// Must stay a constant: CommandLine.Run matches it in a list pattern to turn "content help"
    /// into "help content".
    /// </summary>
    public const string CommandName = "content";

    public override string Name => CommandName;

    public override string Arguments => "build|serve|keygen|verify ...";

    public override string Summary => "build content bundles and manifests from a source tree, serve a content-server tree, make or check release signatures";

    /// <summary>
    /// Made once and kept, not rebuilt on each read. CommandLine looks the command up here again
    /// after parsing, and a fresh instance would hold options that are not in the parsed grammar,
    /// so its Run would not see the typed values.
    /// </summary>
    public override IReadOnlyList<CliCommand> Subcommands { get; } = [new ContentBuildCommand(), new ContentServeCommand(), new ContentKeygenCommand(), new ContentVerifyCommand()];

    public override IEnumerable<string> UsageLines => Subcommands.SelectMany(c => c.UsageLines);

    /// <summary>
    /// Joined without a separator, so each subcommand's text has to end in a line end; the blank
    /// line before the closing quotes of each one supplies it.
    /// </summary>
    public override string Details => string.Concat(Subcommands.Select(c => c.Details));

    protected override Command CreateSymbol()
    {
        var command = new Command(CommandName);
        // Takes the cached Symbol, so the grammar holds the very option objects that the
        // subcommand's Check and Run read from.
        foreach (var sub in Subcommands) command.Add(sub.Symbol);
        return command;
    }

    // The parser refuses "content" without a subcommand, so this never runs.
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
            // Keeps the process alive at Ctrl+C; ending it at once would skip the finally block
            // below.
            e.Cancel = true;
            stop.Cancel();
        };
        // Empty for in-process callers, whose engine sinks are then left alone. The array is also
        // the record of which sinks to put back.
        var consoleSinks = io.LogsReachConsole ? Engine.Log.Sinks.OfType<Engine.ConsoleLogSink>().ToArray() : [];
        foreach (var sink in consoleSinks) Engine.Log.RemoveSink(sink);
        Console.CancelKeyPress += onCancel;
        try
        {
            return operation(stop.Token);
        }
        finally
        {
            // Must happen before stop is disposed on leaving the method: the event is static, and
            // a handler left on it would call Cancel on a disposed source at the next Ctrl+C,
            // which throws.
            Console.CancelKeyPress -= onCancel;
            // Sinks are global to the engine, so they return even when the operation throws.
            foreach (var sink in consoleSinks) Engine.Log.AddSink(sink);
        }
    }
}

/// <summary><c>fernwick content build SOURCE --out DIR --res-version X.Y.Z ...</c>.</summary>
public sealed class ContentBuildCommand : CliCommand
{
    /// <summary>
    /// The description completes the usage error: without the argument CommandLine reports "no
    /// SOURCE folder given."
    /// </summary>
    readonly Argument<string> source = new("SOURCE") { Arity = ArgumentArity.ExactlyOne, Description = "SOURCE folder" };
    /// <summary>
    /// The first lambda gives null for a text it refuses, the second words the refusal. A path that
    /// does not exist yet passes; a blank one or an existing file does not.
    /// </summary>
    readonly Option<string> output = Options.Single<string>("--out", "DIR",
        text => string.IsNullOrWhiteSpace(text) || File.Exists(text) ? null : text,
        text => string.IsNullOrWhiteSpace(text) ? "option --out needs a folder." : $"--out must be a folder, and {text} is a file.");
    readonly Option<string> resVersion = Options.Path("--res-version", "X.Y.Z", "a version");
    readonly Option<string> appVersion = Options.Path("--app-version", "X.Y.Z", "a version");
    /// <summary>
    /// Nullable so that null can mean a refused name or an absent option; ContentPlatform.None is
    /// itself a choice and could not serve as that mark.
    /// </summary>
    readonly Option<ContentPlatform?> platform = Options.Single<ContentPlatform?>("--platform", "NAME",
        text => ServerLayout.TryParsePlatform(text, out var p) ? p : null,
        text => $"--platform takes android, ios, pc or none, not '{text}'.");
    readonly Option<bool> byteCode = Options.Flag("--bytecode");
    /// <summary>
    /// Repeatable, with one value per use: "--res-url A --res-url B" gives two URLs, while in
    /// "--res-url A B" the B is not taken as a URL.
    /// </summary>
    readonly Option<string[]> resUrls = new("--res-url") { HelpName = "URL", Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };
    readonly Option<string> signingKey = Options.Path("--sign", "KEYFILE", "a private key file");

    public override string Name => "content build";

    public override string Arguments =>
        "SOURCE --out DIR --res-version X.Y.Z [--app-version X.Y.Z] [--platform android|ios|pc|none] [--bytecode] [--res-url URL]... [--sign KEYFILE]";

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
          --sign KEYFILE        sign ModuleConfig.txt and file.json with this private key (see docs/signing.md),
                                writing ModuleConfig.txt.sig and file.json.sig, and give each file its SHA-256

        """;

    /// <summary>
    /// The symbol is named by the last word only, since the parser matches one word per level; Name
    /// keeps both words, and CommandLine splits it at the space to rebuild the full command line.
    /// </summary>
    protected override Command CreateSymbol() => new("build") { source, output, resVersion, appVersion, platform, byteCode, resUrls, signingKey };

    /// <summary>
    /// Called only when the parser itself found no error, so null here means the option was left
    /// out.
    /// </summary>
    public override string? Check(ParseResult result) =>
        result.GetValue(output) is null ? "--out DIR is required."
        : result.GetValue(resVersion) is null ? "--res-version X.Y.Z is required."
        : null;

    public override int Run(ParseResult result, CommandIO io)
    {
        // The values marked as non-null rest on earlier steps: the parser insists on SOURCE, and
        // Check on --out and --res-version. SigningKeyPath stays null without --sign.
        var options = new ContentBuildOptions
        {
            SourcePath = result.GetValue(source)!,
            OutputPath = result.GetValue(output)!,
            ResVersion = result.GetValue(resVersion)!,
            AppVersion = result.GetValue(appVersion) ?? AppBuild.Version,
            Platform = result.GetValue(platform) ?? ContentPlatform.None,
            ByteCode = result.GetValue(byteCode),
            ResUrls = result.GetValue(resUrls) ?? [],
            SigningKeyPath = result.GetValue(signingKey),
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
    /// <summary>
    /// Nullable because 0 is a real value, asking for a free port; only null falls back to the
    /// default in Run.
    /// </summary>
    readonly Option<int?> port = Options.WholeNumber("--port", "N", 0, 65535, text => $"--port takes a number from 0 to 65535, not '{text}'.");
    /// <summary>
    /// Parsed only to test it and passed on as text. A host name such as "localhost" is refused, as
    /// it is no IP address.
    /// </summary>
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

    /// <summary>
    /// Ctrl+C reaches the server as the stop token. Without --host it listens on the loopback
    /// address, so other machines cannot connect.
    /// </summary>
    public override int Run(ParseResult result, CommandIO io) =>
        ContentCommand.Quietly(io, stop => ContentCli.Serve(result.GetValue(folder)!, result.GetValue(host) ?? "127.0.0.1",
            result.GetValue(port) ?? ContentBuildOptions.DefaultServerPort, io.Out, io.Error, stop));
}

/// <summary><c>fernwick content keygen --out DIR</c>: a new release-signing key pair.</summary>
public sealed class ContentKeygenCommand : CliCommand
{
    readonly Option<string> output = Options.Single<string>("--out", "DIR",
        text => string.IsNullOrWhiteSpace(text) || File.Exists(text) ? null : text,
        text => string.IsNullOrWhiteSpace(text) ? "option --out needs a folder." : $"--out must be a folder, and {text} is a file.");

    public override string Name => "content keygen";

    public override string Arguments => "--out DIR";

    public override string Summary => "make a key pair for signing releases";

    public override string Details => $"""
        keygen  makes an Ed25519 key pair for signing releases (see docs/signing.md):
                DIR/{Signing.ContentSigningKey.PrivateKeyFileName}  the private key, readable by its owner only; never commit it
                DIR/{Signing.ContentSigningKey.PublicKeyFileName}  the public key line the host trusts ("contentKeys")
          --out DIR             the folder (created when missing; existing key files are never overwritten)

        """;

    protected override Command CreateSymbol() => new("keygen") { output };

    /// <summary>
    /// Keygen has no default folder, so a bare "content keygen" ends as a usage error before Run.
    /// </summary>
    public override string? Check(ParseResult result) => result.GetValue(output) is null ? "--out DIR is required." : null;

    public override int Run(ParseResult result, CommandIO io) => ContentKeyCli.Keygen(result.GetValue(output)!, io.Out, io.Error);
}

/// <summary><c>fernwick content verify DIR --key PUBFILE...</c>: checks a signed release as the host would.</summary>
public sealed class ContentVerifyCommand : CliCommand
{
    readonly Argument<string> folder = new("DIR") { Arity = ArgumentArity.ExactlyOne, Description = "DIR" };
    /// <summary>
    /// Each --key takes one file, and repeating it collects them: "--key old.pub --key new.pub"
    /// gives an array of two.
    /// </summary>
    readonly Option<string[]> keys = new("--key") { HelpName = "PUBFILE", Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = false };

    public override string Name => "content verify";

    public override string Arguments => "DIR --key PUBFILE [--key PUBFILE]...";

    public override string Summary => "check a signed release: signatures, file hashes";

    public override string Details => """
        verify  checks the signed release whose ModuleConfig.txt is in DIR: both signatures against the
                trusted public keys, then every file of file.json against its size, MD5 and SHA-256
          --key PUBFILE         a trusted public key file (repeatable, as during a key rotation)

        """;

    protected override Command CreateSymbol() => new("verify") { folder, keys };

    /// <summary>
    /// Tests the length as well as null, because an array option that was not given can read as an
    /// empty array.
    /// </summary>
    public override string? Check(ParseResult result) => result.GetValue(keys) is { Length: > 0 } ? null : "--key PUBFILE is required.";

    public override int Run(ParseResult result, CommandIO io) =>
        ContentKeyCli.Verify(result.GetValue(folder)!, result.GetValue(keys)!, io.Out, io.Error);
}

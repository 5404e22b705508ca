using System.Globalization;
using System.Net;
using Fernwick.Manifests;

namespace Fernwick.Content;

/// <summary>
/// The <c>fernwick content</c> command line: <c>build</c> and <c>serve</c>. Writes what it does to
/// the given writers; returns 0 on success, 1 when the build or server fails, 2 for a command
/// line that does not parse.
/// </summary>
public static class ContentCli
{
    public const int Success = 0;
    public const int Failure = 1;
    public const int Usage = 2;

    public const string BuildArguments =
        "build SOURCE --out DIR --res-version X.Y.Z [--app-version X.Y.Z] [--platform android|ios|pc|none] [--bytecode] [--res-url URL]...";

    public const string ServeArguments = "serve DIR [--port N] [--host ADDRESS]";

    public static string Help => $"""
        usage: fernwick content {BuildArguments}
               fernwick content {ServeArguments}

        {Details}
        """;

    /// <summary>What the commands do and their options, without the usage lines.</summary>
    public static string Details => $"""
        build   reads a content source tree (see docs/content.md) and writes
                DIR/StreamingAssets/  the built-in content: every bundle and dependency.json
                DIR/server/           the content-server tree: ModuleConfig.txt, <res-version>/file.json,
                                      the bundles, and UpdateLog.txt when the source has one
          --out DIR             the output folder (its StreamingAssets/ and server/ are replaced)
          --res-version X.Y.Z   the content version
          --app-version X.Y.Z   the application build the content is for (default 1.0.25)
          --platform NAME       the folder layout of the server tree: android, ios, pc or none (default none)
          --bytecode            ship scripts as Lua 5.4 byte code
          --res-url URL         a content-server base URL for ModuleConfig.txt, ending in '/'
                                (repeatable; default: content.json's resUrl, else {ContentBuildOptions.DefaultResUrl})

        serve   serves a content-server tree over HTTP (GET and HEAD, byte ranges) until stopped
          --port N              the port (default {ContentBuildOptions.DefaultServerPort}; 0 picks a free one)
          --host ADDRESS        the address to listen on (default 127.0.0.1)

        """;

    /// <summary>Runs one command line (the words after "content").</summary>
    /// <param name="interactive">Standard output is a terminal: show progress while building.</param>
    /// <param name="stop">Ends <c>serve</c>.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, bool interactive, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Count == 0 || args[0] is "--help" or "-h" or "help")
        {
            (args.Count == 0 ? error : output).Write(Help);
            return args.Count == 0 ? Usage : Success;
        }
        return args[0] switch
        {
            "build" => RunBuild(args.Skip(1).ToArray(), output, error, interactive),
            "serve" => RunServe(args.Skip(1).ToArray(), output, error, stop),
            _ => Problem(error, $"unknown content command '{args[0]}'"),
        };
    }

    static int Problem(TextWriter error, string message)
    {
        error.WriteLine("fernwick content: " + message);
        error.Write(Help);
        return Usage;
    }

    static int RunBuild(string[] args, TextWriter output, TextWriter error, bool interactive)
    {
        if (!TryParseBuild(args, out var options, out var problem)) return Problem(error, problem);
        var progress = new BuildProgress(output, interactive);
        try
        {
            var result = ContentBuilder.Build(new ContentBuildOptions
            {
                SourcePath = options!.SourcePath, OutputPath = options.OutputPath, ResVersion = options.ResVersion,
                AppVersion = options.AppVersion, Platform = options.Platform, ByteCode = options.ByteCode,
                ResUrls = options.ResUrls, Progress = progress.Report,
            });
            progress.Finish();
            output.WriteLine(
                $"Built {result.Bundles} bundle(s) from {result.SourceFiles} source file(s): {result.FilesWritten} files, "
                + $"{result.BytesWritten.ToString("N0", CultureInfo.InvariantCulture)} bytes, in {result.Elapsed.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture)} s.");
            output.WriteLine($"  built-in content: {result.StreamingAssetsPath}");
            output.WriteLine($"  server tree:      {result.ServerPath}");
            output.WriteLine($"  file list:        {Path.Combine(result.ContentRootPath, ModuleMD5File.FileName)}");
            return Success;
        }
        catch (ContentBuildException e)
        {
            progress.Finish();
            error.WriteLine("fernwick content build: " + e.Message);
            return Failure;
        }
        catch (IOException e)
        {
            progress.Finish();
            error.WriteLine("fernwick content build: cannot write the output: " + e.Message);
            return Failure;
        }
        catch (UnauthorizedAccessException e)
        {
            progress.Finish();
            error.WriteLine("fernwick content build: cannot write the output: " + e.Message);
            return Failure;
        }
    }

    internal sealed class BuildArgs
    {
        public string SourcePath = "";
        public string OutputPath = "";
        public string ResVersion = "";
        public string AppVersion = AppBuild.Version;
        public ContentPlatform Platform = ContentPlatform.None;
        public bool ByteCode;
        public List<string> ResUrls = [];
    }

    internal static bool TryParseBuild(string[] args, out BuildArgs? parsed, out string problem)
    {
        parsed = null;
        problem = "";
        var b = new BuildArgs();
        string? source = null, output = null, resVersion = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--out": output = Value(); break;
                    case "--res-version": resVersion = Value(); break;
                    case "--app-version": b.AppVersion = Value(); break;
                    case "--platform":
                        var p = Value();
                        if (!ServerLayout.TryParsePlatform(p, out b.Platform)) throw new FormatException($"--platform takes android, ios, pc or none, not '{p}'");
                        break;
                    case "--bytecode": b.ByteCode = true; break;
                    case "--res-url": b.ResUrls.Add(Value()); break;
                    default:
                        if (a.StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"unknown option '{a}'");
                        if (source is not null) throw new FormatException($"one SOURCE folder only ('{source}' and '{a}' given)");
                        source = a;
                        break;
                }
            }
            catch (FormatException e)
            {
                problem = "build: " + e.Message;
                return false;
            }
        }
        if (source is null) { problem = "build: no SOURCE folder given"; return false; }
        if (output is null) { problem = "build: --out DIR is required"; return false; }
        if (resVersion is null) { problem = "build: --res-version X.Y.Z is required"; return false; }
        b.SourcePath = source;
        b.OutputPath = output;
        b.ResVersion = resVersion;
        parsed = b;
        return true;
    }

    static int RunServe(string[] args, TextWriter output, TextWriter error, CancellationToken stop)
    {
        string? folder = null;
        var host = "127.0.0.1";
        var port = ContentBuildOptions.DefaultServerPort;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a is "--port" or "--host")
            {
                if (i + 1 >= args.Length) return Problem(error, $"serve: {a} needs a value");
                var value = args[++i];
                if (a == "--host") host = value;
                else if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535)
                    return Problem(error, $"serve: --port takes a number from 0 to 65535, not '{value}'");
            }
            else if (a.StartsWith("--", StringComparison.Ordinal)) return Problem(error, $"serve: unknown option '{a}'");
            else if (folder is not null) return Problem(error, $"serve: one DIR only ('{folder}' and '{a}' given)");
            else folder = a;
        }
        if (folder is null) return Problem(error, "serve: no DIR given");
        if (!IPAddress.TryParse(host, out var address)) return Problem(error, $"serve: --host takes an IP address, not '{host}'");
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"fernwick content serve: {folder}: the folder does not exist");
            return Failure;
        }
        try
        {
            var server = ContentServer.StartAsync(folder, host, port, output).GetAwaiter().GetResult();
            try
            {
                if (!IPAddress.IsLoopback(address))
                    output.WriteLine($"warning: listening on {host}, which other machines can reach.");
                output.WriteLine($"Serving {server.Root} at {server.Url} (stop with Ctrl+C).");
                output.Flush();
                server.WaitAsync(stop).GetAwaiter().GetResult();
            }
            finally
            {
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
            return Success;
        }
        catch (IOException e)
        {
            error.WriteLine($"fernwick content serve: cannot listen on {host}:{port}: {e.Message}");
            return Failure;
        }
    }
}

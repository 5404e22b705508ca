/*
 * Runs a content build or a content server for a command line, turning the outcome into text and
 * an exit code. Build hands the options to ContentBuilder, shows progress through a BuildProgress
 * and ends with a summary. Serve checks the folder, starts a ContentServer, blocks until it is
 * told to stop and then disposes it. Failures caught here become one line on the error writer and
 * Failure; other exceptions reach the caller.
 */
using System.Globalization;
using System.Net;

namespace Fernwick.Content;

/// <summary>
/// The operations of <c>fernwick content</c>: <c>build</c> and <c>serve</c> with their messages.
/// The executable parses the command line; these write what they do to the given writers and
/// return 0 on success, 1 when the build or server fails.
/// </summary>
public static class ContentCli
{
    public const int Success = 0;
    public const int Failure = 1;

    /// <summary>Builds a content source tree, with a progress line on a terminal and a summary at the end.</summary>
    /// <param name="interactive">Standard output is a terminal: show progress while building.</param>
    public static int Build(ContentBuildOptions options, TextWriter output, TextWriter error, bool interactive)
    {
        ArgumentNullException.ThrowIfNull(options);
        var progress = new BuildProgress(output, interactive);
        try
        {
            // The options are copied so the progress line can be joined to the caller's callback
            // without changing the caller's object. A null callback plus Report gives Report
            // alone. An option left out of this list would not reach the builder.
            var result = ContentBuilder.Build(new ContentBuildOptions
            {
                SourcePath = options.SourcePath, OutputPath = options.OutputPath, ResVersion = options.ResVersion,
                AppVersion = options.AppVersion, Platform = options.Platform, ByteCode = options.ByteCode,
                ResUrls = options.ResUrls, SigningKeyPath = options.SigningKeyPath, Progress = options.Progress + progress.Report,
            });
            // The progress line ends without a newline, so it must be erased first or the summary
            // would continue on the same line.
            progress.Finish();
            output.WriteLine(
                $"Built {result.Bundles} bundle(s) from {result.SourceFiles} source file(s): {result.FilesWritten} files, "
                + $"{result.BytesWritten.ToString("N0", CultureInfo.InvariantCulture)} bytes, in {result.Elapsed.TotalSeconds.ToString("F2", CultureInfo.InvariantCulture)} s.");
            output.WriteLine($"  built-in content: {result.StreamingAssetsPath}");
            output.WriteLine($"  server tree:      {result.ServerPath}");
            output.WriteLine($"  file list:        {Path.Combine(result.ContentRootPath, Fernwick.Manifests.ModuleMD5File.FileName)}");
            if (result.SigningKeyId is { } keyId)
                output.WriteLine($"  signed with key:  {keyId}");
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
            // UnauthorizedAccessException does not derive from IOException, so the catch above
            // would let it through.
            progress.Finish();
            error.WriteLine("fernwick content build: cannot write the output: " + e.Message);
            return Failure;
        }
    }

    /// <summary>Serves a content-server tree until <paramref name="stop"/> is signalled.</summary>
    public static int Serve(string folder, string host, int port, TextWriter output, TextWriter error, CancellationToken stop)
    {
        ArgumentNullException.ThrowIfNull(folder);
        // Takes an IP address only: "localhost" raises FormatException to the caller. The parsed
        // value serves just the loopback test below, as StartAsync is given the text.
        var address = IPAddress.Parse(host);
        // Tested first because Directory.Exists is also false for a file, which would then be
        // reported as missing.
        if (File.Exists(folder))
        {
            error.WriteLine($"fernwick content serve: {folder} is a file, not a folder: serve takes the folder of a content-server tree");
            return Failure;
        }
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"fernwick content serve: {folder}: the folder does not exist");
            return Failure;
        }
        try
        {
            var server = ContentServer.StartAsync(folder, host, port, output).GetAwaiter().GetResult();
            // Entered only once a server exists, so the finally block stops it even when writing
            // the messages fails.
            try
            {
                if (!IPAddress.IsLoopback(address))
                    output.WriteLine($"warning: listening on {host}, which other machines can reach.");
                output.WriteLine($"Serving {server.Root} at {server.Url} (stop with Ctrl+C).");
                // Flushed before the wait, or a buffered writer could hold the address back while
                // the server runs.
                output.Flush();
                // WaitAsync swallows the cancellation, so a requested stop ends in Success.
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

/*
 * Runs the build and serve commands in-process and checks their exit codes and the text they
 * write. The constructor writes a small source; the Build and Serve helpers pass the two string
 * writers in place of the console, so a test can read normal output and errors apart. Serving is
 * tested both as a running server, stopped through a cancellation token, and as a call that fails
 * at once.
 */
using Fernwick.Manifests;
using System.Text.RegularExpressions;

namespace Fernwick.Content.Tests;

/// <summary>The operations behind "fernwick content": exit codes, progress, summary and messages.</summary>
public sealed class ContentCliTests : IDisposable
{
    readonly SourceFolder folder = new();
    readonly StringWriter output = new();
    readonly StringWriter error = new();

    public ContentCliTests() => SmallSource.Write(folder);

    public void Dispose() => folder.Dispose();

    int Build(bool interactive, string resVersion = "1.0.3", ContentPlatform platform = ContentPlatform.None, bool byteCode = false) =>
        ContentCli.Build(new ContentBuildOptions
        {
            SourcePath = folder.Source, OutputPath = folder.Out(), ResVersion = resVersion, Platform = platform, ByteCode = byteCode,
        }, output, error, interactive);

    /// <summary>
    /// Port 0 lets the system pick a free port. A caller that passes no token must expect a
    /// failure, because a server that did start could not be stopped.
    /// </summary>
    int Serve(string path, int port = 0, CancellationToken stop = default) => ContentCli.Serve(path, "127.0.0.1", port, output, error, stop);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_build_ends_with_a_summary_and_shows_progress_only_on_a_terminal(bool terminal)
    {
        var code = Build(terminal, platform: ContentPlatform.Pc, byteCode: true);

        Assert.Equal(ContentCli.Success, code);
        Assert.Equal("", error.ToString());
        var text = output.ToString();
        // The 10 files are six in the server tree and four in the built-in content; the byte count
        // may hold thousands separators.
        Assert.Matches(new Regex(@"Built 3 bundle\(s\) from \d+ source file\(s\): 10 files, [\d,]+ bytes, in \d+\.\d\d s\."), text);
        Assert.Contains(Path.Combine(folder.Out(), "server", "pc", "1.0.25", "1.0.3", "file.json"), text);
        Assert.Equal(terminal, text.Contains("[3/3] ui/panels.unity3d"));
        Assert.Equal(terminal, text.Contains('\r'));
        Assert.True(File.Exists(Path.Combine(folder.Out(), "server", "pc", "1.0.25", "ModuleConfig.txt")));
    }

    [Fact]
    public void A_build_error_names_the_file_and_exits_with_failure()
    {
        folder.Write("ui/panels/broken.json", "{");

        Assert.Equal(ContentCli.Failure, Build(false));

        Assert.StartsWith("fernwick content build: " + folder.Display("ui/panels/broken.json") + ": is not valid JSON", error.ToString());
        // The failure must come before the output folder is created, not just before it is filled.
        Assert.False(Directory.Exists(folder.Out()));
    }

    [Fact]
    public async Task Serve_runs_until_stopped_and_answers_meanwhile()
    {
        Directory.CreateDirectory(folder.Out());
        File.WriteAllText(Path.Combine(folder.Out(), "file.json"), "{}");
        using var stop = new CancellationTokenSource();
        // The server task writes while the test reads. The synchronized writer locks on itself, so
        // taking the same lock around output.ToString() keeps a write from happening during the
        // read.
        var log = TextWriter.Synchronized(output);
        var run = Task.Run(() => ContentCli.Serve(folder.Out(), "127.0.0.1", 0, log, error, stop.Token));

        Match serving = Match.Empty;
        // The chosen port is known only from the log, so the loop polls for the address, up to
        // 1000 times with 10 ms pauses. It ends early if the server task finishes, as it would
        // after a failed start.
        for (var i = 0; i < 1000 && !serving.Success && !run.IsCompleted; i++)
        {
            lock (log) serving = Regex.Match(output.ToString(), @"at (http://127\.0\.0\.1:\d+/)");
            if (!serving.Success) await Task.Delay(10);
        }
        Assert.True(serving.Success, output + error.ToString());
        using (var http = new HttpClient())
            Assert.Equal("{}", await http.GetStringAsync(serving.Groups[1].Value + "file.json"));
        stop.Cancel();

        // Being stopped through the token is a normal end, so the exit code is success. The 2
        // bytes in the log are the "{}" served above.
        Assert.Equal(ContentCli.Success, await run);
        lock (log) Assert.Contains("GET /file.json 200 2 bytes", output.ToString());
    }

    [Fact]
    public void Serving_a_folder_that_does_not_exist_fails()
    {
        Assert.Equal(ContentCli.Failure, Serve(Path.Combine(folder.Path, "nothing")));
        Assert.Contains("the folder does not exist", error.ToString());
    }

    [Fact]
    public void Serving_a_file_says_it_is_a_file()
    {
        var file = folder.Write("ui/panels/panel.txt", "x");
        Assert.Equal(ContentCli.Failure, Serve(file));
        Assert.Contains($"{file} is a file, not a folder", error.ToString());
    }
}

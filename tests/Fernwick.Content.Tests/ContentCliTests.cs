using System.Text.RegularExpressions;

namespace Fernwick.Content.Tests;

/// <summary>The command line of "fernwick content": arguments, exit codes, progress and summary.</summary>
public sealed class ContentCliTests : IDisposable
{
    readonly SourceFolder folder = new();
    readonly StringWriter output = new();
    readonly StringWriter error = new();

    public ContentCliTests() => SmallSource.Write(folder);

    public void Dispose() => folder.Dispose();

    int Run(bool interactive, params string[] args) => ContentCli.Run(args, output, error, interactive, CancellationToken.None);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_build_ends_with_a_summary_and_shows_progress_only_on_a_terminal(bool terminal)
    {
        var code = Run(terminal, "build", folder.Source, "--out", folder.Out(), "--res-version", "1.0.3", "--platform", "pc", "--bytecode");

        Assert.Equal(ContentCli.Success, code);
        Assert.Equal("", error.ToString());
        var text = output.ToString();
        Assert.Matches(new Regex(@"Built 3 bundle\(s\) from \d+ source file\(s\): 10 files, [\d,]+ bytes, in \d+\.\d\d s\."), text);
        Assert.Contains(Path.Combine(folder.Out(), "server", "pc", "1.0.25", "1.0.3", "file.json"), text);
        Assert.Equal(terminal, text.Contains("[3/3] ui/panels.unity3d"));
        Assert.Equal(terminal, text.Contains('\r'));
        Assert.True(File.Exists(Path.Combine(folder.Out(), "server", "pc", "1.0.25", "ModuleConfig.txt")));
    }

    [Theory]
    [InlineData("build", "no SOURCE folder given")]
    [InlineData("build SRC --res-version 1.0.3", "--out DIR is required")]
    [InlineData("build SRC --out OUT", "--res-version X.Y.Z is required")]
    [InlineData("build SRC --out OUT --res-version 1.0.3 --platform web", "--platform takes android, ios, pc or none, not 'web'")]
    [InlineData("build SRC --out OUT --res-version 1.0.3 --fast", "unknown option '--fast'")]
    [InlineData("build SRC SRC2 --out OUT --res-version 1.0.3", "one SOURCE folder only")]
    [InlineData("build SRC --out", "--out needs a value")]
    [InlineData("serve", "no DIR given")]
    [InlineData("serve OUT --port 70000", "--port takes a number from 0 to 65535")]
    [InlineData("serve OUT --host localhost", "--host takes an IP address")]
    [InlineData("publish", "unknown content command 'publish'")]
    public void A_command_line_that_does_not_parse_is_a_usage_error(string line, string message)
    {
        var args = line.Split(' ').Select(a => a switch { "SRC" => folder.Source, "OUT" => folder.Path, _ => a }).ToArray();

        Assert.Equal(ContentCli.Usage, Run(false, args));

        Assert.Contains(message, error.ToString());
        Assert.Contains("usage: fernwick content build SOURCE", error.ToString());
    }

    [Fact]
    public void A_build_error_names_the_file_and_exits_with_failure()
    {
        folder.Write("ui/panels/broken.json", "{");

        Assert.Equal(ContentCli.Failure, Run(false, "build", folder.Source, "--out", folder.Out(), "--res-version", "1.0.3"));

        Assert.StartsWith("fernwick content build: " + folder.Display("ui/panels/broken.json") + ": is not valid JSON", error.ToString());
        Assert.False(Directory.Exists(folder.Out()));
    }

    [Fact]
    public async Task Serve_runs_until_stopped_and_answers_meanwhile()
    {
        Directory.CreateDirectory(folder.Out());
        File.WriteAllText(Path.Combine(folder.Out(), "file.json"), "{}");
        using var stop = new CancellationTokenSource();
        var log = TextWriter.Synchronized(output);
        var run = Task.Run(() => ContentCli.Run(["serve", folder.Out(), "--port", "0"], log, error, false, stop.Token));

        Match serving = Match.Empty;
        for (var i = 0; i < 1000 && !serving.Success && !run.IsCompleted; i++)
        {
            lock (log) serving = Regex.Match(output.ToString(), @"at (http://127\.0\.0\.1:\d+/)");
            if (!serving.Success) await Task.Delay(10);
        }
        Assert.True(serving.Success, output + error.ToString());
        using (var http = new HttpClient())
            Assert.Equal("{}", await http.GetStringAsync(serving.Groups[1].Value + "file.json"));
        stop.Cancel();

        Assert.Equal(ContentCli.Success, await run);
        lock (log) Assert.Contains("GET /file.json 200 2 bytes", output.ToString());
    }

    [Fact]
    public void Serving_a_folder_that_does_not_exist_fails()
    {
        Assert.Equal(ContentCli.Failure, Run(false, "serve", Path.Combine(folder.Path, "nothing")));
        Assert.Contains("the folder does not exist", error.ToString());
    }
}

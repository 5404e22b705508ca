/*
 * Passes content build and content serve their words as a user would and checks the results from
 * outside, through the exit code, the printed text and the files written under the test's own
 * folder.
 */
using Fernwick.Commands;

namespace Fernwick.Tests;

/// <summary><c>fernwick content</c> through the command line: the words reach the build and the server.</summary>
public sealed class ContentCommandTests : IDisposable
{
    readonly ScriptFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Build_options_in_any_order_reach_the_build()
    {
        var output = Path.Combine(folder.Path, "out");
        // The source folder stands between options, and --res-url is given twice: both values must
        // be kept, in the order given, rather than the last one winning.
        var r = ScriptFolder.Fernwick("content", "build", "--res-url", "http://a.example/", "--platform", "pc",
            RepositoryPaths.SampleContent, "--res-url", "http://b.example/", "--out", output, "--res-version", "1.0.4", "--app-version", "1.0.30");

        Assert.True(r.ExitCode == ExitCodes.Success, r.Error);
        Assert.StartsWith("Built ", r.Out);
        // Platform and app version become folders of the server tree, here pc and then 1.0.30.
        var config = File.ReadAllText(Path.Combine(output, "server", "pc", "1.0.30", "ModuleConfig.txt"));
        Assert.Contains("\"resUrl\":[\"http://a.example/\",\"http://b.example/\"]", config);
        Assert.Contains("\"resVersion\":\"1.0.4\"", config);
        Assert.True(File.Exists(Path.Combine(output, "StreamingAssets", "base", "luacore.unity3d")));
    }

    [Fact]
    public void Serving_a_file_says_it_is_a_file()
    {
        var file = folder.Write("file.json", "{}");
        var r = ScriptFolder.Fernwick("content", "serve", file, "--port", "0");
        Assert.Equal(ExitCodes.Failure, r.ExitCode);
        Assert.StartsWith($"fernwick content serve: {file} is a file, not a folder", r.Error);
    }
}

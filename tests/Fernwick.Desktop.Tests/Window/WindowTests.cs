/*
 * Judges one child-process run of BackendCheckScene by its picture and by its error stream. The
 * theory compares single pixels with the scene's probes. Two further tests split the log between
 * them: one requires the broken shader's report, the other rejects error and exception lines that
 * do not name that shader.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>The backend draws into a real window: every drawing feature leaves its colour where the scene puts it.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackendWindowTests(BackendCheckRun check) : IClassFixture<BackendCheckRun>
{
    public static TheoryData<int, int, int, int, int, string> Probes()
    {
        var data = new TheoryData<int, int, int, int, int, string>();
        foreach (var (x, y, c, what) in BackendCheckScene.Probes) data.Add(x, y, c.r, c.g, c.b, what);
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(Probes))]
    public void Each_feature_draws_its_colour_at_its_place(int x, int y, int r, int g, int b, string what)
    {
        var run = check.Run;
        Assert.True(run.Result.ExitCode == 0, run.Describe());
        Assert.Equal((BackendCheckScene.Width, BackendCheckScene.Height), (run.Image!.width, run.Image.height));
        var mismatch = run.Mismatch(x, y, new Color32((byte)r, (byte)g, (byte)b, 255));
        Assert.True(mismatch is null, $"{what}: {mismatch}");
    }

    [WindowFact]
    public void A_shader_that_does_not_compile_is_reported_with_its_name_and_the_compiler_log()
    {
        var run = check.Run;
        // The search for "error" below starts at the word "instead", so an "[error]" prefix on
        // this line cannot satisfy it.
        var line = run.Result.Error.Split('\n').FirstOrDefault(l => l.Contains($"Shader '{BackendCheckScene.BrokenShaderName}' failed to compile"));
        Assert.True(line is not null, run.Describe());
        // The driver's own words follow the name: where the error is and what it is.
        Assert.Contains("error", line![line.IndexOf("instead", StringComparison.Ordinal)..], StringComparison.OrdinalIgnoreCase);
        // Counts without the shader's name, so a second shader failing, or the same one reported
        // twice, fails here.
        Assert.Single(run.Result.Error.Split('\n'), l => l.Contains("failed to compile"));
    }

    [WindowFact]
    public void Nothing_else_goes_wrong_while_drawing()
    {
        var run = check.Run;
        // Only lines that begin with a log prefix count, so continuation lines of the compiler's
        // log are ignored.
        var problems = run.Result.Error.Split('\n')
            .Where(l => (l.StartsWith("[error]") || l.StartsWith("[exception]")) && !l.Contains($"Shader '{BackendCheckScene.BrokenShaderName}'"));
        Assert.True(!problems.Any(), run.Describe());
    }
}

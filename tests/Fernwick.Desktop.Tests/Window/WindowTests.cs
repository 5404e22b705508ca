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
        var line = run.Result.Error.Split('\n').FirstOrDefault(l => l.Contains($"Shader '{BackendCheckScene.BrokenShaderName}' failed to compile"));
        Assert.True(line is not null, run.Describe());
        // The driver's own words follow the name: where the error is and what it is.
        Assert.Contains("error", line![line.IndexOf("instead", StringComparison.Ordinal)..], StringComparison.OrdinalIgnoreCase);
        Assert.Single(run.Result.Error.Split('\n'), l => l.Contains("failed to compile"));
    }

    [WindowFact]
    public void Nothing_else_goes_wrong_while_drawing()
    {
        var run = check.Run;
        var problems = run.Result.Error.Split('\n')
            .Where(l => (l.StartsWith("[error]") || l.StartsWith("[exception]")) && !l.Contains($"Shader '{BackendCheckScene.BrokenShaderName}'"));
        Assert.True(!problems.Any(), run.Describe());
    }
}

/// <summary><c>fernwick play --scene FILE --frames N --screenshot FILE</c> shows a template scene whose sprites come from a bundle.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayWindowTests(TemplateSceneRun scene) : IClassFixture<TemplateSceneRun>
{
    public static TheoryData<int, int, int, int, int, string> Probes() => new()
    {
        { 5, 5, 26, 51, 77, "camera background" },
        { 84, 84, 230, 38, 38, "red square" },
        { 120, 84, 38, 204, 64, "green square" },
        { 156, 84, 38, 77, 230, "blue square" },
        { 85, 36, BackendCheckScene.Rim.r, BackendCheckScene.Rim.g, BackendCheckScene.Rim.b, "sliced panel: left border" },
        { 90, 36, BackendCheckScene.Centre.r, BackendCheckScene.Centre.g, BackendCheckScene.Centre.b, "sliced panel: centre right after the border" },
        { 120, 25, BackendCheckScene.Rim.r, BackendCheckScene.Rim.g, BackendCheckScene.Rim.b, "sliced panel: bottom border" },
        { 120, 36, BackendCheckScene.Centre.r, BackendCheckScene.Centre.g, BackendCheckScene.Centre.b, "sliced panel: centre" },
        { 160, 36, 26, 51, 77, "beside the panel" },
    };

    [WindowTheory]
    [MemberData(nameof(Probes))]
    public void The_scene_shows_at_its_places(int x, int y, int r, int g, int b, string what)
    {
        var run = scene.Run;
        var mismatch = run.Mismatch(x, y, new Color32((byte)r, (byte)g, (byte)b, 255));
        Assert.True(mismatch is null, $"{what}: {mismatch}");
    }

    [WindowFact]
    public void The_run_saves_a_screenshot_of_the_window_size_and_quits_cleanly()
    {
        var run = scene.Run;
        Assert.True(run.Result.ExitCode == 0, run.Describe());
        Assert.Equal((TemplateSceneRun.Width, TemplateSceneRun.Height), (run.Image!.width, run.Image.height));
        Assert.Contains($"saved {TemplateSceneRun.Width}x{TemplateSceneRun.Height} screenshot", run.Result.Output);
        Assert.DoesNotContain("[error]", run.Result.Error);
        Assert.DoesNotContain("[exception]", run.Result.Error);
    }
}

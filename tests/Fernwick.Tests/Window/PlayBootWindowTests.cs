/*
 * Boots fernwick play in a window and judges it by exit code, output and screenshot. PlayBootRuns
 * is a class fixture with two lazily started runs, so the tests of PlayBootWindowTests share their
 * results, can run in any order, and start only the runs they ask for. The scene test makes its
 * own run in its own temp folder. Both test classes belong to the window collection, so xUnit does
 * not run them in parallel with each other.
 */
using Fernwick.Desktop.Tests;
using Fernwick.Engine;
using Fernwick.Host;

namespace Fernwick.Tests;

/// <summary>One <c>fernwick play</c> from a clean data folder, and one with <c>--script</c>, shared by their tests.</summary>
public sealed class PlayBootRuns : IDisposable
{
    public const int Width = 160, Height = 120;

    /// <summary>The background the script's camera clears to: (0.2, 0.6, 0.4).</summary>
    public static readonly Color32 ScriptBackground = new(51, 153, 102, 255);

    readonly string folder = Directory.CreateTempSubdirectory("fernwick-boot-").FullName;
    /// <summary>
    /// Lazy also caches an exception from its factory, so a run that fails to start fails each test
    /// that reads it without being tried again.
    /// </summary>
    readonly Lazy<ScreenshotRun> entry, script;

    public PlayBootRuns()
    {
        // Many more frames than the script run's 3, because this run has to fetch the update and
        // bring up the garden before it ends.
        entry = new(() => ScreenshotRun.Of(FernwickProcess.Dll, Path.Combine(folder, "entry"),
            "play", "--frames", "900", "--size", $"{Width}x{Height}", "--data-dir", EntryDataDir, "--screenshot"));
        script = new(() =>
        {
            var file = Path.Combine(folder, "script", "camera.lua");
            // The first print should give three trues separated by tabs: two managers are found,
            // and the unknown name compares equal to nil. The script adds a camera but nothing to
            // draw, so the picture is the clear colour alone.
            File.WriteAllText(file, """
                print("managers", GetManager("ResourceManager") ~= nil, GetManager("LuaManager") ~= nil, GetManager("NoSuchManager") == nil)
                local go = SceneObject("Camera")
                go.transform.position = Vector3(0, 0, -10)
                local camera = go:AddComponent(Camera)
                camera.orthographic = true
                camera.backgroundColor = Color(0.2, 0.6, 0.4, 1)
                print("args", #arg)
                """);
            // Options after the script file still count until the script's first own word.
            return ScreenshotRun.Of(FernwickProcess.Dll, Path.Combine(folder, "script"),
                "play", "--frames", "3", "--size", $"{Width}x{Height}", "--data-dir", Path.Combine(folder, "script", "data"),
                "--script", file, "--screenshot");
        });
        // These folders exist before either factory can run, since nothing reads the Lazy values
        // until construction is done. The entry run's data folder is left out so that run starts
        // without one.
        Directory.CreateDirectory(Path.Combine(folder, "entry"));
        Directory.CreateDirectory(Path.Combine(folder, "script"));
    }

    /// <summary>Does not exist before the run.</summary>
    public string EntryDataDir => Path.Combine(folder, "entry", "data");

    /// <summary>
    /// The first read carries out the whole run; later reads return the same result.
    /// </summary>
    public ScreenshotRun Entry => entry.Value;
    public ScreenshotRun Script => script.Value;

    public void Dispose() => Directory.Delete(folder, recursive: true);
}

/// <summary><c>fernwick play</c> boots the game host in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayBootWindowTests(PlayBootRuns runs) : IClassFixture<PlayBootRuns>
{
    [WindowFact]
    public void From_a_clean_data_folder_the_run_updates_from_the_local_server_and_reaches_the_entry_point()
    {
        var run = runs.Entry;
        Assert.True(run.Result.ExitCode == 0, run.Describe());
        Assert.Contains("Main: the scripts are running", run.Result.Output);
        Assert.Contains("Game.OnInitOK", run.Result.Output);
        // The built-in content is 1.0.1, so seeing 1.0.2 here shows that the update was applied
        // before the scripts started.
        Assert.Contains("Garden: the first screen is up (content 1.0.2)", run.Result.Output);
        // The entry component started the facade, which added the managers.
        Assert.Contains(Main.StartLogLine, run.Result.Error);
        Assert.True(File.Exists(Path.Combine(runs.EntryDataDir, "base", "luacore.unity3d")), run.Describe());
        Assert.Empty(Directory.GetFiles(runs.EntryDataDir, "*.tmp", SearchOption.AllDirectories));
        // Logged errors are searched for separately, in addition to the exit code.
        Assert.DoesNotContain("[error]", run.Result.Error);
        Assert.DoesNotContain("[exception]", run.Result.Error);
    }

    [WindowFact]
    public void The_window_shows_the_gardens_first_screen()
    {
        var run = runs.Entry;
        Assert.True(run.Image is not null, run.Describe());
        Assert.Equal((PlayBootRuns.Width, PlayBootRuns.Height), (run.Image.width, run.Image.height));
        // The lawn in a corner, and the wooden sign board across the top (rows from the bottom).
        var corner = run.Image.GetPixel32(4, 4);
        Assert.True(corner is { g: > 150, r: < 130, b: < 110 }, $"the corner is {corner}, not the lawn\n" + run.Describe());
        var wood = 0;
        // Scans rows 102 to 113 and columns 40 to 119, 960 pixels in all. Brown means red above
        // 150 and red > green > blue; needing just over 100 leaves room for the sign's lettering
        // and edges.
        for (var y = PlayBootRuns.Height - 18; y < PlayBootRuns.Height - 6; y++)
            for (var x = PlayBootRuns.Width / 4; x < PlayBootRuns.Width * 3 / 4; x++)
                if (run.Image.GetPixel32(x, y) is { r: > 150 } p && p.r > p.g && p.g > p.b) wood++;
        Assert.True(wood > 100, $"{wood} wooden pixels of the sign board across the top\n" + run.Describe());
    }

    [WindowFact]
    public void A_script_runs_in_the_booted_host_and_what_it_builds_is_drawn()
    {
        var run = runs.Script;
        Assert.True(run.Result.ExitCode == 0, run.Describe());
        Assert.Contains("managers\ttrue\ttrue\ttrue\n", run.Result.Output);
        // Zero shows that --screenshot, though placed after the script file, was taken as an
        // option of play and not handed to the script.
        Assert.Contains("args\t0\n", run.Result.Output);
        // With --script the usual entry scripts must not run as well.
        Assert.DoesNotContain("Main: the scripts are running", run.Result.Output);
        // Near two opposite corners and at the centre: (2, 2), (80, 60) and (157, 117). The
        // script's 0.2, 0.6 and 0.4 times 255 give the expected 51, 153 and 102.
        foreach (var (x, y) in new[] { (2, 2), (PlayBootRuns.Width / 2, PlayBootRuns.Height / 2), (PlayBootRuns.Width - 3, PlayBootRuns.Height - 3) })
        {
            // Null means the pixel matches; otherwise the returned text serves as the failure
            // message.
            var mismatch = run.Mismatch(x, y, PlayBootRuns.ScriptBackground);
            Assert.True(mismatch is null, mismatch);
        }
    }
}

/// <summary><c>fernwick play --scene</c> with the scene example of docs/templates.md, which has no camera.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneWithoutCameraWindowTests
{
    [WindowFact]
    public void A_scene_without_a_camera_gets_the_default_one_with_a_warning()
    {
        var folder = Directory.CreateTempSubdirectory("fernwick-nocamera-").FullName;
        try
        {
            var scene = Path.Combine(folder, "scene.json");
            // An object named GuiCamera is present but has no camera component, so the name alone
            // must not count as a camera.
            File.WriteAllText(scene, """{ "scene": "Start", "objects": [ { "name": "GameManager" }, { "name": "GuiCamera", "children": [] } ] }""");
            var run = ScreenshotRun.Of(FernwickProcess.Dll, folder, "play", "--scene", scene, "--frames", "2", "--size", "80x60", "--screenshot");
            Assert.True(run.Result.ExitCode == 0, run.Describe());
            // Exactly one such line is allowed, although the run draws two frames.
            Assert.Single(run.Result.Error.Split('\n'), l => l.StartsWith("[warning] fernwick play: the scene has no camera"));
            var background = Play.DefaultCamera.Background;
            // Adding 0.5 before the cast rounds to the nearest byte, since the cast alone
            // truncates: 0.5 gives 127.5, then 128. The point (40, 30) is the middle of the 80x60
            // picture.
            Assert.Null(run.Mismatch(40, 30, new Color32((byte)(background.r * 255 + 0.5f), (byte)(background.g * 255 + 0.5f), (byte)(background.b * 255 + 0.5f), 255)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

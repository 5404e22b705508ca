/*
 * Checks that scripts read and change the same screen, time, input, preferences and application
 * state that C# sees. The constructor prepares a world with known values and runs two frames; the
 * theories then evaluate one Lua expression or statement each against it. Two further tests cover
 * seeded random numbers and log levels. xUnit creates a new instance of the class for each case,
 * so changes made by one case do not reach the next.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.EngineBindings;

public sealed class PlatformScriptTests : IDisposable
{
    /// <summary>
    /// A power of two is exact as float and as double, so delta times can be compared with plain
    /// equality.
    /// </summary>
    const float FrameTime = 1f / 32f;

    readonly EngineScript s = new();
    /// <summary>
    /// A new name per instance keeps cases from sharing saved preferences.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "fernwick-enginebind-" + Guid.NewGuid().ToString("N"));

    public PlatformScriptTests()
    {
        // Preferences are saved when the world goes; keep them out of the user's data folder.
        s.World.AppState.persistentDataPath = folder;
        s.World.ScreenState.SetSize(800, 600);
        s.World.InputState.PressKey(KeyCode.Space);
        s.World.InputState.SetPointer(new Vector2(40f, 30f));
        s.World.InputState.BeginTouch(3, new Vector2(40f, 30f));
        s.World.Preferences.SetString("player", "Rowan");
        // Comes after the input and screen settings, so that the frames run with them in place and
        // the time readings are no longer at their start.
        s.Driver.RunFrames(2, FrameTime);
    }

    public void Dispose()
    {
        // The engine goes first because preferences are saved as its world goes; deleting the
        // folder earlier could let that save bring it back. Delete throws on a missing folder,
        // hence the check.
        s.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    /// <summary>
    /// Expected values are functions because this table is built apart from the test's own world.
    /// Readings such as Screen.safeArea must wait until the constructor has set that world up.
    /// </summary>
    public static TheoryData<string, Func<object?>> Readings => new()
    {
        { "Screen.width", () => 800 },
        { "Screen.height", () => 600 },
        { "Screen.safeArea", () => Screen.safeArea },
        { "Time.deltaTime", () => FrameTime },
        { "Time.unscaledDeltaTime", () => FrameTime },
        { "Time.frameCount", () => Time.frameCount },
        { "Time.time", () => Time.time },
        { "Application.platform", () => Application.platform },
        { "Application.persistentDataPath", () => Application.persistentDataPath },
        { "Application.internetReachability == NetworkReachability.ReachableViaLocalAreaNetwork", () => true },
        { "Input.GetKey(KeyCode.Space)", () => true },
        { "Input.GetKey(KeyCode.Return)", () => false },
        { "Input.mousePosition", () => new Vector3(40f, 30f, 0f) },
        { "Input.touchCount", () => 1 },
        { "Input.GetTouch(0).fingerId", () => 3 },
        { "Input.GetTouch(0).position", () => new Vector2(40f, 30f) },
        { "Input.touches[0].phase", () => Input.GetTouch(0).phase },
        { "Preferences.GetString('player')", () => "Rowan" },
        { "Preferences.GetInt('missing', 5)", () => 5 },
    };

    [Theory]
    [MemberData(nameof(Readings))]
    public void ScriptsReadTheWorldOfTheirThread(string expression, Func<object?> expected)
    {
        // The expected value enters Lua as a global, so the comparison happens there. This covers
        // vectors and enums as well as plain numbers, with no need to convert results back.
        s.VM.SetGlobal("expected", expected());

        Assert.Equal(true, s.Eval($"return {expression} == expected"));
    }

    /// <summary>
    /// Most checks read the change back through the static engine classes; the exit code is read
    /// from the world passed in.
    /// </summary>
    public static TheoryData<string, Func<World, bool>> Changes => new()
    {
        { "Time.timeScale = 0.5", _ => Time.timeScale == 0.5f },
        { "Application.targetFrameRate = 30", _ => Application.targetFrameRate == 30 },
        { "Preferences.SetInt('coins', 12)", _ => Preferences.GetInt("coins") == 12 },
        { "Preferences.DeleteKey('player')", _ => !Preferences.HasKey("player") },
        { "Screen.sleepTimeout = SleepTimeout.NeverSleep", _ => Screen.sleepTimeout == SleepTimeout.NeverSleep },
        { "Application.Quit(4)", w => w.AppState.ExitCode == 4 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ScriptsChangeTheWorldOfTheirThread(string statement, Func<World, bool> check)
    {
        s.Run(statement);

        Assert.True(check(s.World));
    }

    [Fact]
    public void ASeededGeneratorRepeatsItsSequenceInScripts()
    {
        var expected = new RandomGenerator(42);
        // Each draw moves the sequence on, so C# must make the same three calls in the same order.
        // Writing 0.0 and 1.0 selects the float form of Range, where 0 and 100 select the integer
        // one.
        var results = s.Run("""
            local g = RandomGenerator(42)
            return g:Range(0, 100), g:Range(0, 100), g:Range(0.0, 1.0)
            """);

        Assert.Equal(new object?[] { (long)expected.Range(0, 100), (long)expected.Range(0, 100), (double)expected.Range(0f, 1f) }, results);
    }

    [Fact]
    public void EngineLogLinesFromScriptsKeepTheirLevel()
    {
        // Capturing starts after the constructor, so lines logged during setup stay out of the
        // exact lists compared below.
        using var log = Log.Capture();

        s.Run("Log.Info('planted') Log.Warning('dry') Log.Error('wilted')");

        Assert.Equal(["planted", "dry", "wilted"], log.Lines.Select(l => l.Message));
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], log.Lines.Select(l => l.Level));
    }
}

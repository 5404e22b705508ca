/*
 * Checks the world's clock: how many fixed steps a frame runs, how the cap and the time scale
 * shape the frame time, and which values are refused. Tests set up TimeState on a fresh harness,
 * step frames of a chosen length and compare the results with exact equality. That works because
 * the frame times and scales are mostly powers of two, whose sums floats hold without rounding.
 * Some checks read the static Time, which has to agree with the TimeState of the current world.
 */
using Fernwick.Engine.Tests.Core;

namespace Fernwick.Engine.Tests.Loop;

public class TimeTests
{
    sealed class StepCounter : Behaviour
    {
        public readonly List<(int frame, float time, float delta, bool inFixed)> steps = [];

        /// <summary>
        /// Reads the static Time inside the step, since deltaTime and inFixedStep have their
        /// fixed-step values only while the step runs.
        /// </summary>
        protected override void FixedUpdate() =>
            steps.Add((Time.frameCount, Time.time, Time.deltaTime, Time.inFixedStep));
    }

    /// <summary>frame time, time scale, cap, fixed step → fixed steps run in each of 4 frames.</summary>
    public static TheoryData<float, float, float, float, int[]> FixedSteps => new()
    {
        { 1f / 32, 1, 1f / 3, 1f / 32, [1, 1, 1, 1] },
        { 1f / 64, 1, 1f / 3, 1f / 32, [1, 0, 1, 0] },
        { 1f / 16, 1, 1f / 3, 1f / 32, [2, 2, 2, 2] },
        { 1f / 16, 0.5f, 1f / 3, 1f / 32, [1, 1, 1, 1] },
        { 1f / 16, 0, 1f / 3, 1f / 32, [0, 0, 0, 0] },
        // A frame of 1 s is capped to 1/4 s: 8 steps, not 32.
        { 1f, 1, 1f / 4, 1f / 32, [8, 8, 8, 8] },
        // Sped up 4 times: the capped 1/4 s frame owes 32 steps; at most 8 run and the rest is dropped.
        { 1f / 4, 4, 1f / 4, 1f / 32, [8, 8, 8, 8] },
        { 0, 1, 1f / 3, 1f / 32, [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(FixedSteps))]
    public void Fixed_steps_follow_the_scaled_time_up_to_the_cap(float frameTime, float timeScale, float cap, float step, int[] expected)
    {
        using var engine = new EngineHarness(fixedDeltaTime: step);
        var time = engine.World.TimeState;
        time.timeScale = timeScale;
        time.maximumDeltaTime = cap;
        var counter = engine.Object("A").AddComponent<StepCounter>();
        // The first frame starts the behaviour; fixed steps count from the second frame on.
        engine.Frames(1, frameTime);
        counter.steps.Clear();
        engine.Frames(4, frameTime);
        // Frame 1 was used up above, so the four measured frames are numbers 2 to 5. With frames
        // of 1/64 s, frame 1 leaves half a step over, so frame 2 completes one and the pattern is
        // 1, 0, 1, 0.
        Assert.Equal(expected, Enumerable.Range(2, 4).Select(f => counter.steps.Count(s => s.frame == f)));
        Assert.All(counter.steps, s => Assert.Equal((step, true), (s.delta, s.inFixed)));
    }

    [Fact]
    public void Frame_time_is_capped_then_scaled_and_the_clocks_advance()
    {
        using var engine = new EngineHarness();
        var time = engine.World.TimeState;
        time.maximumDeltaTime = 0.25f;
        engine.Frames(2, 0.125f);
        Assert.Equal((2, 0.25f, 0.25f, 0.125f, 0.125f), (time.frameCount, time.time, time.unscaledTime, time.deltaTime, time.unscaledDeltaTime));
        engine.Frames(1, 1f);
        // The 1 s frame is cut to 0.25 s for the scaled clock, 0.25 + 0.25 = 0.5, but the unscaled
        // clock takes all of it: 0.25 + 1 = 1.25.
        Assert.Equal((0.5f, 0.25f, 1f, 1.25f), (time.time, time.deltaTime, time.unscaledDeltaTime, time.unscaledTime));
        time.timeScale = 0.5f;
        engine.Frames(1, 0.125f);
        // Half of 0.125 s is 0.0625 s, added to 0.5 s. The real time below takes the full 0.125 s
        // and reaches 1.375 s.
        Assert.Equal((0.5625f, 0.0625f), (time.time, time.deltaTime));
        Assert.Equal(1.375f, time.realtimeSinceStartup);
        Assert.False(time.inFixedStep);
        Assert.Equal(time.time, Time.time);
        Assert.Equal(4, Time.frameCount);
    }

    [Fact]
    public void Time_since_level_load_restarts_with_each_scene()
    {
        using var engine = new EngineHarness();
        engine.Frames(4, 0.25f);
        Assert.Equal(1f, Time.timeSinceLevelLoad);
        Scenes.LoadScene("Next");
        Assert.Equal(0f, Time.timeSinceLevelLoad);
        engine.Frames(2, 0.25f);
        // Only the level clock starts again at the load; the total goes on from 1 s to 1.5 s.
        Assert.Equal((0.5f, 1.5f), (Time.timeSinceLevelLoad, Time.time));
    }

    /// <summary>
    /// Zero is refused for the fixed step, yet a time scale of 0 and a frame of 0 s are valid and
    /// appear in FixedSteps.
    /// </summary>
    public static TheoryData<string, float> BadSettings => new()
    {
        { "timeScale", -1 },
        { "timeScale", float.NaN },
        { "fixedDeltaTime", 0 },
        { "fixedDeltaTime", float.PositiveInfinity },
        { "maximumDeltaTime", -0.1f },
        { "frame", -1 },
        { "frame", float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Bad_time_values_are_refused(string setting, float value)
    {
        using var engine = new EngineHarness();
        var time = engine.World.TimeState;
        // Each arm only wraps the assignment, so the exception is raised inside Assert.Throws. The
        // "frame" rows take the last arm.
        Action set = setting switch
        {
            "timeScale" => () => time.timeScale = value,
            "fixedDeltaTime" => () => time.fixedDeltaTime = value,
            "maximumDeltaTime" => () => time.maximumDeltaTime = value,
            _ => () => engine.World.Frame(value),
        };
        Assert.Throws<ArgumentOutOfRangeException>(set);
        // A refused value must leave the defaults untouched, and a refused frame must not be
        // counted.
        Assert.Equal((1f, 1f / 32, 1f / 3), (time.timeScale, time.fixedDeltaTime, time.maximumDeltaTime));
        Assert.Equal(0, time.frameCount);
    }
}

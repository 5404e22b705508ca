namespace Fernwick.Engine;

/// <summary>
/// A world's time. Frame time is the caller's frame length capped at <see cref="maximumDeltaTime"/>
/// and multiplied by <see cref="timeScale"/>. Fixed steps of <see cref="fixedDeltaTime"/> run as
/// many as the scaled time owes, at most as many per frame as fit into the cap (a debt beyond that is
/// dropped, so a slow frame cannot snowball). Inside a fixed step <see cref="time"/> and
/// <see cref="deltaTime"/> report the fixed step's time and length.
/// </summary>
public sealed class TimeState
{
    const double StepTolerance = 1e-9;

    readonly IClock clock;
    readonly double startReal;

    double frameTime;
    double unscaledTimeValue;
    double fixedTimeValue;
    double sceneLoadTime;
    float frameDelta;
    float unscaledFrameDelta;
    float timeScaleValue = 1f;
    float fixedDelta = 0.02f;
    float maximumDelta = 1f / 3f;
    int fixedStepsLeft;

    internal TimeState(IClock clock)
    {
        this.clock = clock;
        startReal = clock.Now;
    }

    /// <summary>Seconds of scaled time since the world started (the fixed step's time inside a fixed step).</summary>
    public float time => (float)timeAsDouble;

    public double timeAsDouble => inFixedStep ? fixedTimeValue : frameTime;

    /// <summary>This frame's scaled length in seconds (the fixed step's length inside a fixed step).</summary>
    public float deltaTime => inFixedStep ? fixedDelta : frameDelta;

    /// <summary>This frame's length as given, not capped and not scaled.</summary>
    public float unscaledDeltaTime => unscaledFrameDelta;

    /// <summary>Seconds of unscaled frame time since the world started.</summary>
    public float unscaledTime => (float)unscaledTimeValue;

    /// <summary>Real seconds since the world was created, read from its clock.</summary>
    public float realtimeSinceStartup => (float)(clock.Now - startReal);

    public double realtimeSinceStartupAsDouble => clock.Now - startReal;

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public float timeSinceLevelLoad => (float)(timeAsDouble - sceneLoadTime);

    /// <summary>The number of frames begun; 1 during the first frame.</summary>
    public int frameCount { get; private set; }

    /// <summary>Scaled time of the latest fixed step.</summary>
    public float fixedTime => (float)fixedTimeValue;

    public bool inFixedStep { get; private set; }

    /// <summary>Multiplies frame time: 0 pauses scaled time, 1 is normal speed.</summary>
    public float timeScale
    {
        get => timeScaleValue;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number, 0 or more.");
            timeScaleValue = value;
        }
    }

    /// <summary>The length of a fixed step in seconds (0.02 by default).</summary>
    public float fixedDeltaTime
    {
        get => fixedDelta;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is a finite number of seconds above 0.");
            fixedDelta = value;
        }
    }

    /// <summary>The cap on one frame's time in seconds (1/3 by default).</summary>
    public float maximumDeltaTime
    {
        get => maximumDelta;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The frame time cap is a finite number of seconds above 0.");
            maximumDelta = value;
        }
    }

    /// <summary>The most fixed steps one frame runs.</summary>
    public int maximumFixedStepsPerFrame => Math.Max(1, (int)Math.Ceiling(maximumDelta / (double)fixedDelta - StepTolerance));

    internal void BeginFrame(float deltaTime)
    {
        frameCount++;
        unscaledFrameDelta = deltaTime;
        unscaledTimeValue += deltaTime;
        frameDelta = Math.Min(deltaTime, maximumDelta) * timeScaleValue;
        frameTime += frameDelta;
        fixedStepsLeft = maximumFixedStepsPerFrame;
    }

    /// <summary>Starts the next fixed step this frame owes, if any.</summary>
    internal bool BeginFixedStep()
    {
        if (fixedTimeValue + fixedDelta > frameTime + StepTolerance) return false;
        if (fixedStepsLeft == 0)
        {
            // Over the cap: drop the whole steps still owed, keep the fraction.
            fixedTimeValue = frameTime - (frameTime - fixedTimeValue) % fixedDelta;
            return false;
        }
        fixedStepsLeft--;
        fixedTimeValue += fixedDelta;
        inFixedStep = true;
        return true;
    }

    internal void EndFixedStep() => inFixedStep = false;

    internal void SceneLoaded() => sceneLoadTime = timeAsDouble;
}

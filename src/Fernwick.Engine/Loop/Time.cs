/*
 * Exposes the clock of the current world as static properties. State is looked up again on each
 * access and nothing is cached here, so values follow whichever world is current.
 */
namespace Fernwick.Engine;

/// <summary>The time of the calling thread's world (see <see cref="TimeState"/>).</summary>
public static class Time
{
    static TimeState State => World.Current.TimeState;

    public static float time => State.time;
    public static double timeAsDouble => State.timeAsDouble;
    public static float deltaTime => State.deltaTime;
    public static float unscaledDeltaTime => State.unscaledDeltaTime;
    public static float unscaledTime => State.unscaledTime;
    public static float realtimeSinceStartup => State.realtimeSinceStartup;
    public static double realtimeSinceStartupAsDouble => State.realtimeSinceStartupAsDouble;
    public static float timeSinceLevelLoad => State.timeSinceLevelLoad;
    public static int frameCount => State.frameCount;
    public static float fixedTime => State.fixedTime;
    public static bool inFixedStep => State.inFixedStep;

    /// <summary>
    /// The setter throws on a negative or non-finite value. Frame length is scaled when a frame
    /// begins, so a change made mid-frame shows in deltaTime from the next frame.
    /// </summary>
    public static float timeScale
    {
        get => State.timeScale;
        set => State.timeScale = value;
    }

    /// <summary>
    /// Unlike timeScale, zero is rejected too.
    /// </summary>
    public static float fixedDeltaTime
    {
        get => State.fixedDeltaTime;
        set => State.fixedDeltaTime = value;
    }

    public static float maximumDeltaTime
    {
        get => State.maximumDeltaTime;
        set => State.maximumDeltaTime = value;
    }
}

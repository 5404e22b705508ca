namespace Fernwick.Engine;

/// <summary>
/// Drives a world without a window or a real clock: each frame advances the world's
/// <see cref="ManualClock"/> by the frame time and runs <see cref="World.Frame"/>, so every
/// frame-spanning behaviour is deterministic. <see cref="BeforeFrame"/> is the place to set screen
/// size and input for the coming frame. Runs stop early once the application quits.
/// </summary>
public sealed class HeadlessDriver : IDisposable
{
    /// <summary>1/64 s: close to 60 frames a second and exact in binary, so time sums stay exact.</summary>
    public const float DefaultFrameTime = 1f / 64f;

    readonly bool ownsWorld;

    /// <summary>Drives <paramref name="world"/>, which must have been created with a <see cref="ManualClock"/>.</summary>
    public HeadlessDriver(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        Clock = world.Clock as ManualClock
            ?? throw new ArgumentException("A headless driver fakes real time: create the world with new World(new ManualClock()).", nameof(world));
    }

    /// <summary>Creates a world with a manual clock on the calling thread, owned (and disposed) by the driver.</summary>
    public HeadlessDriver() : this(new World(new ManualClock()))
    {
        ownsWorld = true;
    }

    public World World { get; }

    public ManualClock Clock { get; }

    /// <summary>Frames this driver has run.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Raised before each frame, after the fake clock moved.</summary>
    public event Action<World>? BeforeFrame;

    /// <summary>Runs one frame.</summary>
    public void Step(float frameTime = DefaultFrameTime) => RunFrames(1, frameTime);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds; returns how many ran
    /// (fewer once the application quits).</summary>
    public int RunFrames(int frames, float frameTime = DefaultFrameTime)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        CheckFrameTime(frameTime);
        var ran = 0;
        while (ran < frames && RunOne(frameTime)) ran++;
        return ran;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame and after the
    /// last), at most <paramref name="maxFrames"/>. True when the condition held.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float frameTime = DefaultFrameTime)
    {
        ArgumentNullException.ThrowIfNull(condition);
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        CheckFrameTime(frameTime);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (!RunOne(frameTime)) return condition();
        }
        return condition();
    }

    bool RunOne(float frameTime)
    {
        if (World.IsQuitting || World.IsDisposed) return false;
        Clock.Advance(frameTime);
        BeforeFrame?.Invoke(World);
        World.Frame(frameTime);
        FramesRun++;
        return true;
    }

    static void CheckFrameTime(float frameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime < 0f)
            throw new ArgumentOutOfRangeException(nameof(frameTime), frameTime, "A frame's time is a finite number of seconds, 0 or more.");
    }

    public void Dispose()
    {
        if (ownsWorld) World.Dispose();
    }
}

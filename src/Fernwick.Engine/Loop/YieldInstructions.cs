namespace Fernwick.Engine;

/// <summary>
/// Base of the values a routine yields to wait. The wait's progress is kept by the routine, not by
/// the instruction, so one instance of <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>,
/// <see cref="WaitEndOfFrame"/> or <see cref="WaitFixedStep"/> can be cached and yielded again and
/// again, by any number of routines.
/// </summary>
/// <remarks>
/// Besides these a routine may yield null (or any other value: one frame), another
/// <see cref="Routine"/> (until it ends), an <see cref="System.Collections.IEnumerator"/> (run nested,
/// to completion) or an <see cref="AsyncOperation"/> (until it is done).
/// </remarks>
public abstract class YieldInstruction
{
}

/// <summary>Waits a number of seconds of scaled time; resumes in the routine phase of the first
/// later frame whose time has reached the end.</summary>
public sealed class WaitSeconds : YieldInstruction
{
    public WaitSeconds(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "The wait is not a number.");
        this.seconds = seconds;
    }

    public float seconds { get; }
}

/// <summary>Waits a number of seconds of real time (unaffected by the time scale).</summary>
public sealed class WaitRealSeconds : YieldInstruction
{
    public WaitRealSeconds(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "The wait is not a number.");
        this.seconds = seconds;
    }

    public float seconds { get; }
}

/// <summary>Resumes after the late updates of the frame (of the next frame when yielded during the
/// end-of-frame phase itself or between frames).</summary>
public sealed class WaitEndOfFrame : YieldInstruction
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes right after the fixed updates of the next fixed step (the current one when
/// yielded from a fixed update).</summary>
public sealed class WaitFixedStep : YieldInstruction
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>
/// A wait checked in the routine phase of every frame after the one it was yielded in, until
/// <see cref="KeepWaiting"/> is false. Subclass it for waits of your own (the script layer does).
/// </summary>
public abstract class CustomWait : YieldInstruction
{
    /// <summary>True while the routine should keep waiting.</summary>
    public abstract bool KeepWaiting { get; }

    /// <summary>Called when a routine starts waiting on this instance. Waits with state of their
    /// own (such as <see cref="WaitFrames"/>) reset it here; such an instance serves one routine at a time.</summary>
    protected virtual void OnWaitStarted() { }

    internal void CallOnWaitStarted() => OnWaitStarted();
}

/// <summary>Waits until the condition is true.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomWait
{
    readonly Func<bool> condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => !condition();
}

/// <summary>Waits while the condition is true.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomWait
{
    readonly Func<bool> condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public override bool KeepWaiting => condition();
}

/// <summary>Waits a number of frames: resumes in the routine phase <c>frames</c> frames later.</summary>
public sealed class WaitFrames : CustomWait
{
    int resumeFrame;

    public WaitFrames(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        this.frames = frames;
    }

    public int frames { get; }

    protected override void OnWaitStarted() =>
        resumeFrame = World.Current.TimeState.frameCount + Math.Max(1, frames);

    public override bool KeepWaiting => World.Current.TimeState.frameCount < resumeFrame;
}

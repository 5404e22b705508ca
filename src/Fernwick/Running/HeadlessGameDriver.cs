using Fernwick.Engine;

namespace Fernwick.Running;

/// <summary>Frames of a fixed time in a world with a faked clock (<see cref="HeadlessDriver"/>).</summary>
public sealed class HeadlessGameDriver : IGameDriver
{
    readonly HeadlessDriver driver = new();
    readonly float frameTime;

    public HeadlessGameDriver(float frameTime = ScriptRunOptions.DefaultFrameTime)
    {
        if (!float.IsFinite(frameTime) || frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime));
        this.frameTime = frameTime;
    }

    public World World => driver.World;

    public bool Step()
    {
        if (World.IsQuitting || World.IsDisposed) return false;
        driver.Step(frameTime);
        // Frames run unthrottled; while a transfer is in flight, give it real time, so a script
        // waiting on a slow server does not use up a frame cap in a blink.
        if (PendingWork.Count > 0) Thread.Sleep(1);
        return !World.IsQuitting;
    }

    public void Dispose() => driver.Dispose();
}

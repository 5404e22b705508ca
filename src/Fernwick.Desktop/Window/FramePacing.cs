namespace Fernwick.Desktop;

/// <summary>How the window paces its frames: wait for vertical sync, cap the frame rate, or both.</summary>
/// <param name="vSync">Swap buffers on the vertical blank.</param>
/// <param name="frameRateCap">Frames per second to wait for at most; 0 leaves pacing to vertical sync.</param>
public readonly record struct FramePacing(bool vSync, int frameRateCap)
{
    /// <summary>Where the monitor tells no refresh rate (virtual displays), this is assumed.</summary>
    public const int FallbackRefreshRate = 60;

    /// <summary>
    /// Vertical sync wins over a target frame rate: with a count of n blanks per frame the window
    /// syncs and, for n above 1, also caps at refresh / n. Without it a target frame rate of 1 or
    /// more is the cap; a target below 1 ("the platform's choice") caps at the monitor's refresh
    /// rate, so an idle window never spins.
    /// </summary>
    public static FramePacing For(int targetFrameRate, int vSyncCount, int monitorRefreshRate)
    {
        var refresh = monitorRefreshRate > 0 ? monitorRefreshRate : FallbackRefreshRate;
        if (vSyncCount > 0) return new FramePacing(true, vSyncCount > 1 ? Math.Max(1, refresh / vSyncCount) : 0);
        return new FramePacing(false, targetFrameRate >= 1 ? targetFrameRate : refresh);
    }
}

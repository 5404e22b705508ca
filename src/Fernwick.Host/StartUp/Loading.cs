namespace Fernwick.Host;

/// <summary>
/// The loading screen as the host and the scripts see it: each request goes to the hook the
/// current loading view registered; a request without a hook does nothing. The facade outlives
/// the view, and a new view registers its hooks again.
/// </summary>
public sealed class Loading
{
    /// <summary>The facade of the calling thread's host, made on first use.</summary>
    public static Loading Instance => HostContext.Current.StartUp.Loading ??= new Loading();

    public Action<float>? onSetSpeed;
    public Action<float>? onSetTarget;
    public Action<Action?>? onSetFinish;
    public Action<Action?>? onSetClose;
    public Action<float>? onSetTipId;
    public Action<int>? onSetVersion;
    public Action<float, long, long>? onSetDownloading;
    public Action? onSetStop;

    /// <summary>The creep rate of the bar, progress per second.</summary>
    public void SetSpeed(float speed) => onSetSpeed?.Invoke(speed);

    /// <summary>The progress to creep towards (0..1); clears a stop.</summary>
    public void SetTarget(float target) => onSetTarget?.Invoke(target);

    /// <summary>Called once when the bar is full.</summary>
    public void SetOnFinish(Action? func) => onSetFinish?.Invoke(func);

    /// <summary>Plays the closing animation (the panel closes at its end), then forgets the speed,
    /// target, finish and close hooks; the other four stay.</summary>
    public void ClosePanel()
    {
        onSetClose?.Invoke(null);
        onSetSpeed = null;
        onSetTarget = null;
        onSetFinish = null;
        onSetClose = null;
    }

    /// <summary>The progress text: 1 "loading", 2 "updating".</summary>
    public void SetTipId(float target) => onSetTipId?.Invoke(target);

    /// <summary>The version line for a content version number.</summary>
    public void SetVersion(int resVer) => onSetVersion?.Invoke(resVer);

    /// <summary>Download speed (bytes per second; −1 empties the speed text), bytes done and in total.</summary>
    public void SetDownloading(float value, long c, long t) => onSetDownloading?.Invoke(value, c, t);

    /// <summary>Halts the bar until the next target.</summary>
    public void SetStop() => onSetStop?.Invoke();
}

using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The entry component of the start-up scene. When created it fixes the frame pacing; the first
/// time it is enabled it adds the screen-click component to its own object and starts the
/// application facade, which adds the managers.
/// </summary>
public sealed class Main : Behaviour
{
    public const string StartLogLine = "*****************程序开始运行*********************";

    bool started;

    protected override void Awake()
    {
        QualitySettings.vSyncCount = AppConst.vSyncCount;
        Application.targetFrameRate = AppConst.GameFrameRate;
    }

    protected override void OnEnable()
    {
        if (started) return;
        started = true;
        Util.Log(StartLogLine);
        sceneObject.AddComponent<ScreenClick>();
        AppFacade.Instance.StartUp();
    }

    // The world ends with its start-up scene: its logs must not wait for the process to end.
    protected override void OnDestroy() => HostContext.Current.CloseLogs();
}

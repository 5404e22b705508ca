using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The failure prompt: the left button closes it and quits the application, the right one closes
/// it and calls the callback given with <see cref="SetRightClick"/>.
/// </summary>
public class UpdateTipFailPanel : Behaviour
{
    public Button? leftBtn;
    public Button? rightBtn;

    /// <summary>The fixed message of the panel.</summary>
    public TextMeshLean? content;

    public Action? rightBtnCallback;

    protected override void Awake()
    {
        leftBtn?.onClick.AddListener(OnClickLeft);
        rightBtn?.onClick.AddListener(OnClickRight);
    }

    /// <summary>Only stores the callback.</summary>
    public void SetRightClick(Action? callback) => rightBtnCallback = callback;

    public void Show() => sceneObject.SetActive(true);

    public void Close() => sceneObject.SetActive(false);

    void OnClickLeft()
    {
        Close();
        Application.Quit();
    }

    void OnClickRight()
    {
        Close();
        rightBtnCallback?.Invoke();
    }
}

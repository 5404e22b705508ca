using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// What the start-up prompts share: the left button hides the prompt and quits the application,
/// the right one hides it and calls the callback given with <see cref="SetRightClick"/>.
/// </summary>
public abstract class StartUpPrompt : Behaviour
{
    public Button? leftBtn;
    public Button? rightBtn;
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

using Fernwick.Engine;

namespace Fernwick.Host;

/// <summary>
/// The loading screen of the start-up panel: a bar creeping towards its target, the progress text
/// with the percentage, a rotating tip, the version line, the download speed and size, the
/// customer-service button and the closing animation. It registers itself with the
/// <see cref="Loading"/> facade when it is created.
/// </summary>
public class LoadingView : Behaviour
{
    /// <summary>The animator state that closes the panel; its event closes "StartUpPanel".</summary>
    public const string CloseStateName = "eff_loading_2";

    /// <summary>The minimum time between two changes of the speed text.</summary>
    public const long SpeedTextIntervalMs = 500;

    public Slider? m_Slider;
    public TextMeshLean? m_Font;
    public TextMeshProUGUI? m_Downloading;
    public TextMeshProUGUI? m_DownProgress;
    public TextMeshLean? m_Version;
    public TextMeshLean? m_Tip;
    public Animator? animator;
    public LuaAnimatorEventBehaviorString? luaAnimatorEvent;
    public Button? aiHelpBtn;

    /// <summary>Hide the bar and its texts once it is full (a panel setting).</summary>
    public bool finshHideSlider;

    public float cur;
    public float target;
    public float speed = 0.2f;
    public Action? onFinish;
    public bool isStop;
    public string tipId = "1";

    /// <summary>When the speed text last changed, in milliseconds of the world's real-time clock.</summary>
    public long lastTime = long.MinValue / 2;

    public List<int> tipIds = [];

    /// <summary>Seconds between two tips (a panel setting).</summary>
    public float randomMaxTime = 3;

    public float randomTime;

    readonly System.Random random = new();

    protected override void Awake()
    {
        speed = 0.5f;
        isStop = false;
        var loading = Loading.Instance;
        loading.onSetSpeed = SetSpeed;
        loading.onSetTarget = SetTarget;
        loading.onSetFinish = SetOnFinish;
        loading.onSetClose = ClosePanel;
        loading.onSetTipId = SetTipId;
        loading.onSetVersion = SetVersion;
        loading.onSetDownloading = SetDownloading;
        loading.onSetStop = SetStop;
        luaAnimatorEvent?.AddCallBackAction(OnAddCallBackTable);
        tipIds.Clear();
        for (var id = 100; id <= 199; id++)
            if (HasText(id)) tipIds.Add(id);
        ShowRandomTip();
        randomTime = randomMaxTime;
        aiHelpBtn?.onClick.AddListener(OnClickAIHelpBtn);
    }

    static bool HasText(int id)
    {
        var key = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return MultLangueManager.LanguageCfg.ContainsKey(key) || MultLangueManager.LanguageCfgDict?.ContainsKey(key) == true;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (!isStop && cur < target)
        {
            cur += speed * dt;
            ShowProgress(cur);
        }
        if (cur >= 1 && onFinish is { } finished)
        {
            onFinish = null;
            finished();
        }
        if (cur >= 1 && finshHideSlider)
        {
            Hide(m_Slider);
            Hide(m_Font);
            Hide(m_Tip);
            Hide(m_Downloading);
            Hide(m_DownProgress);
            finshHideSlider = false;
        }
        randomTime -= dt;
        if (randomTime <= 0)
        {
            ShowRandomTip();
            randomTime += randomMaxTime;
        }
        if (aiHelpBtn is { IsAlive: true } button && button.sceneObject.activeSelf != NuvikSDK.AIHelp.isInit)
            button.sceneObject.SetActive(NuvikSDK.AIHelp.isInit);
    }

    static void Hide(Component? c)
    {
        if (c is { IsAlive: true }) c.sceneObject.SetActive(false);
    }

    void ShowProgress(float p)
    {
        p = Math.Clamp(p, 0, 1);
        if (m_Slider is { IsAlive: true } slider) slider.value = p;
        var percent = ((int)MathF.Floor(p * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        m_Font?.SetId(tipId, [percent]);
    }

    void ShowRandomTip()
    {
        if (tipIds.Count == 0 || m_Tip is null) return;
        m_Tip.SetId(tipIds[random.Next(tipIds.Count)].ToString(System.Globalization.CultureInfo.InvariantCulture), null);
    }

    public void SetSpeed(float speed) => this.speed = speed;

    public void SetTarget(float target)
    {
        isStop = false;
        this.target = target;
        if (target == 1) speed = 1;
    }

    public void SetOnFinish(Action? onFinish) => this.onFinish = onFinish;

    public void SetStop() => isStop = true;

    public void SetTipId(float num) => tipId = ((int)num).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void SetVersion(int resVersion) => m_Version?.SetId("10", [AppConst.AppVersion + "-" + resVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

    /// <summary>Bytes per second (−1 empties the speed text), bytes done, bytes in total. The size text
    /// follows every report; the speed text changes at most every 500 ms.</summary>
    public void SetDownloading(float value, long c, long t)
    {
        if (value == -1)
        {
            if (m_Downloading is { IsAlive: true } empty) empty.text = "";
            return;
        }
        if (m_DownProgress is { IsAlive: true } size) size.text = LoadingTexts.Size(c) + "/" + LoadingTexts.Size(t);
        var now = (long)(Time.realtimeSinceStartupAsDouble * 1000);
        if (now - lastTime < SpeedTextIntervalMs) return;
        if (m_Downloading is { IsAlive: true } speedText) speedText.text = LoadingTexts.Speed(value);
        lastTime = now;
    }

    /// <summary>Plays the closing animation; its event closes the panel.</summary>
    public void ClosePanel(Action? _)
    {
        if (animator is { IsAlive: true } a) a.Play(CloseStateName, 0, 0);
        else OnAddCallBackTable("");
    }

    /// <summary>The closing animation's event: closes "StartUpPanel".</summary>
    public void OnAddCallBackTable(string str) =>
        AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)?.ClosePanel(APKInManager.StartUpPanelName);

    public void OnClickAIHelpBtn() => NuvikSDK.AIHelp.showConversation(2, "");
}

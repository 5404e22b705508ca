/*
 * Brings up the real start-up panel from the sample content and checks what the player sees while
 * it loads. The constructor starts the scripts, installs the content and stores English as the
 * language before a test calls APKInManager.Init, so the expected texts are the English ones.
 * Tests then act through the Loading facade, advance time with the driver's frames and read texts
 * by their scene path. Dispose removes the stored language before the host goes away.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>The start-up UI from the sample's start-up module: brought up, driven through the
/// loading facade, closed by its animation.</summary>
public sealed class StartUpUITests : IDisposable
{
    readonly HostHarness host = new();
    readonly LogCapture log = Log.Capture();

    public StartUpUITests()
    {
        host.StartScripts();
        SampleStartUpContent.InstallInto(host);
        Preferences.SetInt(MultLangueManager.Player_LanguageType, (int)MultLangueType.English);
    }

    public void Dispose()
    {
        Preferences.DeleteKey(MultLangueManager.Player_LanguageType);
        log.Dispose();
        host.Dispose();
    }

    static Transform LoadNode => SceneObject.Find(LayerManager.LoadNodePath)!.transform;

    /// <summary>
    /// Children that share the name but are already destroyed are left out, so a panel on its way
    /// out does not count.
    /// </summary>
    static int Count(Transform parent, string name) =>
        Enumerable.Range(0, parent.childCount).Count(i => parent.GetChild(i).name == name && parent.GetChild(i).sceneObject.IsAlive);

    static string Text(string path) => SceneObject.Find(path)!.GetComponent<TextMeshProUGUI>()!.text;

    [Fact]
    public void The_start_up_UI_comes_up_with_one_hub_and_calls_back_once()
    {
        var called = 0;
        APKInManager.Instance.Init(() => called++);
        Assert.Equal(1, called);
        Assert.Null(APKInManager.Instance.initCallback);
        Assert.Equal(1, Count(LoadNode, "StartUpPanel"));
        Assert.NotNull(NuvikSDK.nuvikSDK);
        Assert.Null(NuvikSDK.nuvikSDK!.transform.parent);
        Assert.True(APKInManager.isOpenNuvikSDK);
        Assert.Contains(DotManager.Instance.eventNames, e => e == "af_ResourceDecompression");
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);

        // A second start-up UI (after an update) makes a new loading panel but no second hub.
        APKInManager.Instance.UnInit();
        // The frame lets the old panel's destruction finish before the second Init makes a new
        // one.
        host.Driver.Step();
        APKInManager.Instance.Init(null);
        Assert.Equal(1, Count(LoadNode, "StartUpPanel"));
        Assert.Single(SceneObject.FindObjectsByName("NuvikSDK"), o => o.GetComponent<NuvikSDK>() is not null);
    }

    [Fact]
    public void The_bar_creeps_to_its_target_with_the_percentage_and_a_tip_and_stops_until_the_next_target()
    {
        APKInManager.Instance.Init(null);
        var view = LoadNode.Find("StartUpPanel")!.GetComponent<LoadingView>()!;
        Assert.Equal([100, 101, 102, 103, 104, 105], view.tipIds);
        // The tip shown may be any of the texts with ids from 100 up, so the test accepts the
        // whole set.
        Assert.Contains(Text("StartUpPanel/Bottom/Tip/Text"), LanguageLoadingCfg.Config.Values.Where(r => r.id >= 100).Select(r => r.en));

        var loading = Loading.Instance;
        loading.SetTipId(1);
        loading.SetTarget(0.45f);
        // Sixty frames of 0.1 s are 6 s, ample for the bar to arrive; the slider may end slightly
        // past 0.45, but the text must read 45%.
        host.Driver.RunFrames(60, 0.1f);
        Assert.Equal("Loading 45%", Text("StartUpPanel/Bottom/LoadingBar/Progress"));
        Assert.InRange(view.m_Slider!.value, 0.45f, 0.51f);
        Assert.Equal(0.5f, view.speed);

        loading.SetStop();
        // A new target lifts the stop, with the speed at 1; the second SetStop then freezes the
        // bar before a frame has moved it.
        loading.SetTarget(1);
        Assert.Equal(1f, view.speed);
        loading.SetStop();
        var frozen = view.cur;
        host.Driver.RunFrames(10, 0.1f);
        Assert.Equal(frozen, view.cur);

        var finished = 0;
        loading.SetOnFinish(() => finished++);
        loading.SetTipId(2);
        loading.SetTarget(1);
        host.Driver.RunFrames(20, 0.1f);
        Assert.Equal("Updating 100%", Text("StartUpPanel/Bottom/LoadingBar/Progress"));
        // Frames go on after the bar is full, so a count of 1 also shows that the finish callback
        // is not repeated.
        Assert.Equal(1, finished);

        loading.SetVersion(10003);
        Assert.Equal("Ver:1.0.25-10003", Text("StartUpPanel/Version"));
    }

    [Fact]
    public void Download_reports_change_the_size_text_each_time_and_the_speed_text_at_most_every_half_second()
    {
        APKInManager.Instance.Init(null);
        var loading = Loading.Instance;
        loading.SetDownloading(2048, 1536, 3145728);
        // The arguments are speed, bytes loaded and total. No frame has passed since the first
        // report, so the size moves on to 2.0k while the speed stays at 2.00k/s instead of showing
        // 4096.
        loading.SetDownloading(4096, 2048, 3145728);
        Assert.Equal("2.0k/3.0m", Text("StartUpPanel/Bottom/Size"));
        Assert.Equal("2.00k/s", Text("StartUpPanel/Bottom/Speed"));
        // Forty frames of 0.02 s make 0.8 s, past the half second that holds the speed text back.
        host.Driver.RunFrames(40, 0.02f);
        loading.SetDownloading(512, 4096, 3145728);
        Assert.Equal("512.00b/s", Text("StartUpPanel/Bottom/Speed"));
        // Negative values blank the speed at once, without waiting for the half second, and leave
        // the last size standing.
        loading.SetDownloading(-1, -1, -1);
        Assert.Equal("", Text("StartUpPanel/Bottom/Speed"));
        Assert.Equal("4.0k/3.0m", Text("StartUpPanel/Bottom/Size"));
    }

    [Fact]
    public void Closing_plays_the_closing_animation_whose_event_closes_the_panel()
    {
        APKInManager.Instance.Init(null);
        var panel = LoadNode.Find("StartUpPanel")!;
        Loading.Instance.ClosePanel();
        // The facade lets go of its hooks immediately, while the panel lives on until its
        // animation's event closes it within the 0.8 s stepped below.
        Assert.Null(Loading.Instance.onSetTarget);
        Assert.True(panel.sceneObject.IsAlive);
        host.Driver.RunFrames(40, 0.02f);
        Assert.False(panel.sceneObject.IsAlive);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m == "ClosePanel::>>StartUpPanel ");
    }

    [Fact]
    public void The_customer_service_button_shows_while_the_service_reports_itself_ready()
    {
        APKInManager.Instance.Init(null);
        var button = LoadNode.Find("StartUpPanel/ServiceButton")!.sceneObject;
        host.Driver.Step();
        Assert.False(button.activeSelf);
        // The button follows this flag when a frame runs, so a step is needed after setting it
        // from the script.
        host.VM.DoString("NuvikSDK.AIHelp.isInit = true");
        host.Driver.Step();
        Assert.True(button.activeSelf);
    }
}

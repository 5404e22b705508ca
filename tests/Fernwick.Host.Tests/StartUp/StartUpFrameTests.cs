/*
 * Checks the UI layers, panel creation and closing, the script update hook, the loading facade and
 * the texts for sizes and speeds. The constructor builds the scene roots by hand and only then
 * starts the scripts, which gives the layers their parents. Tests reach the managers through
 * AppFacade or through Lua in the host's VM, and step the driver where a result needs a frame. The
 * panel test writes its own small bundle and dependency table to the data folder instead of using
 * the sample content.
 */
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests;

/// <summary>The UI layers, panels by name, the per-frame script hook and the loading facade, in a
/// booted host whose scene has the UI roots.</summary>
public sealed class StartUpFrameTests : IDisposable
{
    readonly HostHarness host = new();
    readonly LogCapture log = Log.Capture();

    public StartUpFrameTests()
    {
        var gui = new SceneObject("GuiCamera");
        new SceneObject("UINode").transform.SetParent(gui.transform, false);
        var load = new SceneObject("LoadNode") { tag = LayerManager.LoadNodeTag };
        load.transform.SetParent(gui.transform, false);
        host.StartScripts();
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    static LayerManager Layers => AppFacade.Instance.GetManager<LayerManager>(ManagerName.Layer)!;

    static PanelManager Panels => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!;

    [Fact]
    public void Layers_are_made_under_their_roots_with_their_sort_orders()
    {
        int[] numbers = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 20];
        Assert.Equal(numbers, Layers.layersDic.Keys.Order());
        foreach (var n in numbers)
        {
            var layer = Layers.GetTransformByLayer(n)!;
            var canvas = layer.GetComponent<Canvas>()!;
            Assert.True(canvas.overrideSorting);
            // Layers are 500 apart and layer 1 sits at zero: layer 0 gets -500, layer 9 gets 4000
            // and layer 20 gets 9500.
            Assert.Equal(n * 500 - 500, canvas.sortingOrder);
            Assert.NotNull(layer.GetComponent<GraphicRaycaster>());
            Assert.Equal(Engine.Layers.NameToLayer("UI"), layer.sceneObject.layer);
            Assert.Equal(n == 20 ? "LoadNode" : "UINode", layer.parent!.name);
            Assert.Equal(n switch { 0 => "Pool", 20 => "Load", _ => "Layer" + n }, layer.name);
            // Layer 0 is the pool, kept inactive so that what is parked under it is not shown.
            Assert.Equal(n != 0, layer.sceneObject.activeSelf);
        }
        Assert.Null(Layers.GetTransformByLayer(10));
        Assert.Equal("Layer9", host.VM.DoString("return GetManager('LayerManager'):GetTransformByLayer(9).name")[0]);
    }

    [Fact]
    public void Panels_are_made_from_bundle_templates_under_the_loading_node_and_closed_by_name()
    {
        Directory.CreateDirectory(host.DataPath + "apk");
        // The template calls itself "Whatever", so the name check below proves that a panel is
        // named after the requested asset.
        new AssetBundleBuilder("apk/apkin.unity3d")
            .AddText("TipPanel", "TemplateAsset", """{ "name": "Whatever", "children": [ { "name": "Body" } ] }""")
            .BuildToFile(host.DataPath + "apk/apkin.unity3d");
        var table = new ModuleDependency();
        table.dependency["apk/apkin.unity3d"] = [];
        File.WriteAllText(host.DataPath + ModuleDependency.FileName, table.ToJson());
        // The resource manager reads the dependency table in Init, so the bundle and the table
        // have to be on disk first.
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!.Init();

        var panel = Panels.CreateSyncPanel("apk/apkin", "TipPanel", true)!;
        Assert.Equal("TipPanel", panel.name);
        Assert.Same(Panels.Parent, panel.transform.parent);
        Assert.NotNull(panel.GetComponent<LuaBehaviour>());
        // An asset the bundle does not hold gives null instead of an exception.
        Assert.Null(Panels.CreateSyncPanel("apk/apkin", "NoSuchPanel", true));

        SceneObject? later = null;
        Panels.CreatePanel("apk/apkin", "TipPanel", p => later = p);
        // The bundle load finishes in real time: frames go on until the panel is there.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (later is null && DateTime.UtcNow < deadline)
        {
            host.Driver.Step();
            Thread.Sleep(2);
        }
        Assert.NotNull(later);
        Assert.NotNull(later!.GetComponent<LuaBehaviour>());

        // Clearing drops the lines logged while the panels were made, so the next check sees what
        // closing an unknown name logs: one line, and no "ClosePanel" warning.
        log.Clear();
        Panels.ClosePanel("Missing");
        Assert.Equal(["PanelManager:GameManager"], log.Lines.Select(l => l.Message).Where(m => m.Contains("Panel")));
        Panels.ClosePanel("TipPanel");
        Assert.Contains(log.Messages(LogLevel.Warning), m => m == "ClosePanel::>>TipPanel ");
        // Two panels named "TipPanel" exist here. Closing by name takes one, the first made, and
        // its destruction is complete after a frame.
        host.Driver.Step();
        Assert.False(panel.IsAlive);
        Assert.True(later.IsAlive);
    }

    [Fact]
    public void The_update_hook_gets_the_unscaled_frame_time_and_the_loading_facade_forwards_to_its_hooks()
    {
        host.VM.DoString("""
            times = {}
            local u = SceneObject("Updates"):AddComponent(UUpdateManager)
            u.onUpdate = function(dt) times[#times + 1] = dt end
            Loading.Instance:SetSpeed(3) -- no view yet: nothing happens
            """);
        // With the time scale at zero a scaled frame time would be 0, so the 0.25 received below
        // has to be the unscaled one. The scale is set back right after the step.
        Time.timeScale = 0;
        host.Driver.Step(0.25f);
        Time.timeScale = 1;
        Assert.Equal(0.25, (double)host.VM.DoString("return times[1]")[0]!, 3);

        var seen = new List<string>();
        var loading = Loading.Instance;
        loading.onSetSpeed = s => seen.Add("speed " + s);
        loading.onSetTarget = t => seen.Add("target " + t);
        loading.onSetClose = _ => seen.Add("close");
        loading.onSetStop = () => seen.Add("stop");
        // ClosePanel runs the close hook and then drops the target and speed hooks, so the later
        // SetSpeed(1) leaves no entry. The stop hook outlives the close and still fires.
        host.VM.DoString("Loading.Instance:SetTarget(0.5) Loading.Instance:ClosePanel() Loading.Instance:SetSpeed(1) Loading.Instance:SetStop()");
        Assert.Equal(["target 0.5", "close", "stop"], seen);
        Assert.Null(loading.onSetTarget);
        Assert.NotNull(loading.onSetStop);
    }

    /// <summary>
    /// The unit is chosen before rounding: 1048575 is one byte short of a megabyte, so it stays in
    /// "k", and 1023.999 rounds to "1024.0k".
    /// </summary>
    [Theory]
    [InlineData(512L, "512b")]
    [InlineData(1536L, "1.5k")]
    [InlineData(3145728L, "3.0m")]
    [InlineData(1048575L, "1024.0k")]
    public void Size_texts(long bytes, string expected) => Assert.Equal(expected, LoadingTexts.Size(bytes));

    /// <summary>
    /// Speeds divide by 1024 as sizes do but keep two decimals: 1572864 / 1048576 = 1.50.
    /// </summary>
    [Theory]
    [InlineData(512.0, "512.00b/s")]
    [InlineData(2048.0, "2.00k/s")]
    [InlineData(1572864.0, "1.50m/s")]
    public void Speed_texts(double bytesPerSecond, string expected) => Assert.Equal(expected, LoadingTexts.Speed(bytesPerSecond));
}

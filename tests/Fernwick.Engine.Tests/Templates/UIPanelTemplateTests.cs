/*
 * Instantiates one realistic UI panel from JSON and checks the resulting layout, sprite and draw
 * list in a 960 by 540 `UIScene`. The tests share the `Panel` text and differ in the bundle: one
 * loads it through `PanelBundle` first, while the others run without it. Layout results are read
 * only after `scene.Build()`, which computes the rectangles.
 */
using Fernwick.Engine.Tests.UI;
using Fernwick.Engine.Tests.UI.Layout;

namespace Fernwick.Engine.Tests.Templates;

public class UIPanelTemplateTests
{
    /// <summary>A panel as content ships it: a scaled canvas, a framed panel hanging from the top
    /// whose height follows its rows, and a sprite from a bundle.</summary>
    const string Panel = """
        { "name": "PanelCanvas",
          "components": [
            { "type": "Canvas", "fields": { "m_SortingOrder": 500 } },
            { "type": "CanvasScaler", "fields": {
              "uiScaleMode": "ScaleWithScreenSize", "referenceResolution": [1920, 1080], "matchWidthOrHeight": 1 } } ],
          "children": [
            { "name": "Panel",
              "components": [
                { "type": "RectTransform", "fields": {
                  "m_AnchorMin": [0.5, 1], "m_AnchorMax": [0.5, 1], "m_Pivot": [0.5, 1],
                  "m_AnchoredPosition": [0, -100], "m_SizeDelta": [400, 0] } },
                { "type": "Image", "fields": {
                  "m_Sprite": { "asset": { "bundle": "ui/panel.unity3d", "name": "frame", "type": "Sprite" } },
                  "m_Color": [1, 1, 1, 0.5] } },
                { "type": "VerticalLayoutGroup", "fields": {
                  "m_Padding": { "left": 20, "right": 20, "top": 16, "bottom": 16 },
                  "m_Spacing": 8, "m_ChildForceExpandHeight": false, "m_ChildAlignment": "UpperCenter" } },
                { "type": "ContentSizeFitter", "fields": { "m_VerticalFit": "PreferredSize" } } ],
              "children": [
                { "name": "Title", "components": [
                  { "type": "Image", "fields": { "m_Color": [0, 0, 1, 1] } },
                  { "type": "LayoutElement", "fields": { "m_PreferredHeight": 60 } } ] },
                { "name": "Row", "components": [
                  { "type": "Image" },
                  { "type": "LayoutElement", "fields": { "m_PreferredHeight": 100, "m_MinWidth": 10 } } ] } ] } ] }
        """;

    /// <summary>
    /// Builds a bundle in memory with one red 4 by 4 image. Its name and the asset name must match
    /// the `m_Sprite` entry in `Panel`, because the bundle is never handed to the template and is
    /// found by name.
    /// </summary>
    static AssetBundle PanelBundle() =>
        AssetBundle.LoadFromMemory(new AssetBundleBuilder("ui/panel.unity3d")
            .Add("frame", "Sprite", Assets.TestMedia.Png(4, 4, new Color32(255, 0, 0, 255)))
            .Build())!;

    [Fact]
    public void A_panel_template_with_scaler_rectangles_sprites_and_layout_instantiates_laid_out()
    {
        using var scene = new UIScene(960, 540);
        // The bundle has to be loaded before `Instantiate`, which is when the sprite is looked up.
        var bundle = PanelBundle();
        var root = new TemplateAsset("Panel", Panel, "ui/Panel.json").Instantiate()!;
        var list = scene.Build();

        var canvas = root.GetComponent<Canvas>()!;
        // With `matchWidthOrHeight` at 1 only the height counts: 540 / 1080 = 0.5. The canvas then
        // measures 960 / 0.5 = 1920 by 540 / 0.5 = 1080 units.
        Assert.Equal(0.5f, canvas.scaleFactor);
        Assert.Equal(new Vector2(1920f, 1080f), canvas.rectTransform.rect.size);

        var panel = root.transform.Find("Panel")!.GetComponent<Image>()!;
        Assert.Same(bundle.LoadAsset<Sprite>("frame"), panel.sprite);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), panel.color);
        Assert.Equal(20, panel.GetComponent<VerticalLayoutGroup>()!.padding.left);
        // 16 + 60 + 8 + 100 + 16.
        Assert.Equal(new Vector2(400f, 200f), panel.rectTransform.rect.size);
        var corners = new Vector3[4];
        // The panel hangs from the top centre. Its 400 units are 200 pixels around x = 480, so it
        // spans 380 to 580. The top lies 100 units, or 50 pixels, below 540 at 490, and the height
        // of 200 units puts the bottom at 390.
        panel.rectTransform.GetWorldCorners(corners);
        Assert.Equal(new Vector3(380f, 490f, 0f), corners[1]); // top-left in screen pixels: scale 0.5
        Assert.Equal(new Vector3(580f, 390f, 0f), corners[3]);

        var title = root.transform.Find("Panel/Title")!;
        var row = root.transform.Find("Panel/Row")!;
        // Boxes are left, top, width and height within the panel. The width is 400 less 20 of
        // padding on each side, and the row starts at 16 + 60 + 8 = 84.
        Assert.Equal((20f, 16f, 360f, 60f), LayoutScene.Box(title));
        Assert.Equal((20f, 84f, 360f, 100f), LayoutScene.Box(row));

        // Three images, the panel, the title and the row, make four vertices each. Only the panel
        // has a sprite; the other two use the plain white texture.
        Assert.Equal(12, list.vertices.Length);
        Assert.Equal(new[] { "frame", "white" }, UIScene.Textures(list, list.passes[0]).Distinct().ToArray());
        // Loaded bundles outlive the scene object, and the missing sprite test relies on this one
        // not being loaded.
        bundle.Unload(true);
    }

    [Fact]
    public void A_missing_sprite_leaves_the_image_plain_and_names_the_asset()
    {
        using var scene = new UIScene(960, 540);
        using var log = Log.Capture();
        var root = new TemplateAsset("Panel", Panel, "ui/Panel.json").Instantiate()!;
        scene.Build();

        var panel = root.transform.Find("Panel")!.GetComponent<Image>()!;
        Assert.Null(panel.sprite);
        // The height comes from the rows and the padding, so losing the sprite does not change it.
        Assert.Equal(200f, panel.rectTransform.rect.height);
        Assert.Contains(log.Lines, l => l.Message.Contains("ui/Panel.json") && l.Message.Contains("frame"));
    }

    [Fact]
    public void Copies_of_an_instantiated_panel_keep_their_layout_settings()
    {
        using var scene = new UIScene(960, 540);
        var root = Template.Parse(Panel, "ui/Panel.json").Instantiate();
        // The copy is taken before any `Build`, so its settings must come from the copied fields
        // and not from a finished layout.
        var copy = EngineObject.Instantiate(root);
        var group = copy.transform.Find("Panel")!.GetComponent<VerticalLayoutGroup>()!;
        Assert.Equal((8f, false, TextAnchor.UpperCenter), (group.spacing, group.childForceExpandHeight, group.childAlignment));
        // Padding is a reference type; if it were shared, editing one panel would move the other.
        Assert.NotSame(root.transform.Find("Panel")!.GetComponent<VerticalLayoutGroup>()!.padding, group.padding);
        Assert.Equal(ContentSizeFitter.FitMode.PreferredSize, copy.transform.Find("Panel")!.GetComponent<ContentSizeFitter>()!.verticalFit);
        Assert.Equal(100f, copy.transform.Find("Panel/Row")!.GetComponent<LayoutElement>()!.preferredHeight);
        scene.Build();
        Assert.Equal(200f, ((RectTransform)copy.transform.Find("Panel")!).rect.height);
    }
}

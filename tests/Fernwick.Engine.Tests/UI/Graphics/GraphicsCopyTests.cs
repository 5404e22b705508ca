/*
 * Checks that Instantiate carries over the settings of image, mask, text, shadow and clip
 * components, and that the copy draws like its source. The test sets up a masked panel with a text
 * child, clones the panel and compares first the properties and then, after a Build, the meshes
 * and the stencil state.
 */
namespace Fernwick.Engine.Tests.UI.Graphics;

public class GraphicsCopyTests
{
    [Fact]
    public void Copies_keep_image_text_effect_and_mask_settings_and_draw_alike()
    {
        using var scene = new UIScene();
        var canvas = scene.Canvas();
        var panel = UIScene.Image("Panel", canvas, Vector2.zero, new Vector2(40f, 20f));
        // A setting checked here needs a value other than its default, or a copy that lost it
        // would still pass.
        panel.type = ImageType.Filled;
        panel.fillMethod = FillMethod.Radial180;
        panel.fillAmount = 0.3f;
        panel.fillOrigin = 2;
        panel.fillClockwise = false;
        panel.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        var text = new SceneObject("Label").AddComponent<Text>();
        text.transform.SetParent(panel.transform, false);
        text.text = "copy <b>me</b>";
        text.fontSize = 23;
        text.alignment = TextAnchor.LowerRight;
        text.lineSpacing = 1.5f;
        var shadow = text.sceneObject.AddComponent<Shadow>();
        shadow.effectDistance = new Vector2(3f, -4f);
        var clip = panel.sceneObject.AddComponent<RectMask2D>();
        clip.padding = new Vector4(1f, 2f, 3f, 4f);

        var copy = EngineObject.Instantiate(panel.sceneObject);
        // The copy needs a canvas above it before Build can draw it beside its source.
        copy.transform.SetParent(canvas.transform, false);
        var image = copy.GetComponent<Image>()!;
        var label = copy.GetComponentInChildren<Text>()!;
        Assert.Equal((ImageType.Filled, FillMethod.Radial180, 0.3f, 2, false),
            (image.type, image.fillMethod, image.fillAmount, image.fillOrigin, image.fillClockwise));
        Assert.False(copy.GetComponent<Mask>()!.showMaskGraphic);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), copy.GetComponent<RectMask2D>()!.padding);
        Assert.Equal(("copy <b>me</b>", 23, TextAnchor.LowerRight, 1.5f), (label.text, label.fontSize, label.alignment, label.lineSpacing));
        Assert.Equal(new Vector2(3f, -4f), label.GetComponent<Shadow>()!.effectDistance);

        scene.Build();
        // Meshes exist only after the Build above. Vertex counts are compared, not positions.
        Assert.Equal(TextTests.Stream(text).Count, TextTests.Stream(label).Count);
        Assert.Equal(panel.builtMesh.currentVertCount, image.builtMesh.currentVertCount);
        // The copied label must be masked by the copied panel: it draws where the stencil equals
        // 1, the first mask level, and leaves the stencil unchanged.
        Assert.Equal(new StencilState(1, CompareFunction.Equal, StencilOp.Keep), label.stencil);
    }
}

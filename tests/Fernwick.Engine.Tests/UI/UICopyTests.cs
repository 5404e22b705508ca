/*
 * Instantiates a canvas holding one image and checks that the settings of both components arrive
 * in the copy.
 */
namespace Fernwick.Engine.Tests.UI;

public class UICopyTests
{
    [Fact]
    public void A_copied_panel_keeps_its_canvas_image_and_rectangle_settings()
    {
        using var scene = new UIScene();
        // The order 7 differs from the builder's default of 0, so a copy that lost it would show.
        var canvas = scene.Canvas(sortingOrder: 7);
        canvas.overrideSorting = true;
        var texture = Rendering.RenderScene.Solid("tex", new Color32(255, 255, 255, 255));
        var image = UIScene.Image("Image", canvas, new Vector2(3f, 4f), new Vector2(20f, 10f), texture);
        image.color = Color.red;
        image.preserveAspect = true;
        image.raycastTarget = false;

        var copy = EngineObject.Instantiate(canvas.sceneObject);
        var copiedCanvas = copy.GetComponent<Canvas>()!;
        var copiedImage = copy.GetComponentInChildren<Image>()!;
        Assert.Equal(7, copiedCanvas.sortingOrder);
        Assert.True(copiedCanvas.overrideSorting);
        Assert.Equal(Color.red, copiedImage.color);
        // The sprite is shared by reference, not duplicated with the image.
        Assert.Same(image.sprite, copiedImage.sprite);
        Assert.True(copiedImage.preserveAspect);
        Assert.False(copiedImage.raycastTarget);
        Assert.Equal(new Vector2(3f, 4f), copiedImage.rectTransform.anchoredPosition);
        Assert.Equal(new Vector2(20f, 10f), copiedImage.rectTransform.sizeDelta);
        // An image here is one quad of four vertices, so two quads show that both the original and
        // the copy are drawn.
        Assert.Equal(2, scene.Build().vertices.Length / 4);
    }
}

/*
 * Renders one overlay image in software and reads the frame back to check which pixels it covers.
 */
namespace Fernwick.Engine.Tests.UI;

public class UIPixelTests
{
    [Fact]
    public void An_overlay_image_lands_on_the_screen_pixels_its_rectangle_covers()
    {
        using var scene = new UIScene(200, 100);
        var camera = scene.Render.Ortho(new Vector3(0f, 0f, -10f));
        camera.backgroundColor = Color.black;
        var canvas = scene.Canvas();
        var image = UIScene.Image("Image", canvas, new Vector2(30f, 0f), new Vector2(20f, 10f));
        image.color = Color.red;

        var backend = new SoftwareRenderBackend();
        backend.Render(scene.Build());
        var pixels = new Color32[200 * 100];
        Assert.True(backend.ReadPixels(null, new PixelRect(0, 0, 200, 100), pixels));
        Color32 At(int x, int y) => pixels[y * 200 + x];
        // The image's centre is (100 + 30, 50), so it covers x 120 to 140 and y 45 to 55 with the
        // upper bounds excluded: (139, 54) is the last red pixel, while x 140 and y 55 show the
        // camera's black background.
        Assert.Equal(new Color32(255, 0, 0, 255), At(120, 45));
        Assert.Equal(new Color32(255, 0, 0, 255), At(139, 54));
        Assert.Equal(new Color32(0, 0, 0, 255), At(140, 50));
        Assert.Equal(new Color32(0, 0, 0, 255), At(130, 55));
        Assert.Equal(new Color32(0, 0, 0, 255), At(100, 50));
    }
}

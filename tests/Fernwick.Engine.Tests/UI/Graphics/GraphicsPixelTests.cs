/*
 * Renders one canvas holding a sliced panel, a text and a bar under a rect mask, then compares
 * single pixels with the colours they should leave there. The scene builds a draw list, the
 * software backend renders it, and the result is read back into an array that the probes index by
 * row. The three items sit side by side on a 200 × 100 screen whose centre, pixel (100, 50), is
 * the canvas origin, so a probe is a canvas position plus (100, 50).
 */
using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.UI.Graphics;

/// <summary>Graphics through the software backend (scissor clipping, no stencil), pixels probed.</summary>
public class GraphicsPixelTests
{
    [Fact]
    public void A_sliced_panel_a_text_and_a_rect_masked_bar_land_on_their_pixels()
    {
        using var scene = new UIScene(200, 100);
        var camera = scene.Render.Ortho(new Vector3(0f, 0f, -10f));
        camera.backgroundColor = Color.black;
        var canvas = scene.Canvas();

        // A 12 × 12 panel texture: a 4-texel white rim around blue, drawn 60 × 40 at x 10..70, y 30..70.
        var texture = new Texture(12, 12) { name = "panel", filterMode = FilterMode.Point };
        var pixels = new Color32[144];
        for (var i = 0; i < 144; i++) pixels[i] = i % 12 < 4 || i / 12 < 4 || i % 12 >= 8 || i / 12 >= 8 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 255, 255);
        texture.SetPixels32(pixels);
        var panel = UIScene.Image("Panel", canvas, new Vector2(-60f, 0f), new Vector2(60f, 40f));
        panel.sprite = RenderScene.SpriteOf(texture, 100f, new Vector4(4f, 4f, 4f, 4f));
        panel.type = ImageType.Sliced;

        var text = new SceneObject("Label").AddComponent<Text>();
        text.transform.SetParent(canvas.transform, false);
        text.rectTransform.sizeDelta = new Vector2(60f, 60f);
        text.fontSize = 60;
        text.alignment = TextAnchor.MiddleCenter;
        text.verticalOverflow = VerticalWrapMode.Overflow; // a 60-unit font has a 70-unit line
        text.color = Color.green;
        text.text = "I";

        var maskObject = new SceneObject("Mask", typeof(RectTransform));
        maskObject.transform.SetParent(canvas.transform, false);
        var mask = maskObject.AddComponent<RectMask2D>();
        mask.rectTransform!.anchoredPosition = new Vector2(60f, 0f);
        mask.rectTransform.sizeDelta = new Vector2(20f, 20f);
        UIScene.Image("Bar", mask, Vector2.zero, new Vector2(60f, 10f)).color = Color.red;

        var backend = new SoftwareRenderBackend();
        backend.Render(scene.Build());
        var shot = new Color32[200 * 100];
        // An entry the read left untouched would have alpha 0 and so fail even the black probes,
        // which expect alpha 255.
        Assert.True(backend.ReadPixels(null, new PixelRect(0, 0, 200, 100), shot));
        Color32 At(int x, int y) => shot[y * 200 + x];
        var white = new Color32(255, 255, 255, 255);
        var blue = new Color32(0, 0, 255, 255);
        var black = new Color32(0, 0, 0, 255);
        Assert.Equal(white, At(11, 50));   // left rim keeps its 4 pixels
        // Only slicing puts blue here: a plain stretch would make each texel 5 pixels wide (60 /
        // 12), and the white rim would reach x 30.
        Assert.Equal(blue, At(15, 50));
        Assert.Equal(white, At(40, 31));   // bottom rim
        Assert.Equal(blue, At(40, 50));
        Assert.Equal(white, At(68, 50));   // right rim
        Assert.Equal(new Color32(0, 255, 0, 255), At(100, 50)); // the stem of the I
        Assert.Equal(black, At(88, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), At(160, 50)); // the bar inside the mask (x 150..170)
        // The unmasked bar spans x 130..190, so pixels 145 and 175 lie on it and stay black only
        // because the mask clips them.
        Assert.Equal(black, At(145, 50));
        Assert.Equal(black, At(175, 50));
    }
}

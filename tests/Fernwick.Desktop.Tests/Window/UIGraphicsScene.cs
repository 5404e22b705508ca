using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// UI graphics in one 320×240 frame of an overlay canvas (canvas units are pixels, canvas (0, 0) is
/// pixel (160, 120)): a sliced panel, a text, a stencil-masked and a rectangle-masked child.
/// <see cref="Probes"/> says which colour each leaves at which pixel.
/// </summary>
public static class UIGraphicsScene
{
    public const int Width = 320, Height = 240, Frames = 3;

    public static readonly Color32 Background = new(26, 51, 77, 255);
    public static readonly Color32 Rim = new(235, 225, 200, 255), Centre = new(60, 70, 90, 255);
    public static readonly Color32 Yellow = new(240, 220, 40, 255), Cyan = new(30, 220, 220, 255), Green = new(40, 200, 60, 255);

    public static (int x, int y, Color32 colour, string what)[] Probes =>
    [
        (4, 4, Background, "background"),
        // The panel covers x 20..100, y 130..190 with a 4-pixel rim.
        (21, 160, Rim, "sliced panel: left border keeps its width"),
        (30, 160, Centre, "sliced panel: centre starts after the border"),
        (60, 131, Rim, "sliced panel: bottom border"),
        (60, 160, Centre, "sliced panel: centre"),
        (98, 160, Rim, "sliced panel: right border"),
        (60, 200, Background, "sliced panel: above it"),
        // A 100-pixel "I" centred at (160, 160).
        (160, 160, Yellow, "text: the stem of the I"),
        (135, 160, Background, "text: left of the I"),
        (185, 160, Background, "text: right of the I"),
        // The stencil mask covers x 240..280, y 140..180; its child is a 100×20 bar across it.
        (260, 160, Cyan, "stencil mask: inside"),
        (230, 160, Background, "stencil mask: outside (left)"),
        (290, 160, Background, "stencil mask: outside (right)"),
        // The rectangle mask covers x 240..280, y 40..80; its child is a 100×20 bar across it.
        (260, 60, Green, "rect mask: inside"),
        (230, 60, Background, "rect mask: outside (left)"),
        (290, 60, Background, "rect mask: outside (right)"),
    ];

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.backgroundColor = Background;

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        var panel = Image("Panel", canvas, new Vector2(-100f, 40f), new Vector2(80f, 60f), Color.white);
        panel.sprite = PanelSprite();
        panel.type = ImageType.Sliced;

        var textObject = new SceneObject("Label", typeof(RectTransform));
        textObject.transform.SetParent(canvas.transform, false);
        var text = textObject.AddComponent<Text>();
        text.rectTransform.anchoredPosition = new Vector2(0f, 40f);
        text.rectTransform.sizeDelta = new Vector2(100f, 100f);
        text.fontSize = 100;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.verticalOverflow = VerticalWrapMode.Overflow;
        text.color = Yellow;
        text.text = "I";

        var maskImage = Image("Mask", canvas, new Vector2(100f, 40f), new Vector2(40f, 40f), Color.white);
        maskImage.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        Image("Masked", maskImage, Vector2.zero, new Vector2(100f, 20f), Cyan);

        var rectMaskObject = new SceneObject("RectMask", typeof(RectTransform));
        rectMaskObject.transform.SetParent(canvas.transform, false);
        var rectMask = rectMaskObject.AddComponent<RectMask2D>();
        rectMask.rectTransform!.anchoredPosition = new Vector2(100f, -60f);
        rectMask.rectTransform.sizeDelta = new Vector2(40f, 40f);
        Image("Clipped", rectMask, Vector2.zero, new Vector2(100f, 20f), Green);
    }

    static Image Image(string name, Component parent, Vector2 position, Vector2 size, Color32 colour)
    {
        var image = new SceneObject(name).AddComponent<Image>();
        image.transform.SetParent(parent.transform, false);
        image.rectTransform.anchoredPosition = position;
        image.rectTransform.sizeDelta = size;
        image.color = colour;
        return image;
    }

    /// <summary>12×12 texels: a 4-texel rim around a dark centre, sliced by a 4-texel border.</summary>
    static Sprite PanelSprite()
    {
        var texture = new Texture(12, 12) { name = "panel", filterMode = FilterMode.Point };
        var pixels = new Color32[144];
        for (var y = 0; y < 12; y++)
            for (var x = 0; x < 12; x++)
                pixels[y * 12 + x] = x < 4 || y < 4 || x >= 8 || y >= 8 ? Rim : Centre;
        texture.SetPixels32(pixels);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, 12, 12), new Vector2(0.5f, 0.5f), 100f, new Vector4(4f, 4f, 4f, 4f))!;
    }
}

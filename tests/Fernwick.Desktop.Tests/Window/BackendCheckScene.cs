/*
 * Builds a scene whose features each leave a known colour at a known pixel, and lists those
 * pixels. Build creates a main camera, one or two objects per feature, and a second camera that
 * draws into a render texture. Two behaviours finish the picture while frames run: RecolourLater
 * changes a texture after it has been shown, and CaptureOnUpdate copies the second camera's image
 * into a texture on screen. Positions in Build and pixels in Probes depend on each other, so a
 * moved object needs its probes moved as well.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

/// <summary>
/// A scene that exercises every drawing path of the backend in one 320×240 frame. The camera
/// (orthographic, size 5, at the origin) shows 24 pixels per world unit, world (0, 0) at pixel
/// (160, 120). <see cref="Probes"/> says which colour each feature leaves at which pixel.
/// </summary>
public static class BackendCheckScene
{
    public const int Width = 320, Height = 240, Frames = 3;

    public static readonly Color32 Background = new(26, 51, 77, 255);
    public static readonly Color32 Red = new(230, 40, 40, 255), Green = new(40, 200, 60, 255), Blue = new(40, 80, 230, 255);
    public static readonly Color32 Yellow = new(240, 220, 40, 255), Magenta = new(220, 40, 220, 255), Orange = new(250, 140, 20, 255);
    public static readonly Color32 Cyan = new(30, 220, 220, 255);
    public static readonly Color32 Rim = new(235, 225, 200, 255), Centre = new(60, 70, 90, 255);

    /// <summary>Half-transparent white over the background.</summary>
    public static readonly Color32 Blended = new(140, 153, 166, 255);

    /// <summary>
    /// A world point (x, y) lies at pixel (160 + 24x, 120 + 24y), with y counted from the bottom.
    /// The red square at (-5, 3) is thus probed at (40, 192). Squares are 24 pixels wide, so a
    /// probe at the centre keeps 12 pixels away from the edges.
    /// </summary>
    public static (int x, int y, Color32 colour, string what)[] Probes =>
    [
        (4, 4, Background, "camera background"),
        (40, 192, Red, "red square"),
        (88, 192, Green, "green square"),
        (136, 192, Blue, "blue square"),
        (184, 192, Yellow, "higher sorting order draws on top"),
        (232, 192, Blended, "alpha blending"),
        (43, 72, Rim, "sliced panel: left border keeps its width"),
        (50, 72, Centre, "sliced panel: centre starts after the border"),
        (88, 51, Rim, "sliced panel: bottom border"),
        (88, 72, Centre, "sliced panel: centre"),
        (133, 72, Rim, "sliced panel: right border"),
        (220, 72, Green, "clip rectangle: inside"),
        (244, 72, Background, "clip rectangle: outside"),
        (280, 120, Cyan, "stencil: inside the mask"),
        (262, 120, Background, "stencil: outside the mask (left)"),
        (298, 120, Background, "stencil: outside the mask (right)"),
        (40, 120, Orange, "a shader that does not compile falls back to the sprite shader"),
        (88, 120, Cyan, "a content shader gets its material parameter"),
        (136, 120, Yellow, "camera render into a render texture, read back: centre"),
        (125, 109, Magenta, "camera render into a render texture, read back: corner"),
        (232, 120, Green, "a texture changed after its first upload shows its new pixels"),
    ];

    public const string BrokenShaderName = "Test/Broken";

    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        // The camera stands back from the plane z = 0, where Square places its objects.
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.backgroundColor = Background;

        var square = SquareSprite();
        Square(square, -5f, 3f, Red);
        Square(square, -3f, 3f, Green);
        Square(square, -1f, 3f, Blue);
        // Both squares cover the same place, so the sorting order decides which colour the probe
        // sees.
        Square(square, 1f, 3f, Magenta).sortingOrder = 0;
        Square(square, 1f, 3f, Yellow).sortingOrder = 1;
        // Alpha 128 is about one half, so the background's green of 51 becomes about (51 + 255) /
        // 2 = 153, as in Blended.
        Square(square, 3f, 3f, new Color32(255, 255, 255, 128));

        var panel = new SceneObject("Panel");
        panel.transform.position = new Vector3(-3f, -2f, 0f);
        var panelRenderer = panel.AddComponent<SpriteRenderer>();
        panelRenderer.sprite = PanelSprite();
        panelRenderer.drawMode = SpriteDrawMode.Sliced;
        // The sprite is 1 unit wide and is drawn 4 wide. Its border of 8 texels is 0.25 units, or
        // 6 pixels, and covers x 40 to 46. Plain stretching would make it 24 pixels wide, and the
        // centre probe at x = 50 would hit the rim.
        panelRenderer.size = new Vector2(4f, 2f);

        var clipped = Square(square, 3f, -2f, Green);
        clipped.transform.localScale = new Vector3(2f, 2f, 1f);
        // The square covers x 2 to 4 and the clip rectangle, in world units, only 2 to 3. The
        // probe at pixel 220 is x = 2.5, inside; 244 is x = 3.5, on the square but cut away.
        clipped.clipRect = new Rect(2f, -3f, 1f, 2f);

        var mask = Square(square, 5f, 0f, Color.white);
        // The mask writes 1 to the stencil and no colour. It must be drawn before the masked
        // square, which is why its sorting order is lower.
        mask.stencil = new StencilState(1, CompareFunction.Always, StencilOp.Replace, colorWriteDisabled: true);
        mask.sortingOrder = 0;
        var masked = Square(square, 5f, 0f, Cyan);
        // Twice the mask's width, so the square covers pixels 256 to 304 and the mask 268 to 292.
        // The probes at 262 and 298 lie on the square but off the mask, and show background only
        // if the stencil test works.
        masked.transform.localScale = new Vector3(2f, 1f, 1f);
        masked.stencil = new StencilState(1, CompareFunction.Equal, StencilOp.Keep);
        masked.sortingOrder = 1;

        var broken = Square(square, -5f, 0f, Orange);
        // The source cannot compile, so the square keeps its orange only if the sprite shader
        // takes over with the renderer's colour.
        broken.sharedMaterial = new Material(new Shader(BrokenShaderName, "this is not GLSL"));

        var tinted = Square(square, -3f, 0f, Color.white);
        // This shader reads neither the sprite's texture nor its colour. The square is white, so
        // cyan can come only from the material parameter.
        var tint = new Material(new Shader("Test/Tint", TintShader));
        tint.SetColor("_Tint", Cyan);
        tinted.sharedMaterial = tint;

        var recoloured = new Texture(8, 8) { name = "recoloured", filterMode = FilterMode.Point };
        // Pure red is the first content, and RecolourLater replaces it with Green. A backend that
        // kept its first upload would still show red at the probe.
        recoloured.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 64).ToArray());
        recoloured.Apply();
        var recolour = Square(Sprite.Create(recoloured, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f)!, 3f, 0f, Color.white);
        recolour.sceneObject.AddComponent<RecolourLater>().texture = recoloured;

        // An off-screen camera renders on demand into a render texture, which is read back into the
        // texture a square on screen shows.
        var rt = new RenderTexture(16, 16) { name = "check-target", filterMode = FilterMode.Point };
        var rtCameraObject = new SceneObject("Target Camera");
        // The main camera sees less than 7 units to either side of the origin, so what stands at x
        // = 100 appears only in the second camera.
        rtCameraObject.transform.position = new Vector3(100f, 0f, -10f);
        var rtCamera = rtCameraObject.AddComponent<Camera>();
        rtCamera.orthographic = true;
        // The view is 2 units high and wide, so the yellow unit square fills the middle half and
        // leaves a magenta edge. Shown on a 24-pixel square, the edge is 6 pixels wide; the corner
        // probe falls on it and the centre probe on yellow.
        rtCamera.orthographicSize = 1f;
        rtCamera.backgroundColor = Magenta;
        rtCamera.targetTexture = rt;
        // Switched off so that it draws only when CaptureOnUpdate calls Render.
        rtCamera.enabled = false;
        Square(square, 100f, 0f, Yellow);

        // Has no pixels set here. Its size equals the render texture's, so the copy fills it
        // completely.
        var shown = new Texture(16, 16) { name = "read-back", filterMode = FilterMode.Point };
        var shownSprite = Sprite.Create(shown, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16f)!;
        var screen = Square(shownSprite, -1f, 0f, Color.white);
        var capture = screen.sceneObject.AddComponent<CaptureOnUpdate>();
        capture.camera = rtCamera;
        capture.target = rt;
        capture.into = shown;
    }

    /// <summary>
    /// One text holds both stages, and the VERTEX or FRAGMENT define picks the part to compile. The
    /// names _MatrixVP and _Tint must match what the backend and the material set.
    /// </summary>
    const string TintShader = """
        #version 330 core
        uniform mat4 _MatrixVP;
        uniform vec4 _Tint;
        #ifdef VERTEX
        layout(location = 0) in vec3 position;
        void main() { gl_Position = _MatrixVP * vec4(position, 1.0); }
        #endif
        #ifdef FRAGMENT
        out vec4 fragColor;
        void main() { fragColor = vec4(_Tint.rgb, 1.0); }
        #endif
        """;

    /// <summary>A 32×32 frame: an 8-texel <see cref="Rim"/> around a <see cref="Centre"/>, sliced at the rim.</summary>
    static Sprite PanelSprite()
    {
        const int size = 32, rim = 8;
        var t = new Texture(size, size) { name = "check-panel", filterMode = FilterMode.Point };
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                pixels[y * size + x] = x < rim || y < rim || x >= size - rim || y >= size - rim ? Rim : Centre;
        t.SetPixels32(pixels);
        t.Apply();
        // At 32 pixels per unit the sprite measures one unit. The border passed here must equal
        // the painted rim, or the slices would cut through the wrong texels.
        return Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 32f, new Vector4(rim, rim, rim, rim))!;
    }

    static Sprite SquareSprite()
    {
        var t = new Texture(8, 8) { name = "check-white", filterMode = FilterMode.Point };
        var pixels = new Color32[64];
        // White leaves the renderer's colour unchanged when the two are multiplied, so a probe can
        // expect the exact colour given to Square.
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        t.SetPixels32(pixels);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f)!;
    }

    /// <summary>
    /// Returns the renderer so that the caller can go on to set order, scale, clipping, stencil or
    /// material. With a sprite of one unit the square reaches half a unit to each side of (x, y).
    /// </summary>
    static SpriteRenderer Square(Sprite sprite, float x, float y, Color32 colour)
    {
        var o = new SceneObject("Square");
        o.transform.position = new Vector3(x, y, 0f);
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = colour;
        return r;
    }
}

/// <summary>From the second frame on (after the first upload), paints <see cref="texture"/> green.</summary>
public sealed class RecolourLater : Behaviour
{
    public Texture? texture;

    protected override void Update()
    {
        // Waiting until frame 2 lets the first pixels be drawn and uploaded once; painting earlier
        // would not test a second upload. Later frames paint the same green again.
        if (texture is null || Time.frameCount < 2) return;
        texture.SetPixels32(Enumerable.Repeat(BackendCheckScene.Green, texture.width * texture.height).ToArray());
        texture.Apply();
    }
}

/// <summary>Each frame: renders <see cref="camera"/> now and copies its target into <see cref="into"/>.</summary>
public sealed class CaptureOnUpdate : Behaviour
{
    public Camera? camera;
    public RenderTexture? target;
    public Texture? into;

    protected override void Update()
    {
        // Build adds the component first and fills in the fields afterwards, so until all three
        // are set there is nothing to do.
        if (camera is null || target is null || into is null) return;
        // Must come before ReadPixels, which would otherwise copy the image of an earlier frame or
        // none at all.
        camera.Render();
        var previous = RenderTexture.active;
        // ReadPixels reads from the active render texture, so the target is made active for the
        // copy and the earlier one is put back afterwards for other code that relies on it.
        RenderTexture.active = target;
        into.ReadPixels(new Rect(0, 0, target.width, target.height), 0, 0);
        into.Apply();
        RenderTexture.active = previous;
    }
}

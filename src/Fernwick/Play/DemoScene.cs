/*
 * Builds a small scene from code, with textures generated in memory, and supplies the components
 * that animate it. Build runs once and leaves objects in the current world; from then on the frame
 * callbacks of the three components do the work. DemoCameraControl changes the camera from input
 * in Update, while DemoFingerMarker reads that camera in LateUpdate to turn touch pixels into
 * world positions. The two share no fields, only the main camera and the touch input.
 */
using Fernwick.Desktop;
using Fernwick.Engine;

namespace Fernwick.Play;

/// <summary>
/// What <c>fernwick play</c> shows without a scene: an orthographic camera (size 5) over a few
/// coloured squares, a nine-sliced panel, a spinning square and markers that follow the touches.
/// The wheel zooms, a pinch zooms, a one- or two-finger drag pans, Escape resets the view.
/// </summary>
public static class DemoScene
{
    public static readonly Color Background = new(0.10f, 0.16f, 0.20f, 1f);

    /// <summary>Builds the scene in the calling thread's world.</summary>
    public static void Build()
    {
        var cameraObject = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f;
        camera.backgroundColor = Background;
        // Sits on the camera's own object because the control looks the Camera up with
        // GetComponent and pans by moving its own transform.
        cameraObject.AddComponent<DemoCameraControl>();

        var white = SolidTexture("demo-white", 8, 8, Color.white);
        // 8 texels at 8 pixels per unit make the square 1×1 world unit, with its pivot in the
        // centre. The texture is white so that the renderer's colour alone decides the tint.
        var square = Sprite.Create(white, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8f)!;
        square.name = "square";
        Square("Red", square, new Vector3(-4f, 2f, 0f), new Color(0.90f, 0.25f, 0.20f, 1f));
        Square("Green", square, new Vector3(-2f, 2f, 0f), new Color(0.30f, 0.80f, 0.35f, 1f));
        Square("Blue", square, new Vector3(0f, 2f, 0f), new Color(0.25f, 0.45f, 0.95f, 1f));
        Square("Yellow", square, new Vector3(2f, 2f, 0f), new Color(0.95f, 0.85f, 0.25f, 1f));

        var panel = new SceneObject("Panel");
        panel.transform.position = new Vector3(-1f, -2f, 0f);
        var panelRenderer = panel.AddComponent<SpriteRenderer>();
        panelRenderer.sprite = PanelSprite();
        panelRenderer.drawMode = SpriteDrawMode.Sliced;
        // Spans x from -4 to 2 and y from -3.25 to -0.75 around the centre pivot, below the row of
        // squares.
        panelRenderer.size = new Vector2(6f, 2.5f);

        var spinner = Square("Spinner", square, new Vector3(4f, 2f, 0f), new Color(0.85f, 0.45f, 0.95f, 1f));
        spinner.AddComponent<DemoSpin>();

        for (var finger = 0; finger < 2; finger++)
        {
            var marker = Square($"Finger {finger}", square, Vector3.zero, new Color(1f, 1f, 1f, 0.8f));
            marker.transform.localScale = new Vector3(0.3f, 0.3f, 1f);
            // Draws the markers over the squares and the panel, which keep the default order.
            marker.GetComponent<SpriteRenderer>()!.sortingOrder = 10;
            marker.AddComponent<DemoFingerMarker>().finger = finger;
        }
    }

    static SceneObject Square(string name, Sprite sprite, Vector3 position, Color color)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        return o;
    }

    static Texture SolidTexture(string name, int w, int h, Color color)
    {
        var t = new Texture(w, h) { name = name, filterMode = FilterMode.Point };
        var pixels = new Color32[w * h];
        Array.Fill(pixels, color);
        t.SetPixels32(pixels);
        t.Apply();
        return t;
    }

    /// <summary>A 32×32 frame: an 8-texel light rim around a dark centre, sliced at the rim.</summary>
    internal static Sprite PanelSprite()
    {
        const int size = 32, rim = 8;
        var t = new Texture(size, size) { name = "demo-panel", filterMode = FilterMode.Point };
        var pixels = new Color32[size * size];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // With size 32 and rim 8, columns and rows 0–7 and 24–31 are rim, leaving a 16×16
                // centre at 8–23.
                var edge = x < rim || y < rim || x >= size - rim || y >= size - rim;
                pixels[y * size + x] = edge ? new Color32(235, 225, 200, 255) : new Color32(60, 70, 90, 255);
            }
        t.SetPixels32(pixels);
        t.Apply();
        // The border equals the painted rim, so slicing stretches only the centre and edges; at 32
        // pixels per unit the rim stays 0.25 units wide. Change rim and border together.
        var sprite = Sprite.Create(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 32f, new Vector4(rim, rim, rim, rim))!;
        sprite.name = "panel";
        return sprite;
    }
}

/// <summary>Turns its object about z.</summary>
public sealed class DemoSpin : Behaviour
{
    public float degreesPerSecond = 90f;

    /// <summary>
    /// Scaling by the frame time keeps the speed independent of frame rate: a 0.1 s frame turns 9
    /// degrees.
    /// </summary>
    protected override void Update() => transform.Rotate(0f, 0f, degreesPerSecond * Time.deltaTime);
}

/// <summary>Sits under touch <see cref="finger"/> while it is down; hidden otherwise.</summary>
public sealed class DemoFingerMarker : Behaviour
{
    public int finger;

    protected override void LateUpdate()
    {
        var camera = Camera.main;
        var shown = false;
        for (var i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (touch.fingerId != finger || camera is null) continue;
            // Depth 10 is the distance from the camera at z = -10 to the plane z = 0, where the
            // squares lie.
            var p = camera.ScreenToWorldPoint(new Vector3(touch.position.x, touch.position.y, 10f));
            transform.position = new Vector3(p.x, p.y, 0f);
            shown = true;
        }
        var r = GetComponent<SpriteRenderer>();
        // Only the renderer is switched, so this component keeps running and can show the marker
        // at the next touch.
        if (r is not null) r.enabled = shown;
    }
}

/// <summary>Wheel and pinch zoom, one- or two-finger drag pans, Escape resets.</summary>
public sealed class DemoCameraControl : Behaviour
{
    /// <summary>
    /// Touch state of the previous frame, meaningful only while lastCount is not 0.
    /// </summary>
    Vector2 lastMid;
    float lastSpread;
    int lastCount;

    protected override void Update()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // Repeats the starting size and position set in Build; keep both in step.
            camera.orthographicSize = 5f;
            transform.position = new Vector3(0f, 0f, -10f);
        }
        var wheel = Input.GetAxis(InputState.ScrollWheelAxis);
        // Scales by a factor, so a step feels alike at any zoom: 5 becomes 4.5 or 5.5, held within
        // 1 to 20.
        if (wheel != 0f) camera.orthographicSize = Math.Clamp(camera.orthographicSize * (wheel > 0f ? 0.9f : 1.1f), 1f, 20f);

        var count = Input.touchCount;
        if (count == 0)
        {
            // Forgets the gesture, so the next touch sets a new baseline instead of panning from
            // the old spot.
            lastCount = 0;
            return;
        }
        var a = Input.GetTouch(0).position;
        var mid = a;
        var spread = 0f;
        if (count >= 2)
        {
            var b = Input.GetTouch(1).position;
            mid = (a + b) * 0.5f;
            spread = Vector2.Distance(a, b);
        }
        // A changed finger count moves the midpoint without a drag: a second finger at x = 300
        // joining one at 100 shifts it to 200. That frame only records the new baseline.
        if (count == lastCount)
        {
            // The view is twice the orthographic size high: size 5 over 1000 pixels gives 0.01
            // units per pixel. Max avoids dividing by zero.
            var unitsPerPixel = camera.orthographicSize * 2f / Math.Max(1, camera.pixelHeight);
            var move = (mid - lastMid) * unitsPerPixel;
            // Subtracting moves the camera against the drag, so the scene follows the fingers.
            transform.position -= new Vector3(move.x, move.y, 0f);
            // Spreading fingers from 200 to 250 pixels takes size 5 to 4, which zooms in. The
            // 1-pixel minimum keeps nearly coinciding touches from causing a division by zero or a
            // huge jump.
            if (count >= 2 && lastSpread > 1f && spread > 1f)
                camera.orthographicSize = Math.Clamp(camera.orthographicSize * lastSpread / spread, 1f, 20f);
        }
        lastMid = mid;
        lastSpread = spread;
        lastCount = count;
    }
}

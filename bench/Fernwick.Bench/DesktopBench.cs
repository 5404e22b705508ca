/*
 * Times a window frame of the same quads drawn in two ways: by the desktop session's renderer from
 * a prepared draw list, and by one Raylib sprite call per quad. Setup opens the session, builds a
 * scene under an orthographic camera, and records each quad's pixel position and tint for the
 * Raylib loop as it creates the matching scene object. It then builds the draw list once and
 * checks its shape. Both benchmarks draw in the session's window, so the session must be open
 * before the raw texture is loaded and must outlive it.
 */
using BenchmarkDotNet.Attributes;
using Fernwick.Desktop;
using Fernwick.Engine;
using Raylib_cs;
using EngineColor = Fernwick.Engine.Color32;
using EngineTexture = Fernwick.Engine.Texture;
using Vector3 = Fernwick.Engine.Vector3;

namespace Fernwick.Bench;

/// <summary>
/// A whole window frame of 5,000 textured, tinted 24-pixel quads (one texture): the desktop
/// backend drawing a prepared draw list (then copying its screen image into the window) against
/// Raylib's own sprite drawing of the same quads, in the same process and window. Run it where a
/// display is (xvfb-run -a ... --filter '*Desktop*'); the ratio is the figure (target at most 1.3).
/// </summary>
[ShortRunJob]
public class DesktopBench
{
    const int Quads = 5000;
    const int Width = 1280, Height = 720;
    const float PixelsPerUnit = 24f;
    const int QuadPixels = 24;

    World world = null!;
    DesktopSession session = null!;
    DrawList list = null!;
    Raylib_cs.Texture2D rawTexture;
    System.Numerics.Vector2[] rawPositions = null!;
    Raylib_cs.Color[] rawColours = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        session = DesktopSession.Open(world, Width, Height, withAudio: false);
        // A target of 0 turns off Raylib's frame limiter, whose wait would otherwise be counted in
        // the timings.
        Raylib.SetTargetFPS(0);

        var texture = new EngineTexture(32, 32) { name = "bench", filterMode = FilterMode.Bilinear };
        var pixels = new EngineColor[32 * 32];
        // The index runs to 1023, so the byte casts wrap and give a varied pattern: at i = 60 red
        // is 300, stored as 44.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new EngineColor((byte)(i * 5), (byte)(255 - i), (byte)(i * 3), 255);
        texture.SetPixels32(pixels);
        texture.Apply();
        var sprite = Sprite.Create(texture, new Rect(0, 0, 32, 32), new Fernwick.Engine.Vector2(0.5f, 0.5f), 32f)!;

        var cameraObject = new SceneObject("camera") { tag = Camera.MainCameraTag };
        cameraObject.transform.position = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographic = true;
        // The orthographic size is half the view's height: 720 / 2 / 24 = 15 units, so 30 units
        // span 720 pixels and one unit covers 24.
        camera.orthographicSize = Height / 2f / PixelsPerUnit;

        // The fixed seed gives the same positions and tints on each run, which keeps results
        // comparable.
        var random = new System.Random(5000);
        rawPositions = new System.Numerics.Vector2[Quads];
        rawColours = new Raylib_cs.Color[Quads];
        for (var i = 0; i < Quads; i++)
        {
            // The margin keeps whole quads on the screen. The upper bound is exclusive, so px runs
            // from 24 to 1255, while a quad reaches only 12 pixels from its centre.
            float px = random.Next(QuadPixels, Width - QuadPixels), py = random.Next(QuadPixels, Height - QuadPixels);
            var tint = new EngineColor((byte)random.Next(128, 256), (byte)random.Next(128, 256), (byte)random.Next(128, 256), 255);
            var o = new SceneObject("quad");
            // Moves the origin from the screen's corner to its centre and scales to units: px =
            // 1000 becomes (1000 - 640) / 24 = 15.
            o.transform.position = new Vector3((px - Width / 2f) / PixelsPerUnit, (py - Height / 2f) / PixelsPerUnit, 0f);
            o.transform.localScale = new Vector3(QuadPixels / PixelsPerUnit, QuadPixels / PixelsPerUnit, 1f);
            var r = o.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.color = tint;
            // Raylib counts y from the top.
            rawPositions[i] = new System.Numerics.Vector2(px, Height - py);
            rawColours[i] = new Raylib_cs.Color(tint.r, tint.g, tint.b, tint.a);
        }
        // Settle the world, then keep one frame's list: the bench measures drawing, not building.
        world.Frame(0f);
        RenderBackend.Detach(world);
        list = DrawListBuilder.For(world).Build();
        // Two triangles take six indices, so 5,000 quads need 30,000. A culled quad or a split
        // batch would make the two benchmarks draw different work, so setup stops instead.
        if (list.batches.Length != 1 || list.indices.Length != Quads * 6)
            throw new InvalidOperationException($"Expected one batch of {Quads} quads, got {list.batches.Length} batches of {list.indices.Length / 6} quads.");

        var image = Raylib.GenImageColor(32, 32, Raylib_cs.Color.White);
        rawTexture = Raylib.LoadTextureFromImage(image);
        // The pixels are on the GPU once the texture is loaded, so the CPU copy can be released.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(rawTexture, TextureFilter.Bilinear);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unloading a texture needs a live graphics context, so it comes before the session is
        // disposed.
        Raylib.UnloadTexture(rawTexture);
        session.Dispose();
        world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void RaylibSprites()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        var source = new Rectangle(0, 0, 32, 32);
        // DrawTexturePro puts this point of the quad at the given position, so half the size
        // centres it, matching the sprite's 0.5 pivot.
        var origin = new System.Numerics.Vector2(QuadPixels / 2f, QuadPixels / 2f);
        for (var i = 0; i < Quads; i++)
        {
            var p = rawPositions[i];
            Raylib.DrawTexturePro(rawTexture, source, new Rectangle(p.X, p.Y, QuadPixels, QuadPixels), origin, 0f, rawColours[i]);
        }
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void DesktopBackend()
    {
        Raylib.BeginDrawing();
        var renderer = session.Renderer;
        renderer.BeginScreenFrame(Width, Height);
        renderer.Render(list);
        renderer.Present(session.Window.PixelWidth, session.Window.PixelHeight);
        Raylib.EndDrawing();
    }
}

/*
 * Follows the draw list beyond its building: how it reaches an attached backend frame by frame,
 * what a rebuild costs in memory, and how rendered pixels are read back from a texture. Frames
 * advance only through the driver's Step, while DrawListBuilder.Build and Camera.Render work on
 * demand without one. The last tests cover state that outlives a single draw, namely the active
 * render texture and the sorting layer table. A test that sets the active texture for reading
 * clears it again afterwards.
 */
namespace Fernwick.Engine.Tests.Rendering;

public class RenderPipelineTests
{
    /// <summary>Remembers what each frame's list held.</summary>
    sealed class RecordingBackend : IRenderBackend
    {
        /// <summary>
        /// One entry per Render call. Plain counts are stored, so the record does not depend on the
        /// draw list after the call has returned.
        /// </summary>
        public readonly List<(int passes, int batches, int frame)> frames = [];

        public void Render(DrawList drawList) => frames.Add((drawList.passes.Length, drawList.batches.Length, Time.frameCount));

        /// <summary>
        /// Reports that no pixels were read and leaves the destination untouched; the frame test
        /// needs only Render.
        /// </summary>
        public bool ReadPixels(RenderTexture? target, PixelRect area, Span<Color32> destination) => false;
    }

    [Fact]
    public void An_attached_backend_gets_the_draw_list_at_the_end_of_every_frame()
    {
        using var scene = new RenderScene();
        scene.Ortho(new Vector3(0f, 0f, -10f));
        var backend = new RecordingBackend();
        // Frame 1 runs before the backend is attached, so it must be missing from the record.
        scene.Driver.Step();
        RenderBackend.Attach(scene.World, backend);
        Assert.Same(backend, RenderBackend.Current);

        scene.Driver.Step();
        var sprite = scene.Tagged("S", Vector3.zero);
        scene.Driver.Step();
        EngineObject.Destroy(sprite.sceneObject); // deferred: gone before the frame's list is built
        scene.Driver.Step();
        RenderBackend.Detach(scene.World);
        scene.Driver.Step();

        // Frame 2 has the camera but no sprite, frame 3 has the sprite, and frame 4 has lost it
        // again. Frame 5 comes after Detach and is not recorded.
        Assert.Equal([(1, 0, 2), (1, 1, 3), (1, 0, 4)], backend.frames);
        Assert.Null(RenderBackend.Current);
    }

    [Fact]
    public void Building_a_steady_scene_allocates_nothing()
    {
        using var scene = new RenderScene(1280, 720);
        scene.Ortho(new Vector3(0f, 0f, -10f));
        scene.Ortho(new Vector3(0f, 0f, -10f), depth: 1f).targetTexture = new RenderTexture(64, 64);
        var atlas = RenderScene.Solid("atlas", new Color32(255, 255, 255, 255), 64, 64);
        var sliced = RenderScene.SpriteOf(atlas, border: new Vector4(8, 8, 8, 8));
        // Mixes the paths a build can take: three draw modes, five sorting orders, seven depths,
        // and a clip rectangle on every tenth sprite. The integer division lays the sprites out in
        // rows of 40.
        for (var i = 0; i < 300; i++)
        {
            var r = scene.SpriteObject("S" + i, sliced, new Vector3(i % 40 - 20, i / 40 - 4, i % 7));
            r.drawMode = (SpriteDrawMode)(i % 3);
            r.size = new Vector2(3f, 2f);
            r.sortingOrder = i % 5;
            if (i % 10 == 0) r.clipRect = new Rect(-5, -5, 10, 10);
        }
        // Fetched once beforehand, so the measurement covers Build and not the lookup.
        var builder = DrawListBuilder.For(scene.World);
        // These builds let buffers grow to the size of the scene; without them the first-time
        // allocations would be counted below.
        for (var i = 0; i < 3; i++) builder.Build();

        // The counter covers the current thread only, so tests running on other threads cannot
        // disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 5; i++) builder.Build();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Camera_render_into_a_render_texture_reads_back_through_the_active_target()
    {
        using var scene = new RenderScene(200, 100);
        var camera = scene.Ortho(new Vector3(0f, 0f, -10f)); // 10 pixels per unit on a 200×100 target
        camera.backgroundColor = Color.blue;
        camera.enabled = false; // rendering on demand works for disabled cameras too
        var red = scene.SpriteObject("Red", RenderScene.SpriteOf(RenderScene.Solid("red", new Color32(255, 0, 0, 255), 20, 20)), new Vector3(-5f, 0f, 0f));
        var half = scene.SpriteObject("Half", RenderScene.SpriteOf(RenderScene.Solid("white", new Color32(255, 255, 255, 255), 20, 20)), new Vector3(5f, 0f, 0f));
        half.color = new Color(0f, 1f, 0f, 0.5f);
        var clipped = scene.SpriteObject("Clipped", RenderScene.SpriteOf(RenderScene.Solid("white", new Color32(255, 255, 255, 255), 40, 40)), new Vector3(0f, 0f, 0f));
        // The sprite is 4 units wide and covers pixels 80 to 119, but the clip keeps only half a
        // unit around the centre, pixels 95 to 104.
        clipped.clipRect = new Rect(-0.5f, -0.5f, 1f, 1f);

        var target = new RenderTexture(200, 100);
        camera.targetTexture = target;
        camera.Render();
        // ReadPixels reads from the active target, so this must be set after rendering and before
        // the read.
        RenderTexture.active = target;
        var capture = new Texture(200, 100);
        capture.ReadPixels(new Rect(0, 0, 200, 100), 0, 0);
        RenderTexture.active = null;

        Assert.Equal(new Color32(0, 0, 255, 255), capture.GetPixel32(2, 2)); // background
        Assert.Equal(new Color32(255, 0, 0, 255), capture.GetPixel32(50, 50)); // red sprite centre
        // World x maps to pixel 100 + 10x and world y to 50 + 10y. The red sprite is centred on
        // pixel (50, 50) and 20 pixels wide, so it starts at 40, and 39 shows the background.
        Assert.Equal(new Color32(255, 0, 0, 255), capture.GetPixel32(40, 40)); // its bottom-left pixel
        Assert.Equal(new Color32(0, 0, 255, 255), capture.GetPixel32(39, 40)); // just outside it
        Assert.Equal(new Color32(0, 128, 127, 255), capture.GetPixel32(150, 50)); // green at alpha 128/255 over blue
        Assert.Equal(new Color32(255, 255, 255, 255), capture.GetPixel32(100, 50)); // inside the clip
        Assert.Equal(new Color32(0, 0, 255, 255), capture.GetPixel32(106, 50)); // sprite, but outside the clip

        // Reading a part into an offset place; what lies outside the texture is dropped.
        var small = new Texture(8, 8);
        RenderTexture.active = target;
        // The source square lies wholly inside the red sprite. Written from column 4 on, only its
        // left half fits the 8-pixel texture; columns 0 to 3 keep their initial zeros.
        small.ReadPixels(new Rect(46, 46, 8, 8), 4, 0);
        RenderTexture.active = null;
        Assert.Equal(new Color32(0, 0, 0, 0), small.GetPixel32(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), small.GetPixel32(4, 0));
        _ = red;
    }

    [Fact]
    public void Render_texture_active_slot_belongs_to_the_world_and_forgets_destroyed_targets()
    {
        using var scene = new RenderScene();
        var target = new RenderTexture(4, 4);
        RenderTexture.active = target;
        Assert.Same(target, RenderTexture.active);
        EngineObject.DestroyImmediate(target);
        // A destroyed target reads as null without anyone clearing the slot, while setting one
        // that is already destroyed throws.
        Assert.Null(RenderTexture.active);
        Assert.Throws<ArgumentException>(() => RenderTexture.active = target);
    }

    [Fact]
    public void Sorting_layers_keep_ids_across_reorders()
    {
        using var scene = new RenderScene();
        var map = SortingLayers.Add("Map");
        var ui = SortingLayers.Add("UI");
        // Adding a name that exists returns its ID and makes no second layer.
        Assert.Equal(map, SortingLayers.Add("Map"));
        Assert.Equal(["Default", "Map", "UI"], SortingLayers.layers.Select(l => l.name));
        // Replaces the whole table: Map moves to place 0 and keeps its ID, Default moves to place
        // 1, and UI is dropped.
        SortingLayers.Define("Map", "Default", "Effects");
        Assert.Equal(["Map", "Default", "Effects"], SortingLayers.layers.Select(l => l.name));
        Assert.Equal(map, SortingLayers.NameToID("Map"));
        Assert.Equal(-1, SortingLayers.NameToID("UI"));
        // The value is a place in the draw order, not an ID; 1 is where Default now stands.
        Assert.Equal(1, SortingLayers.GetLayerValueFromName("UI")); // gone: sorts like Default
        Assert.Equal(0, SortingLayers.GetLayerValueFromID(map));

        var r = scene.Tagged("S", Vector3.zero);
        r.sortingLayerID = SortingLayers.NameToID("Effects");
        Assert.Equal("Effects", r.sortingLayerName);
        // A stale ID is accepted without an exception, and the renderer then reports the default
        // layer.
        r.sortingLayerID = ui; // no longer a layer
        Assert.Equal(SortingLayers.DefaultName, r.sortingLayerName);
    }
}

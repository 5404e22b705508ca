namespace Fernwick.Engine.Tests.Rendering;

/// <summary>
/// A headless world with a screen of a chosen size, plus builders for textures, sprites, sprite
/// objects and cameras. Each test makes its own (the world belongs to the test's thread).
/// </summary>
sealed class RenderScene : IDisposable
{
    public RenderScene(int screenWidth = 200, int screenHeight = 100)
    {
        Driver = new HeadlessDriver();
        World.ScreenState.SetSize(screenWidth, screenHeight);
    }

    public HeadlessDriver Driver { get; }
    public World World => Driver.World;

    public DrawList Build() => DrawListBuilder.For(World).Build();

    public Camera Ortho(Vector3 position, float size = 5f, string name = "Camera", float depth = 0f)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = size;
        camera.depth = depth;
        camera.transform.position = position;
        return camera;
    }

    public Camera Perspective(Vector3 position, Quaternion rotation, float fieldOfView = 60f)
    {
        var camera = new SceneObject("Perspective").AddComponent<Camera>();
        camera.fieldOfView = fieldOfView;
        camera.transform.SetPositionAndRotation(position, rotation);
        return camera;
    }

    /// <summary>A texture of one colour, named so batches can be told apart.</summary>
    public static Texture Solid(string name, Color32 color, int width = 4, int height = 4)
    {
        var texture = new Texture(width, height) { name = name };
        var pixels = new Color32[width * height];
        Array.Fill(pixels, color);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>A sprite over the whole texture, 10 pixels per unit, centred pivot unless given.</summary>
    public static Sprite SpriteOf(Texture texture, float pixelsPerUnit = 10f, Vector4 border = default, Vector2? pivot = null) =>
        Sprite.CreateChecked(texture, new Rect(0, 0, texture.width, texture.height), pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit, border);

    public SpriteRenderer SpriteObject(string name, Sprite sprite, Vector3 position)
    {
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.sprite = sprite;
        renderer.transform.position = position;
        return renderer;
    }

    /// <summary>A 1×1-unit sprite object drawing its own white texture named like the object.</summary>
    public SpriteRenderer Tagged(string name, Vector3 position, string layer = SortingLayers.DefaultName, int order = 0)
    {
        var renderer = SpriteObject(name, SpriteOf(Solid(name, new Color32(255, 255, 255, 255), 10, 10)), position);
        renderer.sortingLayerName = layer;
        renderer.sortingOrder = order;
        return renderer;
    }

    /// <summary>The texture names of a pass's batches, in draw order.</summary>
    public static string[] BatchTextures(DrawList list, int pass = 0)
    {
        var names = new List<string>();
        foreach (var b in list.BatchesOf(list.passes[pass])) names.Add(b.texture?.name ?? "-");
        return [.. names];
    }

    /// <summary>The vertices a batch's indices use, in index order.</summary>
    public static DrawVertex[] BatchVertices(DrawList list, in DrawBatch batch)
    {
        var result = new DrawVertex[batch.indexCount];
        for (var i = 0; i < batch.indexCount; i++) result[i] = list.vertices[list.indices[batch.indexStart + i]];
        return result;
    }

    public void Dispose() => Driver.Dispose();
}

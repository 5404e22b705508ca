using Fernwick.Engine.Tests.Rendering;

namespace Fernwick.Engine.Tests.UI;

/// <summary>A headless world with a screen of a chosen size and builders for canvases and images.</summary>
sealed class UIScene : IDisposable
{
    public UIScene(int screenWidth = 200, int screenHeight = 100)
    {
        Render = new RenderScene(screenWidth, screenHeight);
    }

    public RenderScene Render { get; }
    public World World => Render.World;

    public DrawList Build() => Render.Build();

    public Canvas Canvas(string name = "Canvas", RenderMode mode = RenderMode.ScreenSpaceOverlay, int sortingOrder = 0)
    {
        var canvas = new SceneObject(name).AddComponent<Canvas>();
        canvas.renderMode = mode;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An image under <paramref name="parent"/>, centre-anchored, <paramref name="size"/> big at <paramref name="position"/>.</summary>
    public static Image Image(string name, Component parent, Vector2 position, Vector2 size, Texture? texture = null)
    {
        var image = new SceneObject(name).AddComponent<Image>();
        image.transform.SetParent(parent.transform, false);
        image.rectTransform.anchoredPosition = position;
        image.rectTransform.sizeDelta = size;
        if (texture is not null) image.sprite = RenderScene.SpriteOf(texture, 100f);
        return image;
    }

    /// <summary>The texture names of the batches of one pass ("white" for none).</summary>
    public static string[] Textures(DrawList list, in DrawPass pass) =>
        list.BatchesOf(pass).ToArray().Select(b => b.texture?.name ?? "white").ToArray();

    /// <summary>The lower-left and upper-right corners of the vertices <paramref name="first"/> .. first + 3.</summary>
    public static (Vector2 min, Vector2 max) Box(DrawList list, int first)
    {
        var v = list.vertices.Slice(first, 4).ToArray();
        return (new Vector2(v.Min(x => x.position.x), v.Min(x => x.position.y)), new Vector2(v.Max(x => x.position.x), v.Max(x => x.position.y)));
    }

    public void Dispose() => Render.Dispose();
}

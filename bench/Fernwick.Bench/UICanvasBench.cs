using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// One frame of an overlay canvas of 2,000 images (16 sprites of one atlas, on a 1920×1080 screen):
/// the canvas update (collecting the graphics, rebuilding the dirty ones) and the draw-list build.
/// <see cref="TenChanging"/> recolours 10 images a frame, a different ten each time, so 10 meshes are
/// rebuilt; <see cref="Steady"/> changes nothing. Neither should allocate. With
/// <see cref="InGrids"/> each panel is a grid layout group: the layout system then checks 20 groups
/// of 100 children a frame and rebuilds none of them (colour is no layout change).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class UICanvasBench
{
    const int Images = 2000;
    const int ChangingPerFrame = 10;

    HeadlessDriver driver = null!;
    DrawListBuilder builder = null!;
    Image[] images = null!;
    int next;
    bool flip;

    /// <summary>Whether each panel of a hundred icons is a grid layout group.</summary>
    [Params(false, true)]
    public bool InGrids;

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        driver.World.ScreenState.SetSize(1920, 1080);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var scaler = canvas.sceneObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);

        var atlas = new Texture(256, 256) { name = "atlas" };
        var sprites = new Sprite[16];
        for (var i = 0; i < sprites.Length; i++)
            sprites[i] = Sprite.Create(atlas, new Rect(i % 4 * 64, i / 4 * 64, 64, 64), new Vector2(0.5f, 0.5f), 100f)!;

        // Twenty panels of a hundred icons, as a game's screens nest them.
        images = new Image[Images];
        var random = new RandomGenerator(11);
        for (var p = 0; p < Images / 100; p++)
        {
            var panel = new SceneObject("Panel" + p, typeof(RectTransform));
            panel.transform.SetParent(canvas.transform, false);
            if (InGrids)
            {
                var grid = panel.AddComponent<GridLayoutGroup>();
                grid.cellSize = new Vector2(48f, 48f);
                grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
                grid.constraintCount = 10;
                grid.rectTransform.sizeDelta = new Vector2(480f, 480f);
                grid.rectTransform.anchoredPosition = new Vector2(p % 5 * 300f - 600f, p / 5 * 200f - 300f);
            }
            for (var i = 0; i < 100; i++)
            {
                var image = new SceneObject("Icon" + i).AddComponent<Image>();
                image.transform.SetParent(panel.transform, false);
                image.sprite = sprites[(p * 100 + i) % sprites.Length];
                image.rectTransform.anchoredPosition = new Vector2(random.Range(-900f, 900f), random.Range(-500f, 500f));
                image.rectTransform.sizeDelta = new Vector2(48f, 48f);
                images[p * 100 + i] = image;
            }
        }
        builder = DrawListBuilder.For(driver.World);
        builder.Build();
        builder.Build();
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    /// <summary>Ten images change colour, then the frame's canvas update and draw list.</summary>
    [Benchmark]
    public int TenChanging()
    {
        var color = flip ? Color.white : new Color(1f, 0.9f, 0.8f, 1f);
        for (var i = 0; i < ChangingPerFrame; i++)
        {
            images[next].color = color;
            next = (next + 1) % Images;
        }
        if (next < ChangingPerFrame) flip = !flip;
        return builder.Build().vertices.Length;
    }

    /// <summary>Nothing changed: the canvas update finds nothing dirty.</summary>
    [Benchmark]
    public int Steady() => builder.Build().vertices.Length;
}

using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// One frame's draw-list build for 5,000 sprites of one atlas on a 1280×720 screen, half of them
/// inside the orthographic camera's view and half outside (culled). Sprites spread over several
/// sorting orders and depths so the sort does real work; allocation should be 0 B.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class DrawListBench
{
    const int Sprites = 5000;

    HeadlessDriver driver = null!;
    DrawListBuilder builder = null!;

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        driver.World.ScreenState.SetSize(1280, 720);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 5f; // sees x -8.9..8.9, y -5..5
        camera.transform.position = new Vector3(0f, 0f, -10f);

        var atlas = new Texture(256, 256) { name = "atlas" };
        var sprites = new Sprite[16];
        for (var i = 0; i < sprites.Length; i++)
            sprites[i] = Sprite.Create(atlas, new Rect(i % 4 * 64, i / 4 * 64, 64, 64), new Vector2(0.5f, 0.5f), 100f)!;

        var random = new RandomGenerator(7);
        for (var i = 0; i < Sprites; i++)
        {
            var r = new SceneObject("S" + i).AddComponent<SpriteRenderer>();
            r.sprite = sprites[i % sprites.Length];
            r.sortingOrder = i % 4;
            var visible = i % 2 == 0;
            var x = random.Range(-8f, 8f) + (visible ? 0f : 40f);
            var y = random.Range(-4.5f, 4.5f);
            r.transform.position = new Vector3(x, y, y * 2.5f);
        }
        driver.RunFrames(2);
        builder = DrawListBuilder.For(driver.World);
        builder.Build();
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    /// <summary>Time per frame's build.</summary>
    [Benchmark]
    public int Build() => builder.Build().vertices.Length;
}

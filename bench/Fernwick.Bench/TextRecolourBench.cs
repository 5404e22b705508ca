using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// One frame of re-colouring every character of 100 text-mesh labels of 20 characters (a fade
/// sweeping along each label, as a typewriter or a shimmer does): the four vertex colours of each
/// visible character written into the mesh info's <c>colors32</c>, then <c>UpdateVertexData</c>
/// pushes them into the built mesh without a new layout. Figures are per frame.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TextRecolourBench
{
    const int Labels = 100;

    HeadlessDriver driver = null!;
    TextMeshProUGUI[] labels = null!;
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        driver.World.ScreenState.SetSize(1920, 1080);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var random = new RandomGenerator(3);
        labels = new TextMeshProUGUI[Labels];
        for (var i = 0; i < Labels; i++)
        {
            var label = new SceneObject("Label" + i).AddComponent<TextMeshProUGUI>();
            label.transform.SetParent(canvas.transform, false);
            label.rectTransform.sizeDelta = new Vector2(300f, 60f);
            label.fontSize = 24f;
            var chars = new char[20];
            for (var k = 0; k < chars.Length; k++) chars[k] = k is 6 or 13 ? ' ' : (char)('a' + random.Range(0, 26));
            label.text = new string(chars);
            labels[i] = label;
        }
        DrawListBuilder.For(driver.World).Build();
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    [Benchmark]
    public int RecolourFrame()
    {
        frame++;
        var touched = 0;
        for (var l = 0; l < Labels; l++)
        {
            var info = labels[l].textInfo;
            var colors = info.meshInfo[0].colors32;
            for (var c = 0; c < info.characterCount; c++)
            {
                ref readonly var ch = ref info.characterInfo[c];
                if (!ch.isVisible) continue;
                var colour = new Color32(255, 255, 255, (byte)((frame * 8 + c * 12) & 0xFF));
                for (var k = 0; k < 4; k++) colors[ch.vertexIndex + k] = colour;
                touched++;
            }
            labels[l].UpdateVertexData();
        }
        return touched;
    }
}

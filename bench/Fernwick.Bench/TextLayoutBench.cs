/*
 * Compares three ways of laying out the same strings: the layout engine called directly, a
 * TextMeshProUGUI label and a plain Text label. Setup creates the world first, then the font,
 * strings and labels that live in it, and the measured methods only redo layout or meshes on those
 * objects. Each method returns a total of characters or vertices, so its work has a used result.
 */
using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// Laying out 1,000 labels of 20 characters (two or three words of lower-case letters, 24 pixels,
/// wrapped in 160 × 60) with the built-in font, its glyphs already in the atlas; figures are per
/// label. <see cref="LayoutEngine"/> is the shared layout engine alone, <see cref="TextMeshRebuild"/>
/// a text-mesh label laid out and meshed (<c>ForceMeshUpdate</c>), <see cref="PlainTextRebuild"/>
/// the plain UI text's own layout and mesh.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class TextLayoutBench
{
    /// <summary>
    /// Also the OperationsPerInvoke of each benchmark, so every measured loop has to cover exactly
    /// this many labels.
    /// </summary>
    const int Labels = 1000;
    const int Characters = 20;

    HeadlessDriver driver = null!;
    FontAsset font = null!;
    string[] strings = null!;
    TextLayoutSettings settings = null!;
    TextMeshProUGUI[] meshes = null!;
    Text[] plains = null!;

    [GlobalSetup]
    public void Setup()
    {
        driver = new HeadlessDriver();
        driver.World.ScreenState.SetSize(1920, 1080);
        font = TextMeshFonts.Builtin(driver.World);
        var random = new RandomGenerator(7);
        strings = new string[Labels];
        for (var i = 0; i < Labels; i++)
        {
            var chars = new char[Characters];
            // Spaces at 6 and 13 split the 20 characters into three words of six letters (0-5,
            // 7-12, 14-19), which gives wrapping places to break. The fixed seed repeats the same
            // strings in each run.
            for (var k = 0; k < Characters; k++) chars[k] = k is 6 or 13 ? ' ' : (char)('a' + random.Range(0, 26));
            strings[i] = new string(chars);
        }
        // Adds the letters and the space before measuring, so that the cost of adding glyphs stays
        // out of the layout figures.
        font.TryAddCharacters("abcdefghijklmnopqrstuvwxyz ");
        // Size and box match the labels below (24, 160 by 60); change them together or the three
        // figures stop being comparable. One settings object serves all the Layout calls.
        settings = new TextLayoutSettings { font = font, fontSize = 24f, rect = new Rect(0f, 0f, 160f, 60f) };

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        meshes = new TextMeshProUGUI[Labels];
        plains = new Text[Labels];
        for (var i = 0; i < Labels; i++)
        {
            var mesh = new SceneObject("Mesh" + i).AddComponent<TextMeshProUGUI>();
            mesh.transform.SetParent(canvas.transform, false);
            mesh.rectTransform.sizeDelta = new Vector2(160f, 60f);
            mesh.fontSize = 24f;
            mesh.text = strings[i];
            meshes[i] = mesh;
            var plain = new SceneObject("Plain" + i).AddComponent<Text>();
            plain.transform.SetParent(canvas.transform, false);
            plain.rectTransform.sizeDelta = new Vector2(160f, 60f);
            plain.fontSize = 24;
            plain.text = strings[i];
            plains[i] = plain;
        }
        // Builds the draw list once with every label already under the canvas, so this first pass
        // is not part of a measured run.
        DrawListBuilder.For(driver.World).Build();
    }

    [GlobalCleanup]
    public void Cleanup() => driver.Dispose();

    [Benchmark(OperationsPerInvoke = Labels)]
    public int LayoutEngine()
    {
        var n = 0;
        for (var i = 0; i < Labels; i++) n += TextLayoutEngine.Layout(strings[i], settings).characters.Length;
        return n;
    }

    [Benchmark(OperationsPerInvoke = Labels)]
    public int TextMeshRebuild()
    {
        var n = 0;
        for (var i = 0; i < Labels; i++)
        {
            meshes[i].ForceMeshUpdate();
            n += meshes[i].builtMesh.currentVertCount;
        }
        return n;
    }

    [Benchmark(OperationsPerInvoke = Labels)]
    public int PlainTextRebuild()
    {
        var n = 0;
        for (var i = 0; i < Labels; i++)
        {
            // The text does not change between runs, so the label is marked dirty first to give
            // Rebuild something to redo.
            plains[i].SetVerticesDirty();
            plains[i].Rebuild();
            n += plains[i].builtMesh.currentVertCount;
        }
        return n;
    }
}

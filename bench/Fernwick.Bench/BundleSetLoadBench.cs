using BenchmarkDotNet.Attributes;
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>
/// Loading a set of 50 bundle files as a game start does: each opened from the disk, all its assets
/// loaded (20 scripts as text, with or without 4 small textures), then unloaded again.
/// </summary>
[MemoryDiagnoser]
public class BundleSetLoadBench
{
    const int Bundles = 50;
    const int TextsPerBundle = 20;

    string folder = null!;
    string[] files = null!;
    World? world;

    /// <summary>Small textures in each bundle besides the scripts: with none, the load reads text only.</summary>
    [Params(0, 4)]
    public int TexturesPerBundle { get; set; } = 4;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "fernwick-bundle-set-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var icon = Png4x4();
        files = new string[Bundles];
        for (var b = 0; b < Bundles; b++)
        {
            var builder = new AssetBundleBuilder($"bench/set{b:D2}.unity3d");
            for (var i = 0; i < TextsPerBundle; i++)
                builder.AddText($"script{i:D2}", "TextAsset", $"return {{ bundle = {b}, id = {i}, name = \"script{i:D2}\", weight = {i * 7 % 13} }}\n" + new string('-', 40 * i), path: $"lua/set{b:D2}/script{i:D2}.lua");
            for (var i = 0; i < TexturesPerBundle; i++)
                builder.Add($"icon{i}", "Texture", icon, path: $"icons/set{b:D2}/icon{i}.png");
            files[b] = Path.Combine(folder, $"set{b:D2}.unity3d");
            File.WriteAllBytes(files[b], builder.Build());
        }
        world = new World();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark]
    public int LoadBundleSet()
    {
        var assets = 0;
        foreach (var file in files)
        {
            var bundle = AssetBundle.LoadFromFile(file) ?? throw new InvalidOperationException($"{file} did not load.");
            assets += bundle.LoadAllAssets().Length;
            bundle.Unload(true);
        }
        return assets;
    }

    static byte[] Png4x4()
    {
        var rgba = new byte[4 * 4 * 4];
        for (var p = 0; p < 16; p++)
            ((ReadOnlySpan<byte>)[(byte)(p * 15), (byte)(255 - p * 15), 128, 255]).CopyTo(rgba.AsSpan(p * 4));
        return PngEncoder.Encode(4, 4, rgba);
    }
}

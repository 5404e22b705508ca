/*
 * Builds an in-memory asset bundle of one kind and returns it with its asset names in index order,
 * so a caller can load each asset back by name.
 */
using Fernwick.Engine;

namespace Fernwick.Bench;

/// <summary>The bundle the load benchmarks read: many small assets of one kind.</summary>
internal static class BundleBenchData
{
    /// <summary>
    /// Only the exact kind "Texture" takes the texture branch, where all assets share one encoded
    /// icon; any other string gives small Lua texts.
    /// </summary>
    public static (byte[] bundle, string[] names) Build(string kind, int count)
    {
        var builder = new AssetBundleBuilder($"bench/{kind.ToLowerInvariant()}.unity3d");
        var names = new string[count];
        var icon = Png4x4();
        for (var i = 0; i < count; i++)
        {
            names[i] = $"asset{i:D4}";
            if (kind == "Texture") builder.Add(names[i], "Texture", icon, path: $"icons/{names[i]}.png");
            else builder.AddText(names[i], "TextAsset", $"return {{ id = {i}, name = \"{names[i]}\", weight = {i * 7 % 13} }}\n", path: $"lua/{names[i]}.lua");
        }
        return (builder.Build(), names);
    }

    /// <summary>A 4x4 RGBA PNG: a typical tiny icon payload.</summary>
    static byte[] Png4x4()
    {
        var rgba = new byte[4 * 4 * 4];
        // Pixel (x, y) starts at byte (y * 4 + x) * 4: pixel (1, 2) fills bytes 36 to 39 with 60,
        // 120, 128, 255.
        for (var y = 0; y < 4; y++)
            for (var x = 0; x < 4; x++)
                ((ReadOnlySpan<byte>)[(byte)(x * 60), (byte)(y * 60), 128, 255]).CopyTo(rgba.AsSpan((y * 4 + x) * 4));
        return PngEncoder.Encode(4, 4, rgba);
    }
}

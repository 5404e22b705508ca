/*
 * Covers how PlayAssetResolver turns a bundle name into a file and a reference into a loaded
 * asset. Two temporary folders stand for the content folders, and their order in the constructor
 * is the search order. xUnit creates the class anew for each test case, so the folders start empty
 * and Dispose removes them afterwards. The last test builds real bundles and loads them under a
 * headless driver.
 */
using Fernwick.Engine;
using Fernwick.Desktop;
using Fernwick.Play;

namespace Fernwick.Tests;

public sealed class PlayAssetResolverTests : IDisposable
{
    readonly string first = Directory.CreateTempSubdirectory("fernwick-content-a-").FullName;
    readonly string second = Directory.CreateTempSubdirectory("fernwick-content-b-").FullName;

    public void Dispose()
    {
        Directory.Delete(first, recursive: true);
        Directory.Delete(second, recursive: true);
    }

    /// <summary>
    /// The four pixels of the 2 by 2 image share one colour, so a test may read any of them without
    /// caring about row order.
    /// </summary>
    static byte[] Png(Color32 colour) => PngFile.Encode([colour, colour, colour, colour], 2, 2);

    /// <summary>
    /// The refused names climb out of the folder, start at a root or a drive, or have an empty
    /// segment. "ui/../../outside" shows that a climb counts in the middle too: one step undoes
    /// "ui", the next leaves the folder.
    /// </summary>
    [Theory]
    [InlineData("ui/common.unity3d", true)]
    [InlineData("ui/common", true)]
    [InlineData("../outside.unity3d", false)]
    [InlineData("ui/../../outside", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("C:/x.unity3d", false)]
    [InlineData("ui//common", false)]
    [InlineData("", false)]
    public void Only_plain_relative_bundle_names_are_looked_up(string name, bool allowed)
    {
        Assert.Equal(allowed, PlayAssetResolver.IsSafeRelative(name));
    }

    [Fact]
    public void Bundle_files_are_found_in_folder_order_with_or_without_the_extension()
    {
        Directory.CreateDirectory(Path.Combine(first, "ui"));
        Directory.CreateDirectory(Path.Combine(second, "ui"));
        // Bundle "a" exists only in the second folder and "b" in both, so finding "a" proves the
        // fallback and finding "b" proves that the first folder wins.
        File.WriteAllBytes(Path.Combine(second, "ui", "a.unity3d"), [1]);
        File.WriteAllBytes(Path.Combine(first, "ui", "b.unity3d"), [1]);
        File.WriteAllBytes(Path.Combine(second, "ui", "b.unity3d"), [1]);
        var resolver = new PlayAssetResolver(first, second);
        Assert.Equal(Path.Combine(second, "ui", "a.unity3d"), resolver.FindFile("ui/a"));
        Assert.Equal(Path.Combine(first, "ui", "b.unity3d"), resolver.FindFile("ui/b.unity3d"));
        Assert.Null(resolver.FindFile("ui/c"));
        // The two folders are siblings, so this path leads from the first to a file that exists.
        // Null therefore comes from refusing the name, not from a failed search.
        Assert.Null(resolver.FindFile("../" + Path.GetFileName(second) + "/ui/a"));
    }

    [Fact]
    public void A_reference_loads_its_bundle_and_the_bundles_it_depends_on()
    {
        Directory.CreateDirectory(Path.Combine(second, "art"));
        new AssetBundleBuilder("art/textures.unity3d")
            .Add("red", "Texture", Png(new Color32(255, 0, 0, 255)))
            .BuildToFile(Path.Combine(second, "art", "textures.unity3d"));
        // The sprite goes in the first folder and its texture in the second, so the dependency has
        // to be searched for across both. The name in AddDependency, the one in the JSON and the
        // path under the folder must agree.
        new AssetBundleBuilder("art/sprites.unity3d")
            .AddDependency("art/textures.unity3d")
            .Add("dot", "Sprite", null, """{"texture": {"bundle": "art/textures.unity3d", "name": "red"}, "pixelsPerUnit": 2}""")
            .BuildToFile(Path.Combine(first, "sprites.unity3d"));
        Directory.CreateDirectory(Path.Combine(first, "art"));
        File.Move(Path.Combine(first, "sprites.unity3d"), Path.Combine(first, "art", "sprites.unity3d"));

        using var driver = new HeadlessDriver();
        var resolver = new PlayAssetResolver(first, second);
        var sprite = resolver.Resolve("art/sprites", "dot", typeof(Sprite)) as Sprite;
        Assert.NotNull(sprite);
        Assert.Equal(new Color32(255, 0, 0, 255), sprite!.texture.GetPixel32(0, 0));
        // The test never asks for the texture bundle itself, so finding it loaded shows that
        // resolving the sprite followed the dependency. A missing bundle, by contrast, gives null
        // and not an exception.
        Assert.NotNull(AssetBundle.GetLoadedAssetBundle("art/textures.unity3d"));
        Assert.Null(resolver.Resolve("art/missing", "dot", typeof(Sprite)));
    }
}

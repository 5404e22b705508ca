/*
 * Loads skeleton documents through asset bundles built in memory and checks that each finds its
 * atlas, takes its scale and reports its faults. AssetBundleBuilder packs a page texture, the
 * atlas text and a skeleton text made by WithAtlas; AssetBundle.LoadFromMemory and LoadAsset then
 * take the same path as a game would. Loaded bundles outlive the test object, so Dispose must
 * unload them after every test.
 */
using Fernwick.Engine.Tests.Assets;

namespace Fernwick.Engine.Tests.Skeletal;

/// <summary>Skeleton data loaded from asset bundles with the atlas it names.</summary>
public sealed class SkeletonBundleTests : IDisposable
{
    readonly World world = new();

    public void Dispose()
    {
        // Bundles are registered globally and can be referred to by name, so one left loaded would
        // be visible to the next test. They go before the world does.
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
    }

    const string AtlasJson = """
        { "tag": "arm", "sprites": [
          { "name": "arm", "texture": "arm-page", "rect": [0, 0, 16, 8] },
          { "name": "hand", "texture": "arm-page", "rect": [16, 0, 8, 8] },
          { "name": "badge", "texture": "arm-page", "rect": [24, 0, 8, 8] },
          { "name": "badge-gold", "texture": "arm-page", "rect": [24, 8, 8, 8] } ] }
        """;

    /// <summary>
    /// Inserts the keys straight after the opening brace, which TrimStart guarantees is character
    /// 0. The fixture's own keys follow directly, so a non-empty extra must end with its own comma.
    /// </summary>
    static string WithAtlas(string atlasRef, string extra = "") =>
        SkeletonFixture.Json.TrimStart().Insert(1, $"\"atlas\": {atlasRef}, {extra}");

    [Fact]
    public void A_skeleton_in_a_bundle_reads_with_the_atlas_of_its_bundle_and_its_scale()
    {
        var bytes = new AssetBundleBuilder("anim/arm.unity3d")
            .Add("arm-page", "Texture", TestMedia.Png(32, 16, new Color32(255, 255, 255, 255)))
            .AddText("arm", "SpriteAtlas", AtlasJson)
            .AddText("arm-skeleton", "SkeletonDataAsset", WithAtlas("\"arm\"", "\"scale\": 0.5,"))
            .Build();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        var asset = bundle.LoadAsset<SkeletonDataAsset>("arm-skeleton")!;

        Assert.Equal(0.5f, asset.scale);
        Assert.Equal("arm", asset.atlas!.tag);
        var data = asset.GetSkeletonData()!;
        // The arm's x of 10 is multiplied by the scale of 0.5. The second call below must return
        // the same object, since components that share an asset share its data.
        Assert.Equal(5f, data.FindBone("arm")!.X);
        Assert.Same(data, asset.GetSkeletonData());
    }

    [Fact]
    public void A_skeleton_may_name_an_atlas_of_another_loaded_bundle()
    {
        AssetBundle.LoadFromMemory(new AssetBundleBuilder("atlases/arm.unity3d")
            .Add("arm-page", "Texture", TestMedia.Png(32, 16, new Color32(255, 255, 255, 255)))
            .AddText("arm", "SpriteAtlas", AtlasJson)
            .Build());
        // The bundle holding the atlas is loaded first; this one declares the dependency and names
        // both bundle and atlas, as a plain string would look in its own bundle. No scale is
        // given, so the default applies.
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("anim/arm.unity3d")
            .AddDependency("atlases/arm.unity3d")
            .AddText("arm-skeleton", "SkeletonDataAsset", WithAtlas("{ \"bundle\": \"atlases/arm.unity3d\", \"name\": \"arm\" }"))
            .Build())!;

        var asset = bundle.LoadAsset<SkeletonDataAsset>("arm-skeleton")!;

        Assert.Equal(SkeletonDataAsset.DefaultScale, asset.scale);
        Assert.Equal(4, asset.GetSkeletonData()!.Atlas.spriteCount);
    }

    [Theory]
    [InlineData("{ \"bones\": [] }", "needs an 'atlas'")]
    [InlineData("{ \"atlas\": \"moon\" }", "refers to 'moon'")]
    [InlineData("{ \"atlas\": \"arm\", \"scale\": -1 }", "'scale' must be a positive number")]
    [InlineData("{ \"atlas\": \"arm\", \"bones\": [ { \"name\": \"a\" }, { \"name\": \"b\" } ] }", "only the first bone is the root")]
    [InlineData("{ \"atlas\": ", "not valid JSON")]
    public void A_malformed_skeleton_fails_its_load_with_an_error_naming_it(string json, string expected)
    {
        // The atlas and its page are sound, so each failure stems from the skeleton text alone.
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("anim/bad.unity3d")
            .Add("arm-page", "Texture", TestMedia.Png(32, 16, new Color32(255, 255, 255, 255)))
            .AddText("arm", "SpriteAtlas", AtlasJson)
            .AddText("broken", "SkeletonDataAsset", json)
            .Build())!;
        using var capture = Log.Capture();

        // Faults in the bones also surface here, during the load, and not only when the skeleton
        // data is first asked for.
        Assert.Null(bundle.LoadAsset<SkeletonDataAsset>("broken"));

        Assert.Contains(capture.Lines, l => l.Message.Contains("'broken'") && l.Message.Contains(expected));
    }
}

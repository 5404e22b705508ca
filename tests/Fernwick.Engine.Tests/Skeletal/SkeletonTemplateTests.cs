/*
 * Runs the whole path from bundle to playing animation: a bundle with a texture page, its atlas
 * and the skeleton data is loaded from memory, and a template then refers to that data by bundle
 * and asset name. Instantiate creates the component with its fields filled in, and the driver's
 * frames advance the animation.
 */
using Fernwick.Engine.Tests.Assets;

namespace Fernwick.Engine.Tests.Skeletal;

/// <summary>A template places a skeleton whose data comes from a loaded bundle, and it plays from the first frame.</summary>
public sealed class SkeletonTemplateTests : IDisposable
{
    readonly HeadlessDriver driver = new();

    public void Dispose()
    {
        // Bundles are loaded through static calls and would outlast this test, so they are
        // unloaded here, while the driver still exists.
        AssetBundle.UnloadAllAssetBundles(true);
        driver.Dispose();
    }

    [Fact]
    public void A_template_sets_the_data_asset_and_starting_animation_by_their_field_names()
    {
        // The fixture's JSON has no atlas key of its own for the bundle, so one is inserted after
        // the opening brace; TrimStart makes sure that brace is at index 0.
        AssetBundle.LoadFromMemory(new AssetBundleBuilder("anim/arm.unity3d")
            .Add("arm-page", "Texture", TestMedia.Png(32, 16, new Color32(255, 255, 255, 255)))
            .AddText("arm", "SpriteAtlas", """
                { "tag": "arm", "sprites": [
                  { "name": "arm", "texture": "arm-page", "rect": [0, 0, 16, 8] },
                  { "name": "hand", "texture": "arm-page", "rect": [16, 0, 8, 8] },
                  { "name": "badge", "texture": "arm-page", "rect": [24, 0, 8, 8] },
                  { "name": "badge-gold", "texture": "arm-page", "rect": [24, 8, 8, 8] } ] }
                """)
            .AddText("arm-skeleton", "SkeletonDataAsset", SkeletonFixture.Json.TrimStart().Insert(1, "\"atlas\": \"arm\","))
            .Build());
        var template = new TemplateAsset("Arm", """
            { "name": "Arm", "components": [ { "type": "SkeletonAnimation", "fields": {
                "skeletonDataAsset": { "asset": { "bundle": "anim/arm", "name": "arm-skeleton", "type": "SkeletonDataAsset" } },
                "startingAnimation": "wave", "startingLoop": true, "initialSkinName": "gold", "timeScale": 0.5, "sortingOrder": 4 } } ] }
            """, "prefabs/Arm.json");

        var arm = template.Instantiate()!.GetComponent<SkeletonAnimation>()!;
        // Four frames of 0.25 s make 1 s, which the template's timeScale of 0.5 turns into the
        // track time of 0.5 expected below.
        driver.RunFrames(4, 0.25f);

        var entry = arm.AnimationState!.GetCurrent(0)!;
        Assert.Equal(("wave", true, 0.5f), (entry.Animation.Name, entry.Loop, entry.TrackTime));
        Assert.Equal("gold", arm.Skeleton!.Skin!.Name);
        Assert.Equal(4, arm.sortingOrder);
    }
}

/*
 * Builds skeleton documents into bundles and reads them back through the engine, from the atlas
 * reference up to a playing animation. The tests put a document and its atlas images into the
 * small source, run ContentBuilder and load the bundles from StreamingAssets. Documents that
 * cannot work must fail during the build, with the file named. Loaded bundles are shared static
 * state, so Dispose unloads them after each test.
 */
using Fernwick.Engine;

namespace Fernwick.Content.Tests;

/// <summary>Skeleton documents in a content source: built into bundles with their atlas and read back.</summary>
public sealed class SkeletonContentTests : IDisposable
{
    readonly SourceFolder folder = new();
    readonly World world = new(new ManualClock());

    public SkeletonContentTests() => SmallSource.Write(folder);

    public void Dispose()
    {
        // Bundles are unloaded while the world still exists, and the folder goes last because the
        // bundles were loaded from files in it.
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// ATLAS must be replaced before the document is written: by a plain name for an atlas in the
    /// same bundle, or by an object with bundle and name for another one. The comment and the
    /// trailing commas mean that the reader has to accept both.
    /// </summary>
    const string Skeleton = """
        {
          // the atlas packed from arm.atlas/ in this bundle
          "atlas": ATLAS,
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "rotation": 90 } ],
          "slots": [ { "name": "arm", "bone": "arm", "attachment": "arm" }, { "name": "hand", "bone": "arm", "attachment": "hand" } ],
          "skins": { "default": { "arm": { "arm": {} }, "hand": { "hand": { "x": 12 } } } },
          "animations": { "wave": { "bones": { "arm": { "rotate": [ { "time": 0 }, { "time": 0.5, "angle": 30 }, ] } } } },
        }
        """;

    /// <summary>
    /// The folder name arm.atlas gives the atlas its name, arm, and the file names give the sprites
    /// arm and hand that the skin refers to.
    /// </summary>
    void WriteAtlas(string bundleFolder)
    {
        folder.Write(bundleFolder + "/arm.atlas/arm.png", Images.Png(16, 6, 1));
        folder.Write(bundleFolder + "/arm.atlas/hand.png", Images.Png(6, 6, 2));
    }

    AssetBundle Load(string bundle) =>
        AssetBundle.LoadFromFile(Path.Combine(folder.Out(), "StreamingAssets", bundle))!;

    [Fact]
    public void A_skeleton_document_becomes_skeleton_data_over_the_atlas_of_its_bundle()
    {
        WriteAtlas("anim/arm");
        folder.Write("anim/arm/arm.skel.json", Skeleton.Replace("ATLAS", "\"arm\""));

        ContentBuilder.Build(SmallSource.Options(folder));

        var asset = Load("anim/arm.unity3d").LoadAsset<SkeletonDataAsset>("arm")!;
        var data = asset.GetSkeletonData()!;
        Assert.Equal(["arm", "hand"], data.Slots.Select(s => s.Name));
        // The document gives the attachment no size, so its width comes from the 16 pixel wide
        // arm.png times the default scale.
        Assert.Equal(16f * SkeletonDataAsset.DefaultScale, data.DefaultSkin.GetAttachment(0, "arm")!.Width, 5);
        // The last key of the wave animation is at 0.5 seconds, and that sets its duration.
        Assert.Equal(0.5f, data.FindAnimation("wave")!.Duration);
        Assert.Equal("arm", data.Atlas.tag);
    }

    [Fact]
    public void An_atlas_of_another_bundle_makes_that_bundle_a_dependency()
    {
        WriteAtlas("anim/atlases");
        // The reference is written in mixed case, yet the dependency must come out as
        // anim/atlases.unity3d, in lower case like the folder.
        folder.Write("anim/arm/arm.skel.json", Skeleton.Replace("ATLAS", """{ "bundle": "Anim/Atlases", "name": "arm" }"""));

        ContentBuilder.Build(SmallSource.Options(folder));

        // The bundle with the atlas is loaded first, so that the skeleton in the other bundle can
        // find it when its data is read.
        Load("anim/atlases.unity3d");
        var bundle = Load("anim/arm.unity3d");
        Assert.Equal(["anim/atlases.unity3d"], bundle.dependencies);
        Assert.NotNull(bundle.LoadAsset<SkeletonDataAsset>("arm")!.GetSkeletonData());
    }

    /// <summary>
    /// One case each for a value of the wrong kind, an atlas name the bundle lacks and a bundle
    /// that does not exist. The messages point to the place in the document or quote the bad name.
    /// </summary>
    [Theory]
    [InlineData("{ \"atlas\": \"arm\", \"bones\": 4 }", "at /bones: must be an array")]
    [InlineData("{ \"atlas\": \"moon\" }", "refers to 'moon'")]
    [InlineData("{ \"atlas\": { \"bundle\": \"anim/none\", \"name\": \"arm\" } }", "refers to bundle 'anim/none'")]
    public void A_skeleton_the_game_could_not_read_fails_the_build_naming_the_file(string document, string expected)
    {
        WriteAtlas("anim/arm");
        folder.Write("anim/arm/arm.skel.json", document);

        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(SmallSource.Options(folder)));

        Assert.Contains("anim/arm/arm.skel.json", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void The_sample_flower_builds_and_plays()
    {
        // Reads the sample from the repository itself, so editing that content can break the
        // values below; the output still goes to the temporary folder.
        var sample = Path.Combine(ContentBuildTests.RepositoryRoot(), "content", "sample");
        ContentBuilder.Build(new ContentBuildOptions { SourcePath = sample, OutputPath = folder.Out("sample"), ResVersion = "1.0.1" });

        var bundle = AssetBundle.LoadFromFile(Path.Combine(folder.Out("sample"), "StreamingAssets", "skeletons", "flower.unity3d"))!;
        var data = bundle.LoadAsset<SkeletonDataAsset>("flower")!.GetSkeletonData()!;
        Assert.Equal(["root", "stem", "leaf", "head"], data.Bones.Select(b => b.Name));
        Assert.Equal(["sway", "bloom"], data.Animations.Select(a => a.Name));
        Assert.Equal((3f, 0.8f), (data.Animations[0].Duration, data.Animations[1].Duration));

        var skeleton = new Skeleton(data);
        Assert.True(skeleton.SetSkin("blue"));
        var state = new SkeletonAnimationState(data);
        var sways = new List<string>();
        state.Event += (_, e) => sways.Add(e.String);
        state.SetAnimation(0, "sway", true);
        // Sway lasts 3 seconds and loops, so 3.1 seconds is one full round and 0.1 of the next.
        // Each event must have fired exactly once, in order.
        state.Update(3.1f);
        // Update only moves time on and Apply poses the bones; WorldY below is right only after
        // UpdateWorldTransform has run on that pose.
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
        Assert.Equal(["left", "right"], sways);
        Assert.Equal("head-blue", skeleton.FindSlot("head")!.Attachment!.Sprite.name);
        Assert.InRange(skeleton.FindBone("head")!.WorldY, 0.6f, 0.65f); // 64 texels up the stem, nearly upright
    }
}

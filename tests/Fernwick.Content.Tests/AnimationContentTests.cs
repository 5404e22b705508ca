/*
 * Builds small content sources holding animation clips and a controller, then loads the finished
 * bundles and reads the clips back through the controller. The tests write SmallSource's files
 * first, add their own JSON under ui/ and run ContentBuilder. Loaded bundles are held statically
 * by AssetBundle, so Dispose unloads them before the world and the folder go away.
 */
using Fernwick.Engine;

namespace Fernwick.Content.Tests;

/// <summary>Clips and controllers in a content source become bundle assets the engine plays.</summary>
public sealed class AnimationContentTests : IDisposable
{
    readonly SourceFolder folder = new();
    readonly World world = new(new ManualClock());

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
        folder.Dispose();
    }

    [Fact]
    public void Clip_and_controller_files_become_assets_that_find_each_other()
    {
        SmallSource.Write(folder);
        // The text holds a // comment and a trailing comma before the last brace, so the build has
        // to accept both in a clip file.
        folder.Write("ui/fx/open.anim.json", """
            { // the loading panel's closing clip
              "curves": [ { "type": "Transform", "property": "localScale.x", "keys": [[0, 1], [0.5, 0]], "tangents": "linear" } ],
              "events": [ { "time": 0.5, "functionName": "AnimationUpdate", "stringParameter": "closed" } ], }
            """);
        // The three states have no clip, a clip named from the same bundle, and a clip of another
        // bundle. The first adds nothing to animationClips, which leaves "open" and "spin".
        folder.Write("ui/fx/loading.controller.json", """
            { "states": [ { "name": "eff_loading_1" }, { "name": "eff_loading_2", "clip": "open" },
                          { "name": "elsewhere", "clip": { "bundle": "ui/more", "name": "spin" } } ] }
            """);
        folder.Write("ui/more/spin.anim.json", """{ "loop": true, "curves": [] }""");
        ContentBuilder.Build(SmallSource.Options(folder));

        var builtIn = Path.Combine(folder.Out(), "StreamingAssets");
        // spin lives in ui/more, so that bundle is loaded before the controller that refers to it.
        AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(builtIn, "ui/more.unity3d")));
        var bundle = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(builtIn, "ui/fx.unity3d")))!;
        var controller = bundle.LoadAsset<RuntimeAnimatorController>("loading")!;
        Assert.Equal(["open", "spin"], controller.animationClips.Select(c => c.name));
        Assert.Equal(0.5f, controller.animationClips[0].length);
        Assert.Equal("closed", Assert.Single(bundle.LoadAsset<AnimationClip>("open")!.events).stringParameter);
        Assert.True(controller.animationClips[1].isLooping);
    }

    [Fact]
    public void A_controller_naming_a_clip_of_a_missing_bundle_fails_the_build()
    {
        SmallSource.Write(folder);
        folder.Write("ui/fx/loading.controller.json", """{ "states": [ { "name": "a", "clip": { "bundle": "ui/nowhere", "name": "spin" } } ] }""");
        var error = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(SmallSource.Options(folder)));
        Assert.Contains("loading.controller.json", error.Message);
    }
}

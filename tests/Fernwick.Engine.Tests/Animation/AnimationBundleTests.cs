/*
 * Builds asset bundles in memory and loads animation clips and animator controllers from them. The
 * first test follows the whole chain: a template names a controller, the controller names a clip,
 * and the clip's event names a texture, each resolved by asset name. The second checks that a
 * broken clip yields null and a logged error.
 */
namespace Fernwick.Engine.Tests.Animation;

public class AnimationBundleTests
{
    /// <summary>
    /// The event's object parameter is only a name, so it needs an entry called "dot" in the bundle
    /// that holds this clip.
    /// </summary>
    const string Clip = """
        { "curves": [ { "type": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 1]], "tangents": "linear" } ],
          "events": [ { "time": 0.25, "functionName": "Thing", "objectReferenceParameter": "dot" } ] }
        """;

    const string Controller = """{ "states": [ { "name": "eff_loading_2", "clip": "open_clip", "speed": 2 } ] }""";

    [Fact]
    public void Clips_and_controllers_load_from_a_bundle_and_a_template_animator_plays_them()
    {
        using var driver = new HeadlessDriver();
        var builder = new AssetBundleBuilder("ui/anim.unity3d");
        builder.Add("dot", "Texture", Fernwick.Engine.Tests.Assets.TestMedia.Png(2, 2, new Color32(255, 0, 0, 255)));
        builder.AddText("open_clip", "AnimationClip", Clip);
        builder.AddText("ui", "RuntimeAnimatorController", Controller);
        var bundle = AssetBundle.LoadFromMemory(builder.Build())!;
        var controller = bundle.LoadAsset<RuntimeAnimatorController>("ui")!;
        Assert.Equal("open_clip", controller.animationClips[0].name);
        // Reference identity matters here: the controller's clip and the one loaded by name are
        // one shared object, not two parses of the same text.
        Assert.Same(bundle.LoadAsset<AnimationClip>("open_clip"), controller.animationClips[0]);

        var asset = new TemplateAsset("Loading", """
            { "name": "Loading", "components": [
              { "type": "Animator", "fields": { "m_Controller": { "asset": { "bundle": "ui/anim", "name": "ui" } } } },
              { "type": "Fernwick.Engine.Tests.Animation.EventProbe" } ] }
            """, "prefabs/Loading.json");
        // The bundle is already loaded at this point, and the template refers to it as ui/anim,
        // without the extension.
        var panel = asset.Instantiate()!;
        driver.RunFrames(16);                                              // 0.25 s at speed 2
        Assert.Equal(0.5f, panel.transform.localPosition.x, 5);
        // The clip has reached 0.5 and so passed its event at 0.25 once. The text comes from the
        // receiver that takes a Texture, which shows that the name "dot" was turned into the
        // texture itself.
        Assert.Equal(["object dot"], panel.GetComponent<EventProbe>()!.calls);
    }

    [Fact]
    public void A_malformed_clip_in_a_bundle_is_an_error_naming_it()
    {
        using var world = new World();
        using var log = Log.Capture();
        var builder = new AssetBundleBuilder("ui/bad.unity3d");
        builder.AddText("broken", "AnimationClip", """{ "curves": [ { "type": "Transform" } ] }""");
        var bundle = AssetBundle.LoadFromMemory(builder.Build())!;
        // Loading through a bundle reports bad data by null and a log line, whereas parsing a clip
        // directly throws.
        Assert.Null(bundle.LoadAsset<AnimationClip>("broken"));
        Assert.Contains(log.Lines, l => l.Message.Contains("asset 'broken'") && l.Message.Contains("curves[0]: needs 'property'"));
    }
}

/*
 * Covers TemplateAsset.Instantiate from end to end: one test builds an object tree whose texture
 * field is filled from a bundle loaded in memory, the other gives it broken JSON and expects null
 * and a log line. Each test works inside its own World, disposed when the test ends.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Templates;

public class TemplateAssetTests
{
    [Fact]
    public void Instantiates_a_tree_and_resolves_sprites_from_loaded_bundles()
    {
        using var world = new World();
        var png = Fernwick.Engine.Tests.Assets.TestMedia.Png(2, 2, new Color32(255, 0, 0, 255));
        var builder = new AssetBundleBuilder("ui/atlas.unity3d");
        builder.Add("dot", "Texture", png);
        // The bundle has to be loaded before Instantiate, which looks up "ui/atlas" among the
        // loaded bundles; the reference leaves out the ".unity3d" ending.
        var bundle = AssetBundle.LoadFromMemory(builder.Build());
        Assert.NotNull(bundle);

        var asset = new TemplateAsset("Panel", """
            { "name": "Panel", "children": [ { "name": "Icon" } ],
              "components": [ { "type": "Fernwick.Engine.Tests.Templates.TextureHolder",
                "fields": { "texture": { "asset": { "bundle": "ui/atlas", "name": "dot", "type": "Texture" } } } } ] }
            """, "prefabs/Panel.json");

        var copy = asset.Instantiate();

        Assert.NotNull(copy);
        Assert.Equal("Panel", copy!.name);
        Assert.NotNull(copy.transform.Find("Icon"));
        // The width of 2 comes from the PNG made above, so it shows that the field holds the
        // bundle's texture.
        Assert.Equal(2, copy.GetComponent<TextureHolder>()!.texture!.width);
    }

    [Fact]
    public void A_malformed_document_is_logged_and_gives_null()
    {
        using var world = new World();
        using var capture = Log.Capture();
        var asset = new TemplateAsset("Broken", "{ \"name\": ", "prefabs/Broken.json");

        Assert.Null(asset.Instantiate());
        // The log has to name the document, since the caller gets only null.
        Assert.Contains(capture.Lines, l => l.Message.Contains("prefabs/Broken.json"));
    }
}

public sealed class TextureHolder : Behaviour
{
    public Texture? texture;
}

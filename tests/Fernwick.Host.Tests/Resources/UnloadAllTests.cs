/*
 * Tests what survives an unload, first of every bundle at once and then of a single asset whose
 * bundle stays. The tests load synchronously, so no queued load is in flight, keep the old
 * objects, unload, and check with Alive which still exist in the engine. They then load again to
 * show that the manager recovers.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

public sealed class UnloadAllTests
{
    [Fact]
    public void UnloadingAllEmptiesTheRegistryAndKeepsTheAssetsInUse()
    {
        using var res = new ResourceHarness();
        res.Bundle("base/c.unity3d", b => b.Sprites("c"));
        res.Bundle("ui/a.unity3d", b => b.Sprites("a"), dependsOn: ["base/c.unity3d"]);
        res.Bundle("ui/atlas.unity3d", b => b
            .Add("sheet", "Texture", TestPayloads.Png())
            .AddText("Icons", "SpriteAtlas", TestPayloads.Atlas("Icons", "sheet", "x")), atlases: ["Icons"]);
        res.Init();
        var sprite = res.Manager.LoadSyncSprite("ui/a", "a");
        var atlas = res.Manager.GetSpriteAtlasByName("Icons");
        // Taken before the unload and forced by ToArray: a lazy query would run over the emptied
        // registry, and the check on every bundle would pass with nothing to check.
        var bundles = res.Manager.m_LoadedAssetBundles.Values.Select(e => e.m_AssetBundle).ToArray();
        // A component in the scene refers to the sprite, which is what makes it an asset in use
        // when the bundles go.
        var holder = new SceneObject("holder").AddComponent<SpriteHolder>();
        holder.sprite = sprite;

        res.Manager.UnloadAllAssetBundle();

        Assert.Empty(res.Manager.m_LoadedAssetBundles);
        Assert.All(bundles, b => Assert.False(EngineObject.Alive(b)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(EngineObject.Alive(sprite));
        // The atlas registry stays; an atlas unloaded as unused is loaded again when asked for.
        Assert.Same(atlas, res.Manager.m_SpriteAtlas["icons"].spriteAtlas);
        Assert.True(EngineObject.Alive(res.Manager.GetSpriteAtlasByName("Icons")));

        // A later request loads the bundle afresh.
        Assert.NotNull(res.Manager.LoadSyncSprite("ui/a", "a"));
        // The count starts again at 1 with the new entry; the load made before the unload is not
        // carried over.
        Assert.Equal(1, res.Count("ui/a.unity3d"));
    }

    [Fact]
    public void UnloadingOneAssetLeavesItsBundle()
    {
        using var res = new ResourceHarness();
        res.Bundle("ui/a.unity3d", b => b.Sprites("a"));
        res.Init();
        var sprite = res.Manager.LoadSyncSprite("ui/a", "a");

        res.Manager.UnloadAsset(sprite);
        res.Manager.UnLoadUnusedAssets();

        Assert.False(EngineObject.Alive(sprite));
        var again = res.Manager.LoadSyncSprite("ui/a", "a");
        // The bundle stayed loaded, so a new sprite object is made from it, and its count is still
        // 1 after two loads.
        Assert.True(EngineObject.Alive(again));
        Assert.NotSame(sprite, again);
        Assert.Equal(1, res.Count("ui/a.unity3d"));
    }

    sealed class SpriteHolder : Behaviour
    {
        public Sprite? sprite;
    }
}

/*
 * Checks how SpriteAtlasRegistry finds atlases by tag, asks atlasRequested handlers for missing
 * ones, and forgets unregistered or destroyed ones. The last test reaches the same request path
 * through a bundle sprite that names an atlas. The event is static, so a handler left subscribed
 * would answer requests in later tests; each test removes what it added.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

public sealed class SpriteAtlasRegistryTests : IDisposable
{
    readonly World world = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
    }

    /// <summary>
    /// Builds an unregistered atlas holding one sprite, "coin", cut from a 4 x 4 texture, so a test
    /// decides how it enters the registry.
    /// </summary>
    static SpriteAtlas Atlas(string tag)
    {
        var texture = new Texture(4, 4);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 2, 2), Vector2.zero)!;
        sprite.name = "coin";
        return new SpriteAtlas(tag, [sprite]);
    }

    [Fact]
    public void A_missing_atlas_is_requested_and_delivery_registers_it()
    {
        var requests = new List<string>();
        var atlas = Atlas("ui_icons");
        Action<string, Action<SpriteAtlas>> handler = (tag, deliver) =>
        {
            requests.Add(tag);
            // The comparison is case-sensitive, so the handler delivers only if the tag arrives
            // spelled as the caller wrote it, not as the atlas spells its own.
            if (tag == "UI_Icons") deliver(atlas);
        };
        SpriteAtlasRegistry.atlasRequested += handler;

        Assert.Same(atlas.GetSprite("coin"), SpriteAtlasRegistry.GetSprite("UI_Icons", "coin"));
        Assert.Same(atlas, SpriteAtlasRegistry.Request("ui_icons")); // registered now: no second request
        Assert.Null(SpriteAtlasRegistry.Request("other"));
        Assert.Equal(["UI_Icons", "other"], requests);

        SpriteAtlasRegistry.atlasRequested -= handler;
        Assert.True(SpriteAtlasRegistry.Unregister("UI_ICONS"));
        // With the atlas unregistered and the handler gone, nothing can supply it, and the
        // unchanged count shows that the handler was not called.
        Assert.Null(SpriteAtlasRegistry.Request("ui_icons"));
        Assert.Equal(2, requests.Count);
    }

    [Fact]
    public void A_failing_handler_does_not_keep_others_from_delivering()
    {
        var atlas = Atlas("icons");
        Action<string, Action<SpriteAtlas>> bad = (_, _) => throw new InvalidOperationException("boom");
        Action<string, Action<SpriteAtlas>> good = (_, deliver) => deliver(atlas);
        // The failing handler is added first, so a plain call of the event would stop at its
        // exception and never reach the good one.
        SpriteAtlasRegistry.atlasRequested += bad;
        SpriteAtlasRegistry.atlasRequested += good;
        try
        {
            Assert.Same(atlas, SpriteAtlasRegistry.Request("icons"));
        }
        finally
        {
            SpriteAtlasRegistry.atlasRequested -= bad;
            SpriteAtlasRegistry.atlasRequested -= good;
        }
    }

    [Fact]
    public void Destroyed_atlases_are_not_found()
    {
        var atlas = Atlas("gone");
        SpriteAtlasRegistry.Register(atlas);
        Assert.Same(atlas, SpriteAtlasRegistry.Find("GONE"));
        EngineObject.DestroyImmediate(atlas);
        Assert.Null(SpriteAtlasRegistry.Find("gone"));
        Assert.True(atlas.GetSprites()[0].IsAlive); // the caller's sprites stay the caller's
    }

    [Fact]
    public void Bundle_sprites_bound_to_an_atlas_get_their_own_sprite_over_the_packed_one()
    {
        var atlas = Atlas("shop");
        Action<string, Action<SpriteAtlas>> handler = (tag, deliver) => deliver(atlas);
        SpriteAtlasRegistry.atlasRequested += handler;
        try
        {
            // The sprite has no image data of its own, only the atlas tag and sprite name, so
            // loading it has to go through the registry and the handler.
            var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("ui/shop.unity3d")
                .Add("coinIcon", "Sprite", null, """{"atlas":"shop","sprite":"coin"}""").Build())!;
            var sprite = bundle.LoadAsset<Sprite>("coinIcon")!;
            var packed = atlas.GetSprite("coin")!;
            Assert.NotSame(packed, sprite);
            Assert.Equal((packed.texture, packed.rect, "coinIcon"), (sprite.texture, sprite.rect, sprite.name));

            bundle.Unload(true);
            // Unload(true) destroys what the bundle made, which is why the bundle needs its own
            // sprite: sharing the packed one would destroy it for the atlas's other users.
            Assert.True(packed.IsAlive);
        }
        finally
        {
            SpriteAtlasRegistry.atlasRequested -= handler;
        }
    }
}

/*
 * Checks which assets are destroyed by unloading one asset, by sweeping unused ones, and by
 * sweeping built-in resources. An asset survives a sweep while a loaded bundle holds it or a
 * surviving asset refers to it; textures made at run time are left alone. A swept or unloaded
 * asset is read afresh on the next load, as a new object.
 */
using Fernwick.Engine;
using AssetLayer = Fernwick.Engine.Assets;

namespace Fernwick.Engine.Tests.Assets;

public sealed class UnloadTests : IDisposable
{
    readonly World world = new();

    public void Dispose()
    {
        // Bundles are unloaded before the world they were loaded in is disposed.
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
    }

    static byte[] Textures() => new AssetBundleBuilder("test/textures.unity3d")
        .Add("a", "Texture", TestMedia.Png(1, 1, BundleFiles.Red))
        .Add("b", "Texture", TestMedia.Png(1, 1, BundleFiles.Blue))
        .Build();

    [Fact]
    public void Unloading_one_asset_destroys_it_and_a_later_load_reads_it_again()
    {
        var bundle = AssetBundle.LoadFromMemory(Textures())!;
        var a = bundle.LoadAsset<Texture>("a")!;
        AssetLayer.UnloadAsset(a);
        Assert.False(a.IsAlive);
        var again = bundle.LoadAsset<Texture>("a")!;
        Assert.NotSame(a, again);
        Assert.True(again.IsAlive);

        AssetLayer.UnloadAsset(bundle);
        Assert.True(bundle.IsAlive); // bundles are unloaded with Unload
    }

    [Fact]
    public void Unused_assets_are_those_no_loaded_bundle_holds_and_nothing_used_needs()
    {
        var bundle = AssetBundle.LoadFromMemory(Textures())!;
        var a = bundle.LoadAsset<Texture>("a")!;
        var b = bundle.LoadAsset<Texture>("b")!;
        AssetLayer.UnloadUnused(AssetStore.Current);
        Assert.True(a.IsAlive && b.IsAlive); // the bundle still holds them

        // The material names texture "a" by bundle and asset name, so it links to the object
        // already loaded from the other bundle.
        var keeper = AssetBundle.LoadFromMemory(new AssetBundleBuilder("test/keeper.unity3d")
            .AddText("m", "Material", """{"shader":"UI/Default","textures":{"_MainTex":{"bundle":"test/textures.unity3d","name":"a"}}}""")
            .Build())!;
        var material = keeper.LoadAsset<Material>("m")!;
        var runtime = new Texture(2, 2);

        // Unload(false) drops the bundle's hold without destroying its assets, which leaves "b"
        // for the sweep to find; that is the count of 1.
        bundle.Unload(false);
        Assert.Equal(1, AssetLayer.UnloadUnused(AssetStore.Current));
        Assert.True(a.IsAlive);        // needed by a material a loaded bundle holds
        Assert.False(b.IsAlive);       // nothing needs it any more
        Assert.True(runtime.IsAlive);  // made at run time: its maker's
        Assert.Same(a, material.mainTexture);

        keeper.Unload(false);
        // With the keeper gone nothing holds the material, and so nothing holds "a" through it:
        // both go in one sweep.
        Assert.Equal(2, AssetLayer.UnloadUnused(AssetStore.Current));
        Assert.False(a.IsAlive || material.IsAlive);
    }

    [Fact]
    public void Unused_built_in_resources_are_unloaded_and_read_again_on_the_next_load()
    {
        var root = Directory.CreateTempSubdirectory("fw-unused-");
        try
        {
            File.WriteAllText(Path.Combine(root.FullName, "note.txt"), "hi");
            BuiltinResources.Root = root.FullName;
            var note = BuiltinResources.Load<TextAsset>("note")!;
            // A second load returns the cached object, so the different object after the sweep
            // proves a new read.
            Assert.Same(note, BuiltinResources.Load<TextAsset>("note"));

            var operation = AssetLayer.UnloadUnusedAssets();
            // The asset is destroyed within the call; only the operation's completion waits for a
            // later frame.
            Assert.False(note.IsAlive);
            Assert.False(operation.isDone); // completes on a later frame
            var fresh = BuiltinResources.Load<TextAsset>("note")!;
            Assert.NotSame(note, fresh);
            Assert.Equal("hi", fresh.text);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}

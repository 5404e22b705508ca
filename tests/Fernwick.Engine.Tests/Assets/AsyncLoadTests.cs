/*
 * Drives bundle and asset loads through a private World whose frames are stepped by hand, so a
 * test can pin the frame in which a request completes. Requests start from test code, from a
 * component's Update or from a coroutine, and Frame() then advances the world and returns its
 * frame count. Loaded bundles sit in a registry reached through static AssetBundle calls, so
 * Dispose empties it before the world goes away.
 */
using System.Collections;
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

/// <summary>Asynchronous bundle and asset loads, driven frame by frame.</summary>
public sealed class AsyncLoadTests : IDisposable
{
    const float Dt = 1f / 60f;
    readonly World world = new();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        world.Dispose();
    }

    int Frame()
    {
        world.Frame(Dt);
        return world.TimeState.frameCount;
    }

    [Fact]
    public void Bundle_and_asset_loads_complete_in_the_next_frame_never_inside_the_call()
    {
        // Uses up frame 1, so the load below starts between frames and the next call to Frame()
        // has to return 2.
        Frame();
        var create = AssetBundle.LoadFromMemoryAsync(BundleFiles.Ui().Build());
        var completions = new List<int>();
        // Records the frame number instead of a flag: the list [2] shows that the callback ran
        // once, and in frame 2, not inside the load call.
        create.Completed += _ => completions.Add(world.TimeState.frameCount);
        Assert.False(create.isDone);
        Assert.Null(create.assetBundle);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        Assert.Equal(2, Frame());
        Assert.True(create.isDone);
        Assert.Equal([2], completions);
        var bundle = create.assetBundle!;
        Assert.Equal("ui/common.unity3d", bundle.name);

        // Asks by path here, while the synchronous check below asks by the short name "btn"; both
        // must lead to the same Sprite object.
        var one = bundle.LoadAssetAsync<Sprite>("UI/Common/btn.png");
        var missing = bundle.LoadAssetAsync("nope", typeof(EngineObject));
        var all = bundle.LoadAllAssetsAsync<Texture>();
        Assert.False(one.isDone || missing.isDone || all.isDone);
        Frame();
        Assert.True(one.isDone && missing.isDone && all.isDone);
        Assert.Same(bundle.LoadAsset<Sprite>("btn"), one.asset);
        Assert.Equal([one.asset!], one.allAssets);
        Assert.Null(missing.asset);
        Assert.Empty(missing.allAssets);
        // "btn" was added as a Sprite, yet a request for Texture also yields its texture, under
        // the sprite's name and in the order of adding. The single asset property is the first of
        // this list.
        Assert.Equal(["btn", "frame"], all.allAssets.Select(a => a.name));
        Assert.Same(all.allAssets[0], all.asset);
    }

    [Fact]
    public void A_load_started_inside_a_frame_completes_in_the_next_one()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFiles.Ui().Build())!;
        var holder = new SceneObject("loader").AddComponent<LoadOnFirstUpdate>();
        holder.bundle = bundle;
        // Update starts the request during frame 1, so it must still be pending when that frame
        // ends and finish only in frame 2.
        Frame();
        Assert.NotNull(holder.request);
        Assert.False(holder.request.isDone);
        Assert.Equal(2, Frame());
        Assert.True(holder.request.isDone);
        Assert.Equal("héllo", ((TextAsset)holder.request.asset!).text);
    }

    [Fact]
    public void A_routine_waiting_on_loads_resumes_after_they_are_done()
    {
        var bytes = BundleFiles.Ui().Build();
        var runner = new SceneObject("runner").AddComponent<RoutineHost>();
        var log = new List<string>();
        runner.StartRoutine(LoadThenRead(bytes, log));
        // The limit of six frames turns a routine that never resumes into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 6 && log.Count < 2; i++) Frame();
        Assert.Equal(["bundle ui/common.unity3d", "text héllo"], log);
    }

    IEnumerator LoadThenRead(byte[] bytes, List<string> log)
    {
        var create = AssetBundle.LoadFromMemoryAsync(bytes);
        // The runner resumes the routine only once the request is done, which is why assetBundle
        // can be read right after the yield.
        yield return create;
        log.Add("bundle " + create.assetBundle!.name);
        var load = create.assetBundle.LoadAssetAsync<TextAsset>("readme");
        yield return load;
        log.Add("text " + ((TextAsset)load.asset!).text);
    }

    [Fact]
    public void Failed_and_duplicate_async_loads_complete_with_no_bundle()
    {
        var bytes = BundleFiles.Ui().Build();
        var first = AssetBundle.LoadFromMemoryAsync(bytes);
        // Repeats the bytes of a bundle whose load is already under way: the first request gets
        // the bundle, and this one completes with null.
        var second = AssetBundle.LoadFromMemoryAsync(bytes);
        // A ZIP archive keeps its directory at the end, so the first 100 bytes alone cannot be
        // opened.
        var broken = AssetBundle.LoadFromMemoryAsync(bytes[..100]);
        var missing = AssetBundle.LoadFromFileAsync(Path.Combine(Path.GetTempPath(), $"fw-missing-{Guid.NewGuid():N}.unity3d"));
        Frame();
        Assert.True(first.isDone && second.isDone && broken.isDone && missing.isDone);
        Assert.NotNull(first.assetBundle);
        Assert.Null(second.assetBundle);
        Assert.Null(broken.assetBundle);
        Assert.Null(missing.assetBundle);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void An_asset_load_pending_when_its_bundle_is_unloaded_finds_nothing()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFiles.Ui().Build())!;
        var request = bundle.LoadAssetAsync<TextAsset>("readme");
        // Unloads between the request and the frame that would serve it. The request must still
        // complete, with a null asset, or a routine waiting on it would hang.
        bundle.Unload(true);
        Frame();
        Assert.True(request.isDone);
        Assert.Null(request.asset);
    }

    [Fact]
    public void Assets_referred_to_by_live_components_are_not_unused()
    {
        var bundle = AssetBundle.LoadFromMemory(BundleFiles.Ui().Build())!;
        var holder = new SceneObject("holder").AddComponent<HoldsAssets>();
        holder.sprite = bundle.LoadAsset<Sprite>("btn");
        holder.Texts.Add(bundle.LoadAsset<TextAsset>("readme")!);
        var frame = bundle.LoadAsset<Texture>("frame")!;
        // Passing false closes the bundle but leaves its loaded assets alive, so their survival
        // now depends on who refers to them.
        bundle.Unload(false);

        // The one asset freed is the "frame" texture, held only by a local variable, which does
        // not count as a reference. The sprite survives through a field, its texture through the
        // sprite, and the text through a list.
        Assert.Equal(1, Fernwick.Engine.Assets.UnloadUnused(AssetStore.Current));
        Assert.False(frame.IsAlive);
        Assert.True(holder.sprite!.IsAlive && holder.sprite.texture.IsAlive && holder.Texts[0].IsAlive);

        EngineObject.DestroyImmediate(holder.sceneObject);
        // With the holder destroyed, three assets lose their last reference: the sprite, its
        // texture and the text.
        Assert.Equal(3, Fernwick.Engine.Assets.UnloadUnused(AssetStore.Current));
    }

    sealed class LoadOnFirstUpdate : Behaviour
    {
        public AssetBundle? bundle;
        public AssetBundleRequest? request;

        /// <summary>
        /// The ??= starts the load on the first Update only; later frames keep the same request, so
        /// the test can watch it finish.
        /// </summary>
        protected override void Update() => request ??= bundle!.LoadAssetAsync<TextAsset>("readme");
    }

    sealed class RoutineHost : Behaviour { }

    sealed class HoldsAssets : Behaviour
    {
        public Sprite? sprite;
        public List<TextAsset> Texts { get; } = [];
    }
}

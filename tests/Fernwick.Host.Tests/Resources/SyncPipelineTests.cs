/*
 * Tests synchronous sprite loads on their own and against asynchronous loads of the same bundle or
 * its dependency. Each test starts loads in a chosen order over two bundles, Common depending on
 * Shared, and inspects the entry states before Settle lets the queue finish. A synchronous load
 * completes within its call, but gives null while the bundle it needs is being loaded
 * asynchronously, so the caller has to ask again.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

public sealed class SyncPipelineTests
{
    const string Common = "ui/common.unity3d";
    const string Shared = "base/shared.unity3d";

    static ResourceHarness CommonOverShared()
    {
        var res = new ResourceHarness();
        res.Bundle(Shared, b => b.Sprites("s"));
        res.Bundle(Common, b => b.Sprites("a", "b").AddText("notes", "TextAsset", "hi"), dependsOn: [Shared]);
        res.Init();
        return res;
    }

    [Fact]
    public void ASyncLoadLoadsTheBundleAndItsDependenciesAtOnce()
    {
        using var res = CommonOverShared();

        var sprite = res.Manager.LoadSyncSprite("UI/Common", "a");

        Assert.Equal("a", sprite?.name);
        Assert.Equal(LoadState.Loaded, res.Entry(Shared).loadState);
        Assert.Equal(
            [" 开始同步加载 " + Common + " a", ">> ResourceManager > OnStartAssetBundleLoad > " + Common + " > load finish.  1"],
            res.Infos);
        // Still at frame 0: bundle, dependency and asset were loaded inside the call.
        Assert.Equal(0, res.World.TimeState.frameCount);
    }

    /// <summary>
    /// "missing" is in no bundle, while "notes" exists as a TextAsset; asked for as a sprite, both
    /// end in the same warning.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("notes")]
    public void AnAssetTheBundleLacksAsThatTypeIsWarnedAboutAndNull(string assetName)
    {
        using var res = CommonOverShared();

        Assert.Null(res.Manager.LoadSyncSprite(Common, assetName));

        Assert.Equal([">> ResourceManager > OnStartAssetLoad > LoadAsset Empty > abName = " + Common + ", assetName = " + assetName], res.Warnings);
    }

    [Fact]
    public void ASyncLoadDoesNotWaitForAnAsynchronousOneOfTheSameBundle()
    {
        using var res = CommonOverShared();
        var answers = new Answers();
        res.Manager.LoadAsset<Sprite>(Common, ["a"], answers.For("async"));
        // The request is sent inside LoadAsset, before a frame runs, so the synchronous call below
        // meets a load under way.
        Assert.Equal(LoadState.Loading, res.Entry(Common).loadState);

        var sync = res.Manager.LoadSyncSprite(Common, "a");

        // Null without a warning sets this case apart from a missing asset. The refused call adds
        // nothing to the count, which is 1 after settling.
        Assert.Null(sync);
        Assert.Empty(res.Warnings);
        res.Settle();
        Assert.Equal(["a"], answers.NamesOf("async"));
        Assert.Equal(1, res.Count(Common));
        Assert.NotNull(res.Manager.LoadSyncSprite(Common, "a"));
    }

    [Fact]
    public void ASyncLoadOfADependencyBeingLoadedAsynchronouslyReturnsNull()
    {
        using var res = CommonOverShared();
        res.Manager.LoadAsset<Sprite>(Common, ["a"], null);

        // Common's load begins with its dependency, so Shared is the one in flight.
        Assert.Equal(LoadState.Loading, res.Entry(Shared).loadState);
        Assert.Null(res.Manager.LoadSyncSprite(Shared, "s"));
        res.Settle();
        Assert.Equal(1, res.Count(Shared));
    }

    [Fact]
    public void AnAsynchronousRequestForABundleLoadedSynchronouslyIsServedWithoutALoad()
    {
        using var res = CommonOverShared();
        var sync = res.Manager.LoadSyncSprite(Common, "a");
        var answers = new Answers();

        res.Manager.LoadAsset<Sprite>(Common, ["a"], answers.For("async"));

        // Nothing is queued because the bundle is already loaded; the callback then gets the same
        // sprite object, and the count stays at 1.
        Assert.Empty(res.Manager.mLoadingAssetBundles);
        res.Settle();
        Assert.Same(sync, answers.Of("async")[0]);
        Assert.Equal(1, res.Count(Common));
    }
}

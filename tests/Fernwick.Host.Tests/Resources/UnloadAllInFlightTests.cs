using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

/// <summary>
/// Unloading every bundle while the queue is busy: the loads under way belong to entries the
/// registry no longer knows. Whatever was in flight, a later request must load the bundle afresh.
/// </summary>
public sealed class UnloadAllInFlightTests
{
    const string A = "ui/a.unity3d";
    const string B = "ui/b.unity3d";
    const string Shared = "base/shared.unity3d";

    static ResourceHarness TwoBundles()
    {
        var res = new ResourceHarness();
        res.Bundle(A, b => b.Sprites("a"));
        res.Bundle(B, b => b.Sprites("b"));
        res.Init();
        return res;
    }

    [Fact]
    public void BundlesInFlightAndQueuedLoadAgainAfterUnloadingAll()
    {
        using var res = TwoBundles();
        var answers = new Answers();

        // The routine's first step sends a's request at once; no frame has run, so it has not landed.
        res.Manager.LoadAsset<Sprite>("ui/a", ["a"], answers.For("old a"));
        res.Manager.LoadAsset<Sprite>("ui/b", ["b"], answers.For("old b"));
        var staleA = res.Entry(A);
        Assert.Same(staleA, res.Manager.mLoadingAssetBundleInfo);
        Assert.Equal(LoadState.Loading, staleA.loadState);
        Assert.Equal([B], res.Manager.mLoadingAssetBundles.Select(e => e.abName));

        res.Manager.UnloadAllAssetBundle();
        res.Settle();

        // The requests made before are answered, without assets: what they waited for was unloaded.
        Assert.Equal(["old a", "old b"], answers.Labels);
        Assert.Empty(answers.Of("old a"));
        Assert.Empty(answers.Of("old b"));
        Assert.Null(staleA.m_AssetBundle);
        Assert.Empty(res.Manager.m_LoadedAssetBundles);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());

        res.Manager.LoadAsset<Sprite>("ui/a", ["a"], answers.For("new a"));
        res.Settle();
        Assert.Equal(["a"], answers.NamesOf("new a"));
        Assert.NotNull(res.Manager.LoadSyncSprite("ui/b", "b"));
        Assert.Equal(1, res.Count(A));
        Assert.Equal(1, res.Count(B));
        Assert.Equal([A, B], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.name).Order());
        Assert.Empty(res.Errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARequestMadeWhileTheStaleLoadIsStillOnTheWayLoadsTheBundle(bool sync)
    {
        using var res = TwoBundles();
        var answers = new Answers();
        res.Manager.LoadAsset<Sprite>("ui/a", ["a"], answers.For("old a"));
        var staleA = res.Entry(A);
        res.Manager.UnloadAllAssetBundle();
        // Let the stale read finish on its worker, so its bundle is ready to open whenever the main
        // thread next looks at it: the new load must not race it into the engine.
        Thread.Sleep(50);

        if (sync)
        {
            Assert.NotNull(res.Manager.LoadSyncSprite("ui/a", "a"));
        }
        else
        {
            res.Manager.LoadAsset<Sprite>("ui/a", ["a"], answers.For("new a"));
            res.Settle();
            Assert.Equal(["a"], answers.NamesOf("new a"));
        }
        res.Settle();

        Assert.NotSame(staleA, res.Entry(A));
        Assert.True(EngineObject.Alive(res.Entry(A).m_AssetBundle));
        Assert.Null(staleA.m_AssetBundle);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(answers.Of("old a"));
        Assert.Empty(res.Errors);
    }

    [Fact]
    public void AStaleWalkStopsAtTheDependencyItWasLoading()
    {
        using var res = new ResourceHarness();
        res.Bundle(Shared, b => b.Sprites("s"));
        res.Bundle(A, b => b.Sprites("a"), dependsOn: [Shared]);
        res.Init();
        var answers = new Answers();

        // a's walk is at its dependency's request.
        res.Manager.LoadAsset<Sprite>("ui/a", ["a"], answers.For("old a"));
        Assert.Equal(LoadState.Loading, res.Entry(Shared).loadState);
        res.Manager.UnloadAllAssetBundle();
        res.Settle();

        // Neither the dependency that landed nor the bundle after it is left in the engine or the registry.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.Empty(res.Manager.m_LoadedAssetBundles);
        Assert.Empty(answers.Of("old a"));

        Assert.NotNull(res.Manager.LoadSyncSprite("ui/a", "a"));
        Assert.Equal(1, res.Count(A));
        Assert.Equal(1, res.Count(Shared));
        Assert.Empty(res.Errors);
    }
}

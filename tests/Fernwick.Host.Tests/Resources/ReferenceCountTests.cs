/*
 * Pins down how a bundle's reference count rises with loads and dependents, and when an unload
 * really removes the bundle. Most tests start from TwoOverOne, where two bundles share one
 * dependency, and fetch sprites through Load, which can take the synchronous or the queued
 * pipeline. They then read the count and state from the registry entry, and sometimes the exact
 * log lines. The last tests release bundles that are still queued, still loading or were never
 * requested.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

public sealed class ReferenceCountTests
{
    const string A = "game/a.unity3d";
    const string B = "game/b.unity3d";
    const string C = "base/c.unity3d";

    /// <summary>A and B both depend on C.</summary>
    static ResourceHarness TwoOverOne()
    {
        var res = new ResourceHarness();
        res.Bundle(C, b => b.Sprites("c1", "c2"));
        res.Bundle(A, b => b.Sprites("a1", "a2"), dependsOn: [C]);
        res.Bundle(B, b => b.Sprites("b1"), dependsOn: [C]);
        res.Init();
        return res;
    }

    /// <summary>
    /// Loads one sprite through the chosen pipeline and returns only when it has arrived, so the
    /// counts read afterwards are final. The queued path has to run frames until the manager is
    /// idle.
    /// </summary>
    static void Load(ResourceHarness res, string abName, string asset, bool sync)
    {
        if (sync)
        {
            Assert.NotNull(res.Manager.LoadSyncSprite(abName, asset));
            return;
        }
        EngineObject?[]? got = null;
        res.Manager.LoadAsset<Sprite>(abName, [asset], r => got = r);
        res.Settle();
        Assert.NotNull(Assert.Single(got!));
    }

    /// <summary>
    /// C's own load gives it 1, and A finding it loaded adds 1, which makes 2. A has only its own
    /// load and stays at 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADependencyAlreadyLoadedGainsOneReference(bool sync)
    {
        using var res = TwoOverOne();

        Load(res, C, "c1", sync);
        Assert.Equal(1, res.Count(C));
        Load(res, A, "a1", sync);

        Assert.Equal(2, res.Count(C));
        Assert.Equal(1, res.Count(A));
    }

    /// <summary>
    /// Here C is loaded only because A needs it. That load is A's reference, so C stands at 1 and
    /// not at 2.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADependencyLoadedForItsDependentCountsOnce(bool sync)
    {
        using var res = TwoOverOne();

        Load(res, A, "a1", sync);

        Assert.Equal(1, res.Count(C));
        Assert.Equal(LoadState.Loaded, res.Entry(C).loadState);
        Assert.Equal(1, res.Count(A));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadingMoreAssetsFromALoadedBundleChangesNoCount(bool sync)
    {
        using var res = TwoOverOne();
        Load(res, A, "a1", sync);

        Load(res, A, "a2", sync);
        // The asset is asked for again through the other pipeline, which must find the same loaded
        // entry and leave its count alone.
        Load(res, A, "a1", !sync);

        Assert.Equal(1, res.Count(A));
        Assert.Equal(1, res.Count(C));
    }

    /// <summary>
    /// Loading A leads to B, which leads back to A while A is still on its way. B must neither wait
    /// for A nor count it, or the queue would never finish or A would reach 2.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACycleLoadsBothBundlesOnceWithoutCountingTheFirstForTheSecond(bool sync)
    {
        using var res = new ResourceHarness();
        res.Bundle(A, b => b.Sprites("a1"), dependsOn: [B]);
        res.Bundle(B, b => b.Sprites("b1"), dependsOn: [A]);
        res.Init();

        Load(res, A, "a1", sync);

        Assert.Equal(LoadState.Loaded, res.Entry(A).loadState);
        Assert.Equal(LoadState.Loaded, res.Entry(B).loadState);
        Assert.Equal(1, res.Count(A));
        Assert.Equal(1, res.Count(B));
        Assert.Empty(res.Errors);
    }

    [Fact]
    public void ABundleAtCountThreeIsUnloadedByTheThirdRelease()
    {
        using var res = TwoOverOne();
        // C gets 1 from its own load, then 1 each from A and B, which makes 3.
        Load(res, C, "c1", sync: false);
        Load(res, A, "a1", sync: false);
        Load(res, B, "b1", sync: true);
        // The bundle is taken now because Entry throws once C has left the registry.
        var bundle = res.Entry(C).m_AssetBundle;
        Assert.Equal(3, res.Count(C));
        // Drops the messages of the loading phase, so the list compared below holds only those of
        // the unloads.
        res.Log.Clear();

        res.Manager.UnloadAssetBundle(C, false);
        res.Manager.UnloadAssetBundle("Base/C", false);
        Assert.Equal(1, res.Count(C));
        Assert.True(EngineObject.Alive(bundle));
        res.Manager.UnloadAssetBundle(C, false);

        Assert.Null(res.Manager.GetLoadedAssetBundle(C));
        Assert.False(EngineObject.Alive(bundle));
        // The number in these lines is how many bundles are registered, not C's count. It stays at
        // 3 through the first two releases, since A, B and C are all still there, and falls to 2
        // with the last one. The atlas line comes before the success line.
        Assert.Equal(
        [
            "3 assetbundle(s) in memory before unloading " + C, "3 assetbundle(s) in memory after unloading " + C,
            "3 assetbundle(s) in memory before unloading " + C, "3 assetbundle(s) in memory after unloading " + C,
            "3 assetbundle(s) in memory before unloading " + C,
            "移除图集AB" + C + "中的所有图集",
            C + " has been unloaded successfully",
            "2 assetbundle(s) in memory after unloading " + C,
        ], res.Infos);
    }

    [Fact]
    public void DirectUnloadReleasesEveryReferenceInOneCall()
    {
        using var res = TwoOverOne();
        Load(res, C, "c1", sync: true);
        Load(res, A, "a1", sync: true);
        Load(res, B, "b1", sync: true);
        res.Log.Clear();

        res.Manager.UnLoadAssetBundleDirect("base/c", false);

        Assert.Null(res.Manager.GetLoadedAssetBundle(C));
        // One line appears for each of the three references, but the bundle itself is unloaded
        // once.
        Assert.Equal(3, res.Infos.Count(l => l.EndsWith(" in memory before unloading " + C, StringComparison.Ordinal)));
        Assert.Single(res.Infos, C + " has been unloaded successfully");
        // Dependents keep their own counts; a dependency is never released with them either.
        Assert.Equal(1, res.Count(A));
    }

    /// <summary>
    /// C was loaded only for A, yet it keeps its count of 1 and its live bundle when A goes. It has
    /// to be unloaded by its own name.
    /// </summary>
    [Fact]
    public void UnloadingADependentLeavesItsDependencyLoaded()
    {
        using var res = TwoOverOne();
        Load(res, A, "a1", sync: false);

        res.Manager.UnloadAssetBundle(A, false);

        Assert.Null(res.Manager.GetLoadedAssetBundle(A));
        Assert.Equal(1, res.Count(C));
        Assert.True(EngineObject.Alive(res.Entry(C).m_AssetBundle));
    }

    /// <summary>
    /// With the flag false the bundle goes but the sprite taken from it lives on; with true the
    /// sprite is destroyed as well.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AThoroughUnloadAlsoDestroysTheLoadedAssets(bool isThorough, bool assetSurvives)
    {
        using var res = TwoOverOne();
        var sprite = res.Manager.LoadSyncSprite(C, "c1");

        res.Manager.UnloadAssetBundle(C, isThorough);

        Assert.Equal(assetSurvives, EngineObject.Alive(sprite));
    }

    [Fact]
    public void UnloadingAQueuedBundleLowersItsCountAndKeepsIt()
    {
        using var res = TwoOverOne();
        var answers = new Answers();
        // A is requested first and keeps the manager busy, so B is still waiting in the queue when
        // it is released.
        res.Manager.LoadAsset<Sprite>(A, ["a1"], answers.For("a"));
        res.Manager.LoadAsset<Sprite>(B, ["b1"], answers.For("b"));
        Assert.Contains(res.Entry(B), res.Manager.mLoadingAssetBundles);

        res.Manager.UnloadAssetBundle(B, false);

        // The count goes from 0 to -1 before B has loaded. Its arrival adds 1 and brings it to 0,
        // both callbacks are still answered, and B stays loaded until one more unload.
        Assert.Equal(-1, res.Count(B));
        Assert.Contains(res.Entry(B), res.Manager.mLoadingAssetBundles);
        Assert.DoesNotContain(res.Infos, l => l.EndsWith("has been unloaded successfully", StringComparison.Ordinal));
        res.Settle();
        Assert.Equal(["a", "b"], answers.Labels);
        Assert.Equal(0, res.Count(B));
        res.Manager.UnloadAssetBundle(B, false);
        Assert.Null(res.Manager.GetLoadedAssetBundle(B));
    }

    [Fact]
    public void UnloadingABundleOnItsWayInKeepsItUntilItArrives()
    {
        using var res = TwoOverOne();
        res.Manager.LoadAsset<Sprite>(C, ["c1"], null);
        Assert.Equal(LoadState.Loading, res.Entry(C).loadState);

        res.Manager.UnloadAssetBundle(C, false);
        res.Settle();

        var entry = res.Entry(C);
        // The early release cancels the reference gained on arrival, but a count of 0 does not
        // unload the bundle by itself. Only the next unload call does.
        Assert.Equal(0, entry.m_ReferencedCount);
        Assert.True(EngineObject.Alive(entry.m_AssetBundle));
        res.Manager.UnloadAssetBundle(C, false);
        Assert.Null(res.Manager.GetLoadedAssetBundle(C));
        Assert.False(EngineObject.Alive(entry.m_AssetBundle));
    }

    [Fact]
    public void UnloadingABundleNeverAskedForOnlyLogs()
    {
        using var res = TwoOverOne();

        res.Manager.UnloadAssetBundle(A, true);
        res.Manager.UnLoadAssetBundleDirect(A, true);

        // The two calls together log a single pair of lines, and neither adds an entry to the
        // registry.
        Assert.Equal(["0 assetbundle(s) in memory before unloading " + A, "0 assetbundle(s) in memory after unloading " + A], res.Infos);
        Assert.Empty(res.Manager.m_LoadedAssetBundles);
    }
}

/*
 * Pins down how ResourceManager serves asynchronous requests: queueing, sharing one load between
 * callers, the shape of the answers, and what happens when a bundle or a callback fails. A test
 * registers bundles with a ResourceHarness, calls Init so that the manager knows them, issues
 * requests and then runs frames with Settle. Answers records under a label what each callback
 * received and in which frame, so the order of labels is the order of answers. Reference counts
 * and exact log lines show how much loading really took place.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

public sealed class AsyncPipelineTests
{
    const string Common = "ui/common.unity3d";
    const string Shared = "base/shared.unity3d";

    /// <summary>
    /// Gives Common the five sprites "a" to "e" unless the test names its own. Both bundles must be
    /// registered before Init, which makes them known to the manager.
    /// </summary>
    static ResourceHarness CommonOverShared(params string[] sprites)
    {
        var res = new ResourceHarness();
        res.Bundle(Shared, b => b.Sprites("s"));
        res.Bundle(Common, b => b.Sprites(sprites.Length > 0 ? sprites : ["a", "b", "c", "d", "e"]), dependsOn: [Shared]);
        res.Init();
        return res;
    }

    [Fact]
    public void AnEmptyNameListPreloadsTheBundleAndItsDependencies()
    {
        using var res = CommonOverShared();
        var answers = new Answers();

        res.Manager.PreloadAssetBundle("ui/common", answers.For("preload"));
        res.Settle();

        // A preload is answered with an empty list, not with null, and the start line in the log
        // ends at the bundle name because no asset was asked for.
        Assert.Empty(answers.Of("preload"));
        var entry = res.Entry(Common);
        Assert.Equal(LoadState.Loaded, entry.loadState);
        Assert.True(EngineObject.Alive(entry.m_AssetBundle));
        // One load takes one reference on the bundle and one on its dependency.
        Assert.Equal(1, entry.m_ReferencedCount);
        Assert.Equal(1, res.Count(Shared));
        Assert.True(EngineObject.Alive(res.Entry(Shared).m_AssetBundle));
        Assert.Equal(
            [" 开始异步加载 " + Common, ">> ResourceManager > OnStartAssetBundleLoad > " + Common + " > load finish.  1"],
            res.Infos);
        Assert.Empty(res.Errors);
    }

    [Fact]
    public void TwoRequestsForAQueuedBundleShareOneLoadAndAreAnsweredInOrder()
    {
        using var res = CommonOverShared();
        res.Bundle("x/first.unity3d", b => b.Sprites("f"));
        // A second Init is needed because x/first was registered after the one in the helper.
        res.Init();
        var answers = new Answers();

        res.Manager.LoadAsset<Sprite>("x/first", ["f"], answers.For("first"));
        res.Manager.LoadAsset<Sprite>("ui/common", ["a"], answers.For("one"));
        res.Manager.LoadAsset<Sprite>("UI/Common", ["b"], answers.For("two"));

        // x/first has already left the queue to be served, and the request spelled "UI/Common"
        // joined the waiting entry instead of adding another.
        Assert.Equal([Common], res.Manager.mLoadingAssetBundles.Select(e => e.abName));
        res.Settle();

        Assert.Equal(["first", "one", "two"], answers.Labels);
        Assert.Equal(["a"], answers.NamesOf("one"));
        Assert.Equal(["b"], answers.NamesOf("two"));
        // Two callers, but one load and so one reference; the start line names "a", the asset of
        // the request that queued the bundle.
        Assert.Equal(1, res.Count(Common));
        Assert.Single(res.Infos, l => l == " 开始异步加载 " + Common + " a");
        Assert.Empty(res.Errors);
    }

    [Fact]
    public void ARequestForALoadedBundleJoinsTheRoutineServingIt()
    {
        using var res = CommonOverShared();
        var answers = new Answers();
        res.Manager.PreloadAssetBundle("ui/common", answers.For("preload"));
        res.Settle();

        res.Manager.LoadAsset<Sprite>("ui/common", ["a", "b", "c", "d"], answers.For("long"));
        // Two frames get the four-name request under way without finishing it, so the late request
        // arrives while its routine is still running. The count of 2 below confirms that.
        res.Frames(2);
        res.Manager.LoadAsset<Sprite>("ui/common", ["e"], answers.For("late"));
        Assert.Equal(2, res.Entry(Common).assetRequests.Count);
        res.Settle();

        // A routine of its own would have answered the one-name request first.
        Assert.Equal(["preload", "long", "late"], answers.Labels);
        Assert.Equal(["a", "b", "c", "d"], answers.NamesOf("long"));
        Assert.Equal(["e"], answers.NamesOf("late"));
        Assert.Empty(res.Entry(Common).assetRequests);
        // Requests for a bundle that is already loaded add no reference.
        Assert.Equal(1, res.Count(Common));
    }

    [Fact]
    public void UpToTwentyNamesGiveOneSlotPerNameInRequestOrder()
    {
        using var res = CommonOverShared();
        var answers = new Answers();

        res.Manager.LoadAsset<Sprite>("ui/common", ["b", "missing", "a", "b"], answers.For("named"));
        res.Settle();

        // Each slot matches the name at the same position: a missing asset leaves null and a
        // repeated name gets the same object again.
        Assert.Equal(["b", "null", "a", "b"], answers.NamesOf("named"));
        Assert.Same(answers.Of("named")[0], answers.Of("named")[3]);
        Assert.Contains(">> ResourceManager > OnStartAssetLoad > LoadAssetAsync > abName = " + Common + ", assetName = missing", res.Infos);
        // One log line per slot, the missing and repeated names included, shows that names are
        // loaded one at a time here.
        Assert.Equal(4, res.Infos.Count(l => l.StartsWith(">> ResourceManager > OnStartAssetLoad > LoadAssetAsync > ", StringComparison.Ordinal)));
        Assert.Contains(" 开始异步加载 " + Common + " b", res.Infos);
    }

    [Fact]
    public void MoreThanTwentyNamesGiveTheAssetsFoundInBundleOrder()
    {
        var sprites = Enumerable.Range(0, 25).Select(i => $"s{i:D2}").ToArray();
        using var res = CommonOverShared(sprites);
        var answers = new Answers();
        // 23 names: 21 sprites in reverse order, one unknown and "s05" a second time. That is over
        // the limit of 20, so the answer drops the unknown and the repeat and holds 21 sprites in
        // bundle order.
        var wanted = sprites.Take(21).Reverse().Append("missing").Append("s05").ToArray();

        res.Manager.LoadAsset<Sprite>("ui/common", wanted, answers.For("many"));
        res.Settle();

        Assert.Equal(sprites.Take(21), answers.NamesOf("many"));
        // The per-name log line is absent because the names are not loaded one by one on this
        // path.
        Assert.DoesNotContain(res.Infos, l => l.Contains("LoadAssetAsync", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadingEveryAssetOfATypeFollowsTheBundle()
    {
        using var res = CommonOverShared();
        var answers = new Answers();

        res.Manager.LoadAsset<Sprite>("ui/common", null, answers.For("sprites"), isAll: true);
        res.Manager.LoadAsset<TemplateAsset>("ui/common", null, answers.For("templates"), isAll: true);
        res.Settle();

        Assert.Equal(["a", "b", "c", "d", "e"], answers.NamesOf("sprites"));
        // The type filters the result: the bundle holds only sprites, so asking for templates
        // gives an empty answer, not an error.
        Assert.Empty(answers.Of("templates"));
        Assert.Equal(2, res.Infos.Count(l => l == ">> ResourceManager > Editor > LoadAsset > abName = " + Common + ", assetName = \"All\""));
    }

    [Fact]
    public void BundlesAreServedInTheOrderFirstQueued()
    {
        using var res = new ResourceHarness();
        foreach (var n in new[] { "m/c", "m/a", "m/b" }) res.Bundle(n + ".unity3d", b => b.Sprites("x"));
        res.Init();
        var answers = new Answers();

        res.Manager.LoadAsset<Sprite>("m/c", ["x"], answers.For("c1"));
        res.Manager.LoadAsset<Sprite>("m/a", ["x"], answers.For("a"));
        res.Manager.LoadAsset<Sprite>("m/b", ["x"], answers.For("b"));
        // m/c is asked for again behind a and b. Its position comes from the first request, so c2
        // is answered ahead of both.
        res.Manager.LoadAsset<Sprite>("m/c", ["x"], answers.For("c2"));
        res.Settle();

        // The second request for c joins the first load of c.
        Assert.Equal(["c1", "c2", "a", "b"], answers.Labels);
        // The log line starts with a space, so splitting " 开始异步加载 m/c.unity3d x" gives an empty
        // first part and the bundle name at index 2.
        Assert.Equal(
            ["m/c.unity3d", "m/a.unity3d", "m/b.unity3d"],
            res.Infos.Where(l => l.StartsWith(" 开始异步加载 ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).Distinct());
        // Null again once the queue has drained.
        Assert.Null(res.Manager.mLoadingAssetBundleInfo);
    }

    [Fact]
    public void ABundleTheTableDoesNotKnowIsAnsweredWithNothing()
    {
        using var res = CommonOverShared();
        var answers = new Answers();

        res.Manager.LoadAsset<Sprite>("ui/unknown", ["a"], answers.For("first"));
        res.Settle();
        res.Manager.LoadAsset<Sprite>("ui/unknown", ["a"], answers.For("again"));
        res.Settle();

        Assert.Empty(answers.Of("first"));
        Assert.Empty(answers.Of("again"));
        // The entry stays behind in state Loading with no bundle and no reference. The second
        // request is still answered, and the error is logged once for both.
        var entry = res.Entry("ui/unknown.unity3d");
        Assert.Equal(LoadState.Loading, entry.loadState);
        Assert.Null(entry.m_AssetBundle);
        Assert.Equal(0, entry.m_ReferencedCount);
        Assert.Equal(["现有的所有依赖文件中不包含ui/unknown.unity3d，加载失败"], res.Errors);
        Assert.Null(res.Manager.LoadSyncSprite("ui/unknown", "a"));
    }

    [Fact]
    public void ABundleTheEngineCannotOpenIsLoadedWithoutABundle()
    {
        using var res = new ResourceHarness();
        // Puts the name in the table without a bundle file, so the lookup succeeds and opening the
        // bundle fails.
        res.ListOnly("ui/gone.unity3d");
        res.Init();
        var answers = new Answers();

        res.Manager.LoadAsset<Sprite>("ui/gone", ["a", "b"], answers.For("gone"));
        res.Settle();

        Assert.Empty(answers.Of("gone"));
        var entry = res.Entry("ui/gone.unity3d");
        // Unlike a bundle the table does not know, this one ends as Loaded and holds a reference
        // although its bundle is null. The answer is empty rather than two null slots.
        Assert.Equal(LoadState.Loaded, entry.loadState);
        Assert.Null(entry.m_AssetBundle);
        Assert.Equal(1, entry.m_ReferencedCount);
        Assert.Contains(res.Errors, l => l.Contains("ui/gone.unity3d", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingCallbackDoesNotStopTheQueue()
    {
        using var res = CommonOverShared();
        var answers = new Answers();

        // The exception must be caught around the callback; otherwise base/shared behind it would
        // never be answered. The log has to carry both the message and the bundle name.
        res.Manager.LoadAsset<Sprite>("ui/common", ["a"], _ => throw new InvalidOperationException("boom"));
        res.Manager.LoadAsset<Sprite>("base/shared", ["s"], answers.For("next"));
        res.Settle();

        Assert.Equal(["s"], answers.NamesOf("next"));
        Assert.Contains(res.Errors, l => l.Contains("boom", StringComparison.Ordinal) && l.Contains(Common, StringComparison.Ordinal));
    }

    [Fact]
    public void EachCallbackRunsAFrameAfterItsAssetsAreLoaded()
    {
        using var res = CommonOverShared();
        var answers = new Answers();
        // Loading the bundle beforehand keeps its opening time out of the measurement.
        res.Manager.PreloadAssetBundle("ui/common", answers.For("preload"));
        res.Settle();
        var startFrame = res.World.TimeState.frameCount;

        res.Manager.LoadAsset<Sprite>("ui/common", ["a"], answers.For("a"));
        res.Settle();

        // Strictly more than one frame later: asked in frame 10, the answer may come in frame 12
        // at the earliest.
        Assert.True(answers.FrameOf("a") > startFrame + 1, $"answered in frame {answers.FrameOf("a")}, asked in {startFrame}");
    }
}

using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

/// <summary>
/// Loading a bundle after its dependencies gives the same registry, counts and errors whichever
/// pipeline asked: each case runs once through the asynchronous queue and once synchronously.
/// </summary>
public sealed class DependencyWalkTests
{
    const string A = "ui/a.unity3d";

    /// <summary>The bundles of each case; "ui/a" is the one asked for.</summary>
    static void Build(ResourceHarness res, string layout)
    {
        switch (layout)
        {
            case "unknown dependency":
                res.Bundle(A, b => b.Sprites("x"), dependsOn: ["base/none.unity3d"]);
                break;
            case "dependency without a file":
                res.ListOnly("base/gone.unity3d");
                res.Bundle(A, b => b.Sprites("x"), dependsOn: ["base/gone.unity3d"]);
                break;
            case "dependency listed twice":
                res.Bundle("base/c.unity3d", b => b.Sprites("c"));
                res.Bundle(A, b => b.Sprites("x"), dependsOn: ["base/c.unity3d", "base/c.unity3d"]);
                break;
            case "itself as dependency":
                res.Bundle(A, b => b.Sprites("x"), dependsOn: [A]);
                break;
            case "shared deeper dependency":
                res.Bundle("base/d.unity3d", b => b.Sprites("d"));
                res.Bundle("base/c.unity3d", b => b.Sprites("c"), dependsOn: ["base/d.unity3d"]);
                res.Bundle(A, b => b.Sprites("x"), dependsOn: ["base/c.unity3d", "base/d.unity3d"]);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(layout), layout, null);
        }
    }

    public static TheoryData<string, bool, string[], string[]> Cases()
    {
        var data = new TheoryData<string, bool, string[], string[]>();
        void Add(string layout, string[] registry, params string[] errors)
        {
            data.Add(layout, false, registry, errors);
            data.Add(layout, true, registry, errors);
        }
        // An unknown dependency stays loading with nothing; its dependent loads all the same.
        Add("unknown dependency",
            ["ui/a.unity3d Loaded 1 bundle", "base/none.unity3d Loading 0 none"],
            "现有的所有依赖文件中不包含base/none.unity3d，加载失败");
        // A dependency the engine cannot open is loaded without a bundle and holds its reference.
        Add("dependency without a file",
            ["ui/a.unity3d Loaded 1 bundle", "base/gone.unity3d Loaded 1 none"],
            "ResourceManager: bundle base/gone.unity3d could not be loaded");
        // Each mention counts: loaded for the first, found loaded for the second.
        Add("dependency listed twice", ["ui/a.unity3d Loaded 1 bundle", "base/c.unity3d Loaded 2 bundle"]);
        Add("itself as dependency", ["ui/a.unity3d Loaded 1 bundle"]);
        // d is loaded for c (its own reference), then found loaded by a.
        Add("shared deeper dependency",
            ["ui/a.unity3d Loaded 1 bundle", "base/c.unity3d Loaded 1 bundle", "base/d.unity3d Loaded 2 bundle"]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void BothPipelinesWalkDependenciesAlike(string layout, bool sync, string[] registry, string[] errors)
    {
        using var res = new ResourceHarness();
        Build(res, layout);
        res.Init();

        EngineObject? asset;
        if (sync) asset = res.Manager.LoadSyncSprite(A, "x");
        else
        {
            EngineObject?[]? answer = null;
            res.Manager.LoadAsset<Sprite>(A, ["x"], r => answer = r);
            res.Settle();
            asset = Assert.Single(answer!);
        }

        Assert.Equal("x", asset?.name);
        Assert.Equal(
            registry.Order(StringComparer.Ordinal),
            res.Manager.m_LoadedAssetBundles.Values
                .Select(e => $"{e.abName} {e.loadState} {e.m_ReferencedCount} {(e.m_AssetBundle is null ? "none" : "bundle")}")
                .Order(StringComparer.Ordinal));
        Assert.Equal(errors.Length, res.Errors.Count);
        for (var i = 0; i < errors.Length; i++) Assert.StartsWith(errors[i], res.Errors[i], StringComparison.Ordinal);
    }

    [Fact]
    public void ASyncLoadSkipsADependencyTheQueueIsStillLoadingWithoutCountingIt()
    {
        using var res = new ResourceHarness();
        res.Bundle("base/c.unity3d", b => b.Sprites("c"));
        res.Bundle(A, b => b.Sprites("x"), dependsOn: ["base/c.unity3d"]);
        res.Bundle("ui/b.unity3d", b => b.Sprites("y"), dependsOn: ["base/c.unity3d"]);
        res.Init();
        res.Manager.LoadAsset<Sprite>(A, ["x"], null);
        Assert.Equal(LoadState.Loading, res.Entry("base/c.unity3d").loadState);

        Assert.Equal("y", res.Manager.LoadSyncSprite("ui/b", "y")?.name);
        res.Settle();

        // c's own load stands for a; b found it loading, so b neither waited for it nor counted.
        Assert.Equal(1, res.Count("base/c.unity3d"));
        Assert.Equal(LoadState.Loaded, res.Entry(A).loadState);
        Assert.Empty(res.Errors);
    }
}

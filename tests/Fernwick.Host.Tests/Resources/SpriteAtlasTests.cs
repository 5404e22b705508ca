/*
 * Tests how the resource manager finds a sprite atlas through a table of atlas names, records it,
 * hands it out again and drops it. Each test builds its own harness with WithAtlases, acts on the
 * manager, then reads the atlas registry, the bundle count and the collected log lines. Log texts
 * are compared exactly, so a reworded manager message fails here even when the loading still
 * works.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

public sealed class SpriteAtlasTests
{
    const string Atlases = "ui/atlas.unity3d";
    const string Other = "ui/other.unity3d";

    /// <summary>
    /// The second table also lists "Absent", for which the bundle has no asset: that gives a name
    /// the table knows and the load cannot satisfy. Both bundles carry their own "sheet", because
    /// an atlas takes its texture from its own bundle.
    /// </summary>
    static ResourceHarness WithAtlases()
    {
        var res = new ResourceHarness();
        res.Bundle(Atlases, b => b
            .Add("sheet", "Texture", TestPayloads.Png())
            .AddText("Icons", "SpriteAtlas", TestPayloads.Atlas("Icons", "sheet", "coin", "gem"))
            .AddText("Badges", "SpriteAtlas", TestPayloads.Atlas("Badges", "sheet", "star")),
            atlases: ["Icons", "Badges"]);
        res.Bundle(Other, b => b
            .Add("sheet", "Texture", TestPayloads.Png())
            .AddText("Flags", "SpriteAtlas", TestPayloads.Atlas("Flags", "sheet", "red")),
            atlases: ["Flags", "Absent"]);
        res.Init();
        return res;
    }

    /// <summary>
    /// Matches on the start of the line, leading space included. An atlas served from the registry
    /// writes no such line, so the count tells real loads from reuse.
    /// </summary>
    static int SyncLoads(ResourceHarness res) => res.Infos.Count(l => l.StartsWith(" 开始同步加载 ", StringComparison.Ordinal));

    [Fact]
    public void AnAtlasIsLoadedOnceFromTheBundleTheTableNames()
    {
        using var res = WithAtlases();

        var first = res.Manager.GetSpriteAtlasByName("ICONS");
        var second = res.Manager.GetSpriteAtlasByName("icons");

        Assert.NotNull(first);
        // Both spellings fold to the key "icons", so the second call finds the first one's record;
        // the bundle's count below stays at 1 after two lookups.
        Assert.Same(first, second);
        Assert.Equal(2, first.spriteCount);
        Assert.Equal(1, SyncLoads(res));
        Assert.Contains(" 开始同步加载 " + Atlases + " icons", res.Infos);
        var known = res.Manager.m_SpriteAtlas["icons"];
        Assert.Equal(Atlases, known.abName);
        Assert.Equal(1, res.Count(Atlases));
    }

    [Fact]
    public void AnAtlasUnloadedByNameIsLoadedAgainNextTime()
    {
        using var res = WithAtlases();
        var first = res.Manager.GetSpriteAtlasByName("Icons");

        // Takes the atlas name, and folds its case: "Icons" removes the record kept under "icons".
        res.Manager.UnLoadSpriteAtlasBySpriteName("Icons");
        var again = res.Manager.GetSpriteAtlasByName("Icons");

        Assert.False(EngineObject.Alive(first));
        Assert.True(EngineObject.Alive(again));
        Assert.NotSame(first, again);
        Assert.Equal(2, SyncLoads(res));
        Assert.Contains("移除图集icons", res.Infos);
        Assert.Equal("coin", again!.GetSprite("coin")?.name);
    }

    [Fact]
    public void ReleasingTheLastReferenceUnloadsTheAtlasesRecordedFromTheBundle()
    {
        using var res = WithAtlases();
        var icons = res.Manager.GetSpriteAtlasByName("Icons");
        var badges = res.Manager.GetSpriteAtlasByName("Badges");
        var flags = res.Manager.GetSpriteAtlasByName("Flags");
        // Drops the lines of the three loads, so the exact list below holds the unload's lines
        // alone.
        res.Log.Clear();

        res.Manager.UnloadAssetBundle(Atlases, false);

        // Both bundles are in memory before and one after. A single unload call is enough although
        // two atlases came from the bundle, and both of them go with it.
        Assert.Equal(
        [
            "2 assetbundle(s) in memory before unloading " + Atlases,
            "移除图集icons",
            "移除图集badges",
            "移除图集AB" + Atlases + "中的所有图集",
            Atlases + " has been unloaded successfully",
            "1 assetbundle(s) in memory after unloading " + Atlases,
        ], res.Infos);
        Assert.False(EngineObject.Alive(icons));
        Assert.False(EngineObject.Alive(badges));
        Assert.True(EngineObject.Alive(flags));
        Assert.Equal(["flags"], res.Manager.m_SpriteAtlas.Keys);
    }

    [Fact]
    public void AtlasesStayWhileTheirBundleIsReferenced()
    {
        using var res = WithAtlases();
        var icons = res.Manager.GetSpriteAtlasByName("Icons");
        Assert.Equal(1, res.Count(Atlases));
        res.Log.Clear();

        // With the bundle's count still at 1 the call leaves the atlases alone and logs nothing;
        // the test above shows them going with the last reference.
        res.Manager.UnLoadSpriteAtlasByAssetBundleName(Atlases);

        Assert.True(EngineObject.Alive(icons));
        Assert.Empty(res.Infos);
    }

    [Fact]
    public void ForgettingAnAtlasKeepsItLoadedAndUsesTheNameAsGiven()
    {
        using var res = WithAtlases();
        var icons = res.Manager.GetSpriteAtlasByName("Icons");

        // Unlike the lookup, this call does not fold case: "Icons" misses the key "icons" and
        // warns, and only the second call removes the record. The atlas object itself stays alive.
        res.Manager.UnloadSpriteAtlas("Icons");
        Assert.Equal(["spriteAtlasName no exist in all SpriteAtlas"], res.Warnings);
        res.Manager.UnloadSpriteAtlas("icons");

        Assert.Empty(res.Manager.m_SpriteAtlas);
        Assert.True(EngineObject.Alive(icons));
        Assert.Single(res.Warnings);
    }

    [Theory]
    [InlineData("Nothing", "nothing")]
    [InlineData("", "")]
    public void AnAtlasTheTableDoesNotKnowIsNull(string name, string logged)
    {
        using var res = WithAtlases();

        Assert.Null(res.Manager.GetSpriteAtlasByName(name));

        Assert.Equal(["??????????  图集中没有 " + logged], res.Infos);
    }

    [Fact]
    public void AnAtlasTheBundleLacksIsNullAndNotRecorded()
    {
        using var res = WithAtlases();

        // The table sends this name to the other bundle, so a load does start and fails at the
        // asset. No null record may be left behind in the registry.
        Assert.Null(res.Manager.GetSpriteAtlasByName("Absent"));

        Assert.Empty(res.Manager.m_SpriteAtlas);
        Assert.Contains(">> ResourceManager > OnStartAssetLoad > LoadAsset Empty > abName = " + Other + ", assetName = absent", res.Warnings);
    }

    [Theory]
    [InlineData("icons", Atlases)]
    [InlineData("Icons", "")]
    [InlineData("flags", Other)]
    [InlineData("none", "")]
    public void TheAtlasBundleNameIsLookedUpAsGiven(string name, string abName)
    {
        // No atlas is loaded first: the answer comes from the table alone, and a miss is an empty
        // string, not null.
        using var res = WithAtlases();
        Assert.Equal(abName, res.Manager.GetSpriteAtlasAbName(name));
    }

    [Fact]
    public void UnloadingAnAtlasNeverLoadedDoesNothing()
    {
        using var res = WithAtlases();

        res.Manager.UnLoadSpriteAtlasBySpriteName("Icons");

        // The log is not cleared beforehand, so this also relies on the set-up writing no info or
        // warning lines.
        Assert.Empty(res.Infos);
        Assert.Empty(res.Warnings);
    }
}

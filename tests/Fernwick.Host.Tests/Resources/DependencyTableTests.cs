/*
 * Checks the dependency table that ResourceManager reads from its data folder: what it takes from
 * the table, when it reads it again, and which tables it turns down. Tests either let the harness
 * produce the table or write the JSON themselves, then call Init, CheckSyncModuleDependency or
 * Initialize to have it read. A rejected table leaves the previous table object in place, while
 * atlas names build up across accepted tables in a dictionary of their own.
 */
using Fernwick.Engine;
using Fernwick.Manifests;

namespace Fernwick.Host.Tests.Resources;

public sealed class DependencyTableTests
{
    [Fact]
    public void InitReadsTheTableFromTheDataFolder()
    {
        using var res = new ResourceHarness();
        res.Bundle("ui/atlas.unity3d", b => b.Sprites("x"), atlases: ["Icons", "UI_Main"]);
        res.Bundle("ui/common.unity3d", dependsOn: ["ui/atlas.unity3d"]);

        res.Init();

        Assert.Equal(Util.GetRelativePath(), res.Manager.m_BaseDownloadingURL);
        Assert.Equal(["ui/atlas.unity3d"], res.Manager.m_ModuleDependency.dependency["ui/common.unity3d"]);
        // Atlas names are keyed in lower case, so "Icons" is found as "icons".
        Assert.Equal("ui/atlas.unity3d", res.Manager.m_SpriteAtlasName["icons"]);
        Assert.Equal("ui/atlas.unity3d", res.Manager.m_SpriteAtlasName["ui_main"]);
        Assert.Empty(res.Errors);
    }

    [Fact]
    public void AMissingTableIsAnErrorAndTheManagerKeepsAnEmptyOne()
    {
        using var res = new ResourceHarness();
        var answers = new Answers();

        // Calls the manager's own Init with no table in the data folder. The first error comes
        // from that read and the second from the request, which finds nothing in the empty table.
        res.Manager.Init();
        res.Manager.LoadAsset<Sprite>("ui/common", ["a"], answers.For("a"));
        res.Settle();

        Assert.Equal([" CheckModuleDependency not exist", "现有的所有依赖文件中不包含ui/common.unity3d，加载失败"], res.Errors);
        Assert.Empty(res.Manager.m_ModuleDependency.dependency);
        Assert.Empty(answers.Of("a"));
    }

    /// <summary>
    /// Three ways to fail: text that is not JSON, JSON with an array at the root, and a dependency
    /// value that is a number instead of a list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"dependency\": {\"ui/a.unity3d\": 7}}")]
    public void AnUnreadableOrMalformedTableLeavesThePreviousOne(string text)
    {
        using var res = new ResourceHarness();
        res.Bundle("ui/a.unity3d", atlases: ["Icons"]);
        res.Init();
        var before = res.Manager.m_ModuleDependency;

        File.WriteAllText(res.DataPath + ModuleDependency.FileName, text);
        res.Manager.CheckSyncModuleDependency();
        // With the file gone, the second check reports a missing table and not a malformed one,
        // hence two different errors.
        File.Delete(res.DataPath + ModuleDependency.FileName);
        res.Manager.CheckSyncModuleDependency();

        // The same object, not an equal copy: a failed read must not replace the table.
        Assert.Same(before, res.Manager.m_ModuleDependency);
        Assert.Equal(2, res.Errors.Count);
        Assert.Contains(ModuleDependency.FileName, res.Errors[0]);
        Assert.Equal(" CheckModuleDependency not exist", res.Errors[1]);
    }

    [Fact]
    public void AtlasNamesOfEarlierTablesStayAndNewOnesOverwrite()
    {
        using var res = new ResourceHarness();
        File.WriteAllText(res.DataPath + ModuleDependency.FileName,
            """{"dependency":{},"hash128":{},"spritenames":{"Old":"UI/One.unity3d","Moved":"ui/one.unity3d"}}""");
        res.Manager.Init();

        File.WriteAllText(res.DataPath + ModuleDependency.FileName,
            """{"dependency":{},"hash128":{},"spritenames":{"MOVED":"ui/two.unity3d","New":"ui/two.unity3d"}}""");
        res.Manager.CheckSyncModuleDependency();

        // Keys and bundle names are both lower-cased, which is why "MOVED" overwrites "Moved".
        // "Old" survives although the second table does not list it.
        Assert.Equal(
            new Dictionary<string, string> { ["old"] = "ui/one.unity3d", ["moved"] = "ui/two.unity3d", ["new"] = "ui/two.unity3d" },
            res.Manager.m_SpriteAtlasName);
        // The table itself keeps the original case and holds only the entries of the latest read.
        Assert.Equal(["MOVED", "New"], res.Manager.m_ModuleDependency.spritenames.Keys);
    }

    [Fact]
    public void InitializeRereadsTheTableThenCallsBack()
    {
        using var res = new ResourceHarness();
        res.Init();
        res.Bundle("ui/late.unity3d");
        File.WriteAllText(res.DataPath + ModuleDependency.FileName, new ModuleDependency { dependency = { ["ui/late.unity3d"] = [] } }.ToJson());
        // Starts at -1 to tell a callback that never ran from one that saw an empty table, which
        // would give 0.
        var calledWith = -1;

        // The callback counts the entries itself, so 1 proves that the new table was read before
        // it ran. The call after it shows that null is accepted as a callback.
        res.Manager.Initialize(() => calledWith = res.Manager.m_ModuleDependency.dependency.Count);
        res.Manager.Initialize(null);

        Assert.Equal(1, calledWith);
    }

    [Fact]
    public void BundlesAreRequestedWithTheTablesVersionHash()
    {
        using var res = new ResourceHarness();
        res.Bundle("ui/a.unity3d", b => b.Sprites("x"));
        res.Init();

        res.Manager.LoadSyncSprite("ui/a", "x");

        var hash = Hash128.Parse(res.Manager.m_ModuleDependency.hash128["ui/a.unity3d"]);
        // The cache holds one version, under the hash that the table lists for this bundle, so the
        // load must have passed that hash on.
        Assert.Equal([hash], Caching.GetCachedVersions("ui/a.unity3d"));
        res.Manager.ClearAssetBundleCache("ui/a.unity3d");
        Assert.Empty(Caching.GetCachedVersions("ui/a.unity3d"));
    }

    /// <summary>
    /// The outside name is tried once as the entry that has a dependency and once as the dependency
    /// itself.
    /// </summary>
    [Theory]
    [InlineData("../outside/evil.unity3d", "ui/a.unity3d")]
    [InlineData("ui/a.unity3d", "../outside/evil.unity3d")]
    public void ATableNamingABundleOutsideTheDataFolderIsRefused(string key, string dependencyName)
    {
        using var res = new ResourceHarness();
        res.Bundle("ui/a.unity3d", b => b.Sprites("a"));
        res.Init();
        var before = res.Manager.m_ModuleDependency;
        // A real bundle beside the data folder, so a read that escapes it would succeed.
        var outside = new AssetBundleBuilder("evil").Sprites("secret");
        Directory.CreateDirectory(res.DataPath + "../outside");
        outside.BuildToFile(res.DataPath + "../outside/evil.unity3d");
        var hostile = new ModuleDependency();
        hostile.dependency[key] = key == dependencyName ? [] : [dependencyName];
        // Gives the dependency an entry too, so both names are listed in either case and the
        // refusal cannot come from a missing entry.
        hostile.dependency[dependencyName] = [];
        File.WriteAllText(res.DataPath + ModuleDependency.FileName, hostile.ToJson());

        res.Manager.CheckSyncModuleDependency();

        // One bad name rejects the whole table, the valid ui/a entry included.
        Assert.Same(before, res.Manager.m_ModuleDependency);
        var error = Assert.Single(res.Errors);
        Assert.Contains("\"../outside/evil.unity3d\"", error);
        // The table still in force does not list the outside bundle, so asking for it by name
        // gives null; the last check confirms that the engine never opened it.
        Assert.Null(res.Manager.LoadSyncSprite("../outside/evil", "secret"));
        Assert.DoesNotContain(AssetBundle.GetAllLoadedAssetBundles(), b => b.name.Contains("evil", StringComparison.Ordinal));
    }
}

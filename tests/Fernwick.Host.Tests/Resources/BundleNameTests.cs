/*
 * Covers how ResourceManager turns the bundle names callers give into the one form it uses as a
 * key, and how it refuses names that have no module folder. GetRealAssetPath and the module lookup
 * are checked directly; the remaining tests go through the public operations to show that a
 * refused name leaves no trace and that different spellings reach one entry.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests.Resources;

public sealed class BundleNameTests
{
    /// <summary>
    /// Lower-casing comes before the extension check, so "UI/Common.UNITY3D" does not get a second
    /// extension. "StreamingAssets" is returned untouched, and only in exactly this spelling.
    /// </summary>
    [Theory]
    [InlineData("ui/common", "ui/common.unity3d")]
    [InlineData("UI/Common", "ui/common.unity3d")]
    [InlineData("UI/Common.UNITY3D", "ui/common.unity3d")]
    [InlineData("ui/common.unity3d", "ui/common.unity3d")]
    [InlineData("base/sub/Deep", "base/sub/deep.unity3d")]
    [InlineData("StreamingAssets", "StreamingAssets")]
    public void NamesAreLowerCasedWithTheExtension(string given, string expected)
    {
        using var res = new ResourceHarness();

        Assert.Equal(expected, res.Manager.GetRealAssetPath(given));
        Assert.Empty(res.Errors);
    }

    /// <summary>
    /// Without a slash the result is null and the lower-cased name is logged. An extension does not
    /// make up for the missing folder.
    /// </summary>
    [Theory]
    [InlineData("Common", "common")]
    [InlineData("streamingassets", "streamingassets")]
    [InlineData("common.unity3d", "common.unity3d")]
    [InlineData("", "")]
    public void ANameWithoutModuleFolderIsAnError(string given, string logged)
    {
        using var res = new ResourceHarness();

        Assert.Null(res.Manager.GetRealAssetPath(given));
        Assert.Equal(["GetRealAssetPath Error:>>" + logged], res.Errors);
    }

    /// <summary>
    /// Takes the text before the first slash: the whole name if there is none, and an empty string
    /// if the slash comes first.
    /// </summary>
    [Theory]
    [InlineData("ui/common.unity3d", "ui")]
    [InlineData("base/sub/deep.unity3d", "base")]
    [InlineData("nomodule", "nomodule")]
    [InlineData("/lead", "")]
    public void TheModuleIsTheFirstSegment(string abName, string module)
    {
        using var res = new ResourceHarness();
        Assert.Equal(module, res.Manager.GetModuleNameByAssetBundleName(abName));
    }

    /// <summary>
    /// Each entry passes "common", which has no module folder. Null callbacks will do because the
    /// name is refused before they matter; the casts only pick an overload.
    /// </summary>
    public static TheoryData<string, Action<ResourceManager>> Operations => new()
    {
        { "LoadAsset", m => m.LoadAsset<Sprite>("common", ["a"], null) },
        { "LoadSprite", m => m.LoadSprite("common", "a", (Scripting.LuaFunction?)null) },
        { "LoadAllPrefab", m => m.LoadAllPrefab("common", null) },
        { "PreloadAssetBundle", m => m.PreloadAssetBundle("common", (Action<EngineObject?[]>?)null) },
        { "LoadSyncSprite", m => m.LoadSyncSprite("common", "a") },
        { "UnloadAssetBundle", m => m.UnloadAssetBundle("common", false) },
        { "UnLoadAssetBundleDirect", m => m.UnLoadAssetBundleDirect("common", true) },
        { "UnLoadSpriteAtlasByAssetBundleName", m => m.UnLoadSpriteAtlasByAssetBundleName("common") },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void ABadNameFailsTheOperationBeforeAnythingHappens(string operation, Action<ResourceManager> call)
    {
        using var res = new ResourceHarness();
        res.Init();

        // The exception comes straight from the call, not from a later frame, and the checks below
        // show that nothing was queued, loaded or unloaded.
        var e = Assert.Throws<ArgumentException>(() => call(res.Manager));

        Assert.Contains("'common'", e.Message);
        // The operation's name serves as the failure message.
        Assert.True(res.Errors.Contains("GetRealAssetPath Error:>>common"), operation);
        Assert.Empty(res.Manager.m_LoadedAssetBundles);
        Assert.Empty(res.Manager.mLoadingAssetBundles);
        Assert.Null(res.Manager.mLoadingAssetBundleInfo);
        Assert.DoesNotContain(res.Infos, l => l.Contains("unloading"));
    }

    [Fact]
    public void MixedCaseNamesAddressOneEntry()
    {
        using var res = new ResourceHarness();
        res.Bundle("ui/common.unity3d", b => b.Sprites("a", "b"));
        res.Init();
        var answers = new Answers();

        res.Manager.LoadAsset<Sprite>("UI/Common", ["a"], answers.For("mixed"));
        res.Manager.LoadAsset<Sprite>("ui/common.unity3d", ["b"], answers.For("lower"));
        res.Settle();
        var sync = res.Manager.LoadSyncSprite("Ui/COMMON.unity3d", "a");

        Assert.Single(res.Manager.m_LoadedAssetBundles);
        // Two asynchronous requests and one synchronous load in three spellings share a single
        // reference.
        Assert.Equal(1, res.Count("ui/common.unity3d"));
        Assert.Equal(["a"], answers.NamesOf("mixed"));
        Assert.Equal(["b"], answers.NamesOf("lower"));
        Assert.Same(answers.Of("mixed")[0], sync);
        // This lookup takes the name as given, so only the lower-case name with its extension
        // would match.
        Assert.Null(res.Manager.GetLoadedAssetBundle("UI/Common"));
    }
}

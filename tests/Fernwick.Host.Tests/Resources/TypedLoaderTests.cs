/*
 * Tests the typed loaders in their three forms: synchronous calls that return the asset, host
 * callbacks, and script functions. The tests share the bundles of EveryKind, which hold assets of
 * many types under known names. The asynchronous tests issue their requests together, call Settle
 * once, and compare the answers as strings in order of arrival. That order goes by bundle, so it
 * can differ from the order of the requests. ScriptProbe collects the answers on the script side
 * in a Lua table.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests.Resources;

public sealed class TypedLoaderTests
{
    const string All = "game/all.unity3d";
    /// <summary>
    /// Not without content: it holds one text asset. Asking it for all templates therefore gives an
    /// empty array from a bundle that does load, which differs from the answer for a bundle that
    /// cannot be loaded.
    /// </summary>
    const string Empty = "game/empty.unity3d";

    /// <summary>One asset of every kind the loaders serve, and a bundle with a text only.</summary>
    static ResourceHarness EveryKind()
    {
        var res = new ResourceHarness();
        res.Bundle(All, b => b
            .AddText("hero", "TemplateAsset", """{"name":"hero"}""")
            .Add("sheet", "Texture", TestPayloads.Png())
            .AddText("Icons", "SpriteAtlas", TestPayloads.Atlas("Icons", "sheet", "a", "b"))
            .Sprites("coin")
            .Add("ding", "AudioClip", TestPayloads.Wav())
            .AddText("notes", "TextAsset", "some text")
            .AddText("intro", "VideoClip", """{"width":2,"height":2,"frameRate":30,"frameCount":3}""")
            .AddText("spine", "DataAsset", """{"bones":[]}""", """{"type":"SkeletonData"}""")
            .Add("main", "Font", FontAssetLoaderTests.FontBytes())
            .AddText("glowShader", "Shader", "void main() { }")
            .AddText("glow", "Material", """{"shader":"glowShader"}"""));
        res.Bundle(Empty, b => b.AddText("only", "TextAsset", "x"));
        // Known by name only, with no content added, so requests for it take the path of a bundle
        // that fails to load.
        res.ListOnly("game/gone.unity3d");
        res.Init();
        return res;
    }

    /// <summary>
    /// Each row is loader, asset name and expected type, where null means the loader must return
    /// null. The skeleton loader takes two types: "spine" comes back as DataAsset and "notes" as
    /// TextAsset, but the sprite "coin" is refused.
    /// </summary>
    public static TheoryData<string, string, Type?> SyncLoads => new()
    {
        { nameof(ResourceManager.LoadSyncPrefab), "hero", typeof(TemplateAsset) },
        { nameof(ResourceManager.LoadSyncSpriteAtlas), "Icons", typeof(SpriteAtlas) },
        { nameof(ResourceManager.LoadSyncSprite), "coin", typeof(Sprite) },
        { nameof(ResourceManager.LoadSyncSound), "ding", typeof(AudioClip) },
        { nameof(ResourceManager.LoadSyncTextAsset), "notes", typeof(TextAsset) },
        { nameof(ResourceManager.LoadSyncVideo), "intro", typeof(VideoClip) },
        { nameof(ResourceManager.LoadSyncSpineSkeletonData), "spine", typeof(DataAsset) },
        { nameof(ResourceManager.LoadSyncSpineSkeletonData), "notes", typeof(TextAsset) },
        { nameof(ResourceManager.LoadSyncSpineSkeletonData), "coin", null },
        { nameof(ResourceManager.LoadSyncTMPFontAsset), "main", typeof(FontAsset) },
        { nameof(ResourceManager.LoadSyncTMPFontAsset), "notes", null },
        { nameof(ResourceManager.LoadSyncMaterialAsset), "glow", typeof(Material) },
        { nameof(ResourceManager.LoadSyncSprite), "hero", null },
        { nameof(ResourceManager.LoadSyncPrefab), "missing", null },
    };

    /// <summary>
    /// Turns the loader name of a row into a direct call. A loader added to SyncLoads needs an arm
    /// here too, or its row fails with the exception of the last arm.
    /// </summary>
    static EngineObject? CallSync(ResourceManager m, string loader, string abName, string assetName) => loader switch
    {
        nameof(ResourceManager.LoadSyncPrefab) => m.LoadSyncPrefab(abName, assetName),
        nameof(ResourceManager.LoadSyncSpriteAtlas) => m.LoadSyncSpriteAtlas(abName, assetName),
        nameof(ResourceManager.LoadSyncSprite) => m.LoadSyncSprite(abName, assetName),
        nameof(ResourceManager.LoadSyncSound) => m.LoadSyncSound(abName, assetName),
        nameof(ResourceManager.LoadSyncTextAsset) => m.LoadSyncTextAsset(abName, assetName),
        nameof(ResourceManager.LoadSyncVideo) => m.LoadSyncVideo(abName, assetName),
        nameof(ResourceManager.LoadSyncSpineSkeletonData) => m.LoadSyncSpineSkeletonData(abName, assetName),
        nameof(ResourceManager.LoadSyncTMPFontAsset) => m.LoadSyncTMPFontAsset(abName, assetName),
        nameof(ResourceManager.LoadSyncMaterialAsset) => m.LoadSyncMaterialAsset(abName, assetName),
        _ => throw new ArgumentOutOfRangeException(nameof(loader), loader, null),
    };

    [Theory]
    [MemberData(nameof(SyncLoads))]
    public void SyncLoadersGiveTheAssetOfTheirType(string loader, string assetName, Type? expected)
    {
        using var res = EveryKind();

        var asset = CallSync(res.Manager, loader, "Game/All", assetName);

        // Compares the exact runtime type, so a base or derived type would fail. A null asset
        // gives a null type, which matches the rows that expect null.
        Assert.Equal(expected, asset?.GetType());
        if (asset is not null) Assert.Equal(assetName, asset.name, ignoreCase: true);
    }

    [Fact]
    public void HostCallbacksReceiveTheAssetOrNull()
    {
        using var res = EveryKind();
        var got = new List<string>();

        // The casts fix the delegate type, and with it the overload that takes a host callback.
        res.Manager.LoadPrefab(All, "hero", (Action<TemplateAsset?>)(t => got.Add("prefab:" + (t?.name ?? "null"))));
        res.Manager.LoadPrefab(All, "missing", (Action<TemplateAsset?>)(t => got.Add("prefab:" + (t?.name ?? "null"))));
        // The array keeps the order of the names asked for, with null in the place of the missing
        // one.
        res.Manager.LoadPrefab(All, ["missing", "hero"], (Action<EngineObject?[]>)(r => got.Add("prefabs:" + string.Join(",", r.Select(a => a?.name ?? "null")))));
        res.Manager.LoadVideoCS(All, "intro", v => got.Add("video:" + v?.frameCount));
        res.Manager.LoadVideoCS(All, "notes", v => got.Add("video:" + (v is null ? "null" : "?")));
        res.Manager.LoadPrefab("game/gone", "hero", (Action<TemplateAsset?>)(t => got.Add("gone:" + (t is null ? "null" : "?"))));
        // The bundle does hold a text asset, yet the array is empty: preloading hands over no
        // assets.
        res.Manager.PreloadAssetBundle(Empty, (Action<EngineObject?[]>)(r => got.Add("preload:" + r.Length)));
        res.Settle();

        Assert.Equal(
            ["prefab:hero", "prefab:null", "prefabs:null,hero", "video:3", "video:null", "gone:null", "preload:0"],
            got);
    }

    /// <summary>A script function that records how many arguments each call got, and the first.</summary>
    sealed class ScriptProbe : IDisposable
    {
        /// <summary>
        /// Holds the global table "calls", so the recording functions and the read-back must use
        /// this same VM.
        /// </summary>
        readonly LuaVM vm = new();

        public ScriptProbe() => vm.DoString("calls = {}");

        /// <summary>
        /// The label is pasted into Lua source between single quotes, so it must not contain a
        /// quote or a backslash. select('#', ...) also counts nil arguments, which tells a call
        /// with one nil (n = 1) from a call with none (n = 0); "first" is nil in both.
        /// </summary>
        public LuaFunction Function(string label) =>
            (LuaFunction)vm.DoString($"return function(...) calls[#calls + 1] = {{ label = '{label}', n = select('#', ...), first = ... }} end")[0]!;

        /// <summary>Each call as "label/argument count/first argument".</summary>
        public string[] Calls()
        {
            var count = Convert.ToInt32(vm.DoString("return #calls")[0]);
            var calls = new string[count];
            // Lua tables count from 1 and the array from 0, so call 1 goes into slot 0.
            for (var i = 1; i <= count; i++)
            {
                var r = vm.DoString($"local c = calls[{i}] return c.label, c.n, c.first");
                calls[i - 1] = $"{r[0]}/{r[1]}/{Describe(r[2])}";
            }
            return calls;
        }

        /// <summary>
        /// A nil argument prints as "nil" and a null element inside an array as "null", so the two
        /// stay distinguishable. A value of another type shows its type name, which makes an
        /// unexpected shape visible in the failed comparison.
        /// </summary>
        static string Describe(object? value) => value switch
        {
            null => "nil",
            EngineObject o => o.name,
            EngineObject?[] array => "[" + string.Join(",", array.Select(a => a?.name ?? "null")) + "]",
            _ => value.GetType().Name,
        };

        public void Dispose() => vm.Dispose();
    }

    [Fact]
    public void ScriptFunctionsAreCalledInTheShapeOfTheirLoader()
    {
        using var res = EveryKind();
        using var script = new ScriptProbe();
        var m = res.Manager;
        // Kept in a variable because the last assertion checks that the manager has released the
        // function after its single call.
        var released = script.Function("released");

        m.LoadSprite(All, "coin", script.Function("sprite"));
        m.LoadSprite(All, "missing", script.Function("missing"));
        m.LoadSprite("game/gone", "coin", script.Function("no-bundle"));
        // "hero" exists as a template; asked for as a sprite it is answered like a missing asset,
        // with one nil argument.
        m.LoadSprite(All, "hero", script.Function("mistyped"));
        m.LoadSpineSkeletonData(All, "coin", script.Function("not-skeleton"));
        m.LoadSpineSkeletonData(All, "spine", script.Function("skeleton"));
        m.LoadSprite(All, ["coin", "missing"], script.Function("several"));
        m.LoadAllPrefab(Empty, script.Function("all-prefabs"));
        m.LoadAllSound(All, script.Function("all-sounds"));
        m.LoadTextAsset(Empty, "only", script.Function("text"));
        m.PreloadAssetBundle(Empty, script.Function("preload"));
        m.LoadSound(All, "ding", released);
        res.Settle();

        // Answers come grouped by bundle, in the order the bundles were first asked for: all of
        // All's, then the missing bundle's, then Empty's. So "released", requested last, arrives
        // before "no-bundle", requested third. A failed bundle calls the function with no
        // arguments at all, not with nil.
        Assert.Equal(
        [
            "sprite/1/coin", "missing/1/nil", "mistyped/1/nil", "not-skeleton/1/nil", "skeleton/1/spine",
            "several/1/[coin,null]", "all-sounds/1/[ding]", "released/1/ding",
            "no-bundle/0/nil",
            "all-prefabs/1/[]", "text/1/only", "preload/1/[]",
        ], script.Calls());
        Assert.False(released.IsAlive);
    }

    [Fact]
    public void EveryAsynchronousScriptLoaderAnswersWithItsType()
    {
        using var res = EveryKind();
        using var script = new ScriptProbe();
        var m = res.Manager;

        m.LoadPrefab(All, "hero", script.Function("prefab"));
        m.LoadPrefab(All, ["hero"], script.Function("prefabs"));
        m.LoadSpriteAtlas(All, "Icons", script.Function("atlas"));
        m.LoadSpriteAtlas(All, ["Icons"], script.Function("atlases"));
        m.LoadAllSpriteAtlas(All, script.Function("all-atlases"));
        m.LoadAllSprite(All, script.Function("all-sprites"));
        m.LoadSound(All, ["ding"], script.Function("sounds"));
        // "hero" is no text asset, so its place in the answer is null: [notes,null].
        m.LoadTextAsset(All, ["notes", "hero"], script.Function("texts"));
        m.LoadAllTextAsset(Empty, script.Function("all-texts"));
        m.LoadVideo(All, "intro", script.Function("video"));
        m.LoadVideo(All, ["intro"], script.Function("videos"));
        m.LoadSpineSkeletonData(All, ["spine"], script.Function("skeletons"));
        res.Settle();

        // "all-texts" is requested before the videos and skeletons but arrives last, since it
        // waits for the second bundle while the others are served from the first.
        Assert.Equal(
        [
            "prefab/1/hero", "prefabs/1/[hero]", "atlas/1/Icons", "atlases/1/[Icons]", "all-atlases/1/[Icons]",
            "all-sprites/1/[coin]", "sounds/1/[ding]", "texts/1/[notes,null]", "video/1/intro", "videos/1/[intro]",
            "skeletons/1/[spine]", "all-texts/1/[only]",
        ], script.Calls());
    }
}

/*
 * Runs Lua chunks against a real resource manager and checks the outcome from the host side.
 * Scripted prepares the bundle, the bindings, the global rm and an empty global table named calls.
 * Script callbacks append words to that table, and Calls reads them back after Settle has let the
 * queued loads finish.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests.Resources;

/// <summary>
/// The resource manager as scripts call it through the binding: optional callbacks and flags may be
/// left out or given as nil, script functions get the script shapes, and the manager's state stays
/// the host's.
/// </summary>
public sealed class ScriptCallTests
{
    const string Ui = "ui/panels.unity3d";

    /// <summary>
    /// The caller owns both results and disposes them; with the using order in the tests, the VM
    /// goes before the harness.
    /// </summary>
    static (ResourceHarness res, LuaVM vm) Scripted()
    {
        var res = new ResourceHarness();
        // The bundle holds one template and one sprite, so asking for "coin" as a prefab gives a
        // case of the wrong type.
        res.Bundle(Ui, b => b.AddText("hero", "TemplateAsset", """{"name":"hero"}""").Sprites("coin"));
        res.Init();
        var vm = new LuaVM();
        HostBindings.Register(vm);
        vm.SetGlobal("rm", res.Manager);
        vm.DoString("calls = {}");
        return (res, vm);
    }

    /// <summary>
    /// Entries are joined and split on spaces, so a recorded word must not contain one. An empty
    /// table gives an empty array.
    /// </summary>
    static string[] Calls(LuaVM vm) =>
        [.. vm.DoString("return table.concat(calls, ' ')")[0]!.ToString()!.Split(' ', StringSplitOptions.RemoveEmptyEntries)];

    [Fact]
    public void CallbacksAndFlagsMayBeLeftOutOrNil()
    {
        var (res, vm) = Scripted();
        using var _ = res;
        using var __ = vm;

        vm.DoString("""
            rm:LoadPrefab("UI/Panels", "hero", nil)
            rm:LoadPrefab("ui/panels", "hero")
            rm:LoadPrefab("ui/panels", { "hero" })
            rm:LoadSprite("ui/panels", "coin")
            rm:LoadAllSprite("ui/panels")
            rm:PreloadAssetBundle("ui/panels")
            rm:PreloadAssetBundle("ui/panels", nil)
            rm:Initialize()
            rm:Initialize(nil)
            rm:Initialize(function() calls[#calls + 1] = "initOK" end)
            """, "nil.lua");
        res.Settle();
        // Only the last call passed a function, so one word is recorded.
        Assert.Equal(["initOK"], Calls(vm));
        // All these requests went to one bundle, which still counts a single reference.
        Assert.Equal(1, res.Count(Ui));

        // Without the flag an unload keeps the assets loaded from the bundle.
        var hero = res.Manager.LoadSyncPrefab(Ui, "hero");
        vm.DoString("""rm:UnloadAssetBundle("ui/panels")""", "unload.lua");
        Assert.Null(res.Manager.GetLoadedAssetBundle(Ui));
        Assert.True(EngineObject.Alive(hero));

        // The bundle is loaded again so that the direct unload has something to remove; the two
        // unloads together give the two success lines counted below.
        res.Manager.LoadSyncPrefab(Ui, "hero");
        res.Manager.LoadSyncPrefab("ui/other", "x");
        vm.DoString("""rm:UnLoadAssetBundleDirect("ui/panels")""", "direct.lua");
        Assert.Null(res.Manager.GetLoadedAssetBundle(Ui));
        Assert.Equal(2, res.Infos.Count(l => l == "ui/panels.unity3d has been unloaded successfully"));
    }

    [Fact]
    public void ScriptFunctionsGetTheScriptShapesOfTemplateLoadsAndPreloads()
    {
        var (res, vm) = Scripted();
        using var _ = res;
        using var __ = vm;

        // The select('#', ...) call counts arguments including nil, so "mistyped/1/nil" proves the
        // callback received one explicit nil rather than nothing. A list of names gives one array
        // with a slot for each name, found or not, hence "several/1/2", and a preload gives an
        // empty array.
        vm.DoString("""
            local function record(label, array)
              return function(...)
                local first = ...
                local shown = first == nil and "nil" or (array and first.Length) or first.name
                calls[#calls + 1] = label .. "/" .. select('#', ...) .. "/" .. tostring(shown)
              end
            end
            rm:LoadPrefab("ui/panels", "hero", record("single"))
            rm:LoadPrefab("ui/panels", "coin", record("mistyped"))
            rm:LoadPrefab("ui/panels", { "hero", "nothing" }, record("several", true))
            rm:PreloadAssetBundle("ui/panels", record("preload", true))
            """, "shapes.lua");
        res.Settle();

        Assert.Equal(["single/1/hero", "mistyped/1/nil", "several/1/2", "preload/1/0"], Calls(vm));
    }

    /// <summary>
    /// Merely reading the member has to fail, so the chunks never call or index what they name.
    /// </summary>
    [Theory]
    [InlineData("return rm.m_LoadedAssetBundles")]
    [InlineData("return rm.mLoadingAssetBundles")]
    [InlineData("return rm.mLoadingAssetBundleInfo")]
    [InlineData("return rm.m_BaseDownloadingURL")]
    [InlineData("return rm.m_SpriteAtlas")]
    [InlineData("return rm.m_SpriteAtlasName")]
    [InlineData("return rm.m_ModuleDependency")]
    [InlineData("return rm.UnLoadSpriteAtlasByAssetBundleName")]
    public void TheManagersStateAndHostOnlyOperationsStayHidden(string chunk)
    {
        var (res, vm) = Scripted();
        using var _ = res;
        using var __ = vm;

        var error = Assert.Throws<LuaScriptException>(() => vm.DoString(chunk, "hidden.lua"));
        Assert.Contains("no member", error.Message);
    }
}

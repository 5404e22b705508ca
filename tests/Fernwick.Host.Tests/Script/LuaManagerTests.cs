/*
 * Exercises the script host through HostHarness: starting the Lua side, loading scripts from a
 * bundle or search paths, calling Lua functions from C# and closing the VM. InitStart runs the
 * entry script, calls its Main function and sets loop, which drives the frame events; loop stays
 * null if the entry script fails. Fixture scripts note their calls, and tests read them through
 * CallNames. Tests of a running script side use StartScripts, while tests of startup call Boot and
 * prepare files or switches before InitStart.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

public sealed class LuaManagerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not share a host.
    /// </summary>
    readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The parts are simply concatenated, so DataPath must end with a slash for this to name the
    /// file that WriteCoreBundle writes.
    /// </summary>
    string CoreBundlePath => host.DataPath + "base/luacore.unity3d";

    [Fact]
    public void InitStartRunsTheEntryScriptAndStartsTheFrameEvents()
    {
        host.Boot();
        var lua = host.Lua;
        Assert.Null(lua.loop);
        Assert.Null(lua.CallFunction("Main"));   // before InitStart there are no script functions

        LuaFixture.WriteCoreBundle(host.DataPath);
        lua.InitStart();

        Assert.True(lua.beZip);
        Assert.Equal(["Main.lua", "Main"], host.CallNames);
        Assert.NotNull(lua.loop);
        Assert.Same(lua.sceneObject, lua.loop!.sceneObject);
        Assert.Same(lua.lua, lua.loop.VM);
        // The handler counts frames, so two frames give 2, which comes back from Lua as a long.
        host.VM.DoString("ticks = 0 UpdateBeat:Add(function() ticks = ticks + 1 end)");
        host.Driver.RunFrames(2);
        Assert.Equal(2L, host.VM.GetGlobal("ticks"));
    }

    [Fact]
    public void AMissingCoreBundleIsAWarningAndTheEntryScriptErrorPropagates()
    {
        host.Boot();
        using var log = Log.Capture();

        // The missing file alone is a warning; the exception comes from the entry script that then
        // cannot be loaded, and it reaches the caller before loop is set.
        var e = Assert.Throws<LuaScriptException>(() => host.Lua.InitStart());

        Assert.Contains(">> LuaLoader > AddBundle > File not exists > url = " + CoreBundlePath, log.Messages(LogLevel.Warning));
        Assert.Contains("Main", e.Message);
        Assert.Null(host.Lua.loop);
    }

    [Fact]
    public void TheSameBundleIsAddedOnce()
    {
        host.StartScripts();
        // A different core bundle on disk now: adding the name again must not read it.
        LuaFixture.WriteCoreBundle(host.DataPath, ("Game.lua", "Game = { Version = 2 }"));
        using var log = Log.Capture();

        host.Lua.AddBundle("base/", "luacore");
        // With the file gone, another attempt to read it would log a warning, so the empty log
        // shows that the repeated name was enough to stop.
        File.Delete(CoreBundlePath);
        host.Lua.AddBundle("base/", "luacore");
        host.Lua.DoFile("Game");

        // Version is nil because Game comes from the bundle added first, not from the one written
        // later.
        Assert.Null(host.VM.DoString("return Game.Version")[0]);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void WithBundleModeOffNoBundleIsAddedAndSearchPathsServe()
    {
        AppConst.LuaBundleMode = false;
        host.Boot();
        // This bundle's Main would set BundleMain, so the nil at the end shows that the bundle was
        // passed over although it exists.
        LuaFixture.WriteCoreBundle(host.DataPath, ("Main.lua", "function Main() BundleMain = true end"));
        Util.AddSearchPath(LuaFixture.Folder + "/", false);

        host.Lua.InitStart();
        host.Lua.AddBundle("base/", "luacore");

        Assert.False(host.Lua.beZip);
        Assert.Empty(host.Lua.bundles!.BundleNames);
        Assert.Equal(["Main.lua", "Main"], host.CallNames);   // the loose files ran, not the bundle
        Assert.Null(host.VM.GetGlobal("BundleMain"));
    }

    [Fact]
    public void CallFunctionResolvesDottedNamesAndReturnsEveryResult()
    {
        host.StartScripts();
        host.VM.DoString("Game.Pair = function(a, b) return b, a, nil end function Nothing() end");
        using var log = Log.Capture();

        // The int 1 comes back as a long, and the trailing nil keeps its place as null, so the
        // result has three entries.
        Assert.Equal(new object?[] { "b", 1L, null }, host.Lua.CallFunction("Game.Pair", 1, "b"));
        // A function without results gives an empty array, whereas a missing one gives null and a
        // warning, also when the table before the dot does not exist.
        Assert.Empty(host.Lua.CallFunction("Nothing")!);
        Assert.Null(host.Lua.CallFunction("Game.Missing"));
        Assert.Null(host.Lua.CallFunction("Missing.Deeper.Still"));

        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("not found")));
    }

    [Fact]
    public void SaveFileCallsConvertTheirResultsAndGiveNeutralValuesWhenMissing()
    {
        host.StartScripts();
        host.Lua.DoFile("DataSerialize");
        host.VM.DoString("function DataSerialize.Measure(scale, text) return scale * #text end");
        var lua = host.Lua;

        // The argument picks the result type: a string gives a table and a table gives a string.
        // The _S form gives a number, here 2.5 * 3 = 7.5. For a missing function the results are
        // null, an empty string and 0.
        using var table = lua.CallFunctionSaveFile("DataSerialize.DeSerialization", "coins=#12;name=ann")!;
        Assert.Equal((12L, "ann"), (table["coins"], table["name"]));
        Assert.Equal("coins=#12;name=ann", lua.CallFunctionSaveFile("DataSerialize.Serialization", table));
        Assert.Equal(7.5, lua.CallFunctionSaveFile_S("DataSerialize.Measure", 2.5, "abc"));

        Assert.Null(lua.CallFunctionSaveFile("DataSerialize.Missing", "x"));
        Assert.Equal("", lua.CallFunctionSaveFile("DataSerialize.Missing", table));
        Assert.Equal(0.0, lua.CallFunctionSaveFile_S("DataSerialize.Missing", 1, "x"));
    }

    [Fact]
    public void LuaGCRunsAFullCollection()
    {
        host.Boot();
        // The outer table holds its values weakly and nothing else refers to the inner one, so a
        // full collection clears weak[1].
        host.VM.DoString("weak = setmetatable({}, { __mode = 'v' }) weak[1] = {}");

        host.Lua.LuaGC();

        Assert.Equal(true, host.VM.DoString("return weak[1] == nil")[0]);
    }

    [Fact]
    public void CloseTwiceIsHarmlessAndLeavesTheDriverComponent()
    {
        host.StartScripts();
        var lua = host.Lua;
        // Both objects are kept aside because Close sets the fields that lead to them to null.
        var vm = lua.lua!;
        var driver = lua.loop!;

        lua.Close();
        lua.Close();

        Assert.Null(lua.lua);
        Assert.Null(lua.loader);
        Assert.Null(lua.loop);
        Assert.True(vm.IsClosed);
        Assert.True(driver.IsAlive);
        // Close detaches the component instead of destroying it, and later calls return null
        // instead of reaching the closed VM.
        Assert.False(driver.IsAttached);
        Assert.Null(lua.CallFunction("Game.OnInitOK"));
        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
        lua.LuaGC();
        host.Driver.Step();   // the frame goes on without the VM
    }

    [Fact]
    public void CloseIsRefusedFromInsideAScriptCall()
    {
        host.Boot();
        host.VM.DoString("function CloseMe() GetManager('LuaManager'):Close() return 'still here' end");
        using var log = Log.Capture();

        // CloseMe is still running on the VM when it asks for Close, so the request is logged as
        // an error and the call returns its result as usual.
        Assert.Equal(["still here"], host.Lua.CallFunction("CloseMe"));

        Assert.False(host.VM.IsClosed);
        Assert.True(log.Contains(LogLevel.Error, "cannot be closed from inside a script call"));
    }

    [Fact]
    public void DestroyingTheScriptHostClosesItsVM()
    {
        host.Boot();
        var vm = host.VM;

        EngineObject.Destroy(host.Lua);
        // The check comes one frame after Destroy, so the test does not promise that the VM is
        // closed as soon as Destroy returns.
        host.Driver.Step();

        Assert.True(vm.IsClosed);
    }
}

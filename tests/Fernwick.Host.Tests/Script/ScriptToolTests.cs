/*
 * Runs a VM made by the test through HostScriptSetup.PrepareVM and checks from Lua what the host
 * has bound into it. The constructor attaches the routine runner and the frame driver to the VM
 * first; each test then prepares the VM, with or without managers, and runs a script whose asserts
 * surface as exceptions from DoString. Values left in Lua globals or in AppConst are read back in
 * C# afterwards.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

/// <summary>
/// The host as a script tool sees it: a VM made by the tool (as <c>fernwick script</c> makes one,
/// with its own routine runner and frame driver), prepared by the host, then a script run in it.
/// The scripts check in Lua what the binding exposes; a failed assert fails the test.
/// </summary>
public sealed class ScriptToolTests : IDisposable
{
    readonly HostHarness host = new();
    readonly LuaVM vm;

    public ScriptToolTests()
    {
        // Both components sit on a scene object, so the harness field has to be initialized first,
        // as it is by running before this body. Frames stepped by the harness driver then reach
        // the VM through them.
        var runner = new SceneObject("ScriptRunner");
        var routines = runner.AddComponent<LuaRoutineRunner>();
        var frames = runner.AddComponent<LuaFrameDriver>();
        vm = new LuaVM();
        ScriptRoutines.Install(vm, routines);
        frames.Attach(vm);
    }

    public void Dispose()
    {
        // The VM belongs to the test and not to the harness, so it is disposed separately, and
        // only after the host that uses it has gone.
        host.Dispose();
        vm.Dispose();
    }

    /// <summary>
    /// The chunk name "tool.lua" appears in Lua error messages, which tells where a failed assert
    /// came from.
    /// </summary>
    void Run(string script) => vm.DoString(script, "tool.lua");

    [Fact]
    public void TheToolsVMBecomesTheScriptHostsVM()
    {
        var lua = HostScriptSetup.PrepareVM(vm);

        Assert.NotNull(lua);
        Assert.Same(vm, lua!.lua);
        Assert.Equal(14, AppFacade.Instance.ManagerNames.Count);
        // An unknown manager name gives nil, while a call without a name raises an error that
        // mentions GetManager. The three fields are read inside pcall because the check is that
        // reading them fails, not that they are nil. Tool is then called both through the manager
        // and through Util.
        Run("""
            local lua = GetManager("LuaManager")
            assert(lua ~= nil and lua == GetManager(ManagerName.Lua))
            assert(GetManager("TimeManager") ~= nil and GetManager("TimerManager") == nil)
            assert(GetManager("NoSuchManager") == nil)
            local ok, err = pcall(GetManager)
            assert(not ok and err:find("GetManager"), err)
            -- the VM, its loader and its driver stay the host's own
            for _, field in ipairs({ "lua", "loader", "loop" }) do
              assert(not pcall(function() return lua[field] end), field)
            end
            function Tool() ToolRan = true end
            lua:CallFunction("Tool")
            Util.CallMethodFullName("Tool")
            """);
        Assert.Equal(true, vm.GetGlobal("ToolRan"));
    }

    [Fact]
    public void AppConstIsBoundAsItsScriptColumnsSay()
    {
        HostScriptSetup.PrepareVM(vm);

        // A write to a read-only member and a read of a hidden one both have to raise an error, so
        // each runs in pcall. In the Lua pattern "read%-only" the percent sign makes the hyphen
        // literal. The error for a hidden member must contain its name.
        Run("""
            assert(AppConst.AppVersion == "1.0.25")
            assert(AppConst.AppConfigNumber == 10025)
            assert(AppConst.m_AppName == "Fernwick" and AppConst.ExtName == ".unity3d")
            local ok, err = pcall(function() AppConst.AppVersion = "9.9.9" end)
            assert(not ok and err:find("read%-only"), err)
            ok, err = pcall(function() AppConst.UIReferenceResolution = nil end)
            assert(not ok and err:find("read%-only"), err)
            for _, hidden in ipairs({ "DebugMode", "GameFrameRate", "vSyncCount", "TimerInterval", "_UIRealResolution" }) do
              local seen, message = pcall(function() return AppConst[hidden] end)
              assert(not seen and message:find(hidden), hidden)
            end
            AppConst.SocketAddress = "127.0.0.1"
            AppConst.SocketPort = 4321
            AppConst.LuaIsInitOK = true
            assert(AppConst.SocketPort == 4321)
            """);

        // Reads the same members in C#, to show that the script wrote to the host's own values and
        // that the refused write left AppVersion unchanged.
        Assert.Equal(("127.0.0.1", 4321, true), (AppConst.SocketAddress, AppConst.SocketPort, AppConst.LuaIsInitOK));
        Assert.Equal("1.0.25", AppConst.AppVersion);
    }

    [Fact]
    public void ScriptHelpersWorkFromLua()
    {
        HostScriptSetup.PrepareVM(vm);
        // The trailing slash is cut because the script puts its own one after the folder name.
        var folder = host.DataPath.TrimEnd('/');

        // With two dollar signs only double braces are filled in, so the single braces of the Lua
        // table stay as they are. The search path is added before require, which finds
        // ToolModule.lua through it. The buffer keeps the zero byte: "a\0b" has length 3. A call
        // to a missing method gives nil and no error.
        Run($$"""
            local ok, err = pcall(Util.AddSearchPath, "relative/", false)
            assert(not ok and err:find("relative/ is not a full path", 1, true), err)
            Util.AddSearchPath("{{folder}}/", true)
            local file = io.open("{{folder}}/ToolModule.lua", "w")
            file:write("return { answer = 42 }")
            file:close()
            assert(require("ToolModule").answer == 42)
            local bytes = Util.BytesToLuaByteBuffer("a\0b")
            assert(type(bytes) == "string" and #bytes == 3)
            assert(Util.CallMethod("Nobody", "Home") == nil)
            """);
    }

    [Fact]
    public void ManagersAreDrivenFromLua()
    {
        HostScriptSetup.PrepareVM(vm);

        // Besides the timer, this checks that a music volume of 2 is cut to 1, that an unknown
        // sound returns false and that an unknown pool gives nil.
        Run("""
            ticks = 0
            local timers = GetManager(ManagerName.Timer)
            timers:StartTimer(0.25)
            timers:AddTimerEvent(TimerInfo(0, function(info) ticks = ticks + info.tick end))
            local sound = GetManager("SoundManager")
            sound.musicVolume = 2
            assert(sound.musicVolume == 1 and sound:PlaySound("sound/none", "click") == false)
            assert(GetManager("ObjectPoolManager"):Get("no pool") == nil)
            """);
        // Four frames of 0.125 s make 0.5 s, which is two timer intervals of 0.25 s. The step is
        // an exact binary fraction, so the sum carries no rounding error that could move a tick
        // into another frame.
        host.Driver.RunFrames(4, 0.125f);

        Assert.Equal(3L, vm.GetGlobal("ticks"));   // two ticks: 1 + 2
    }

    [Fact]
    public void WithoutManagersTheVMIsBareButBound()
    {
        var lua = HostScriptSetup.PrepareVM(vm, managers: false);

        Assert.Null(lua);
        Assert.Empty(AppFacade.Instance.ManagerNames);
        // Without managers the helpers stay callable: GetManager and Util.CallMethod answer nil,
        // and the constants are still bound.
        Run("""
            assert(GetManager("LuaManager") == nil)
            assert(Util.CallMethod("Game", "OnInitOK") == nil)
            assert(AppConst.AppVersion == "1.0.25")
            """);
    }

    [Fact]
    public void ASecondBootOfTheSameWorldIsRefused()
    {
        HostScriptSetup.PrepareVM(vm);

        // PrepareVM has already booted this world, so a direct boot has to throw.
        var again = Assert.Throws<InvalidOperationException>(() => HostBoot.Boot());

        Assert.Contains("already booted", again.Message);
    }
}

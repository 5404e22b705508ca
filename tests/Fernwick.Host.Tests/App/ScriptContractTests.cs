/*
 * Calls script functions by name from the host and checks what the fixture scripts noted. A test
 * starts the scripts, directly or through StartAll, makes its call through ScriptCall, Util or
 * AppFacade, and then reads the harness's call list, whose last entry is the newest call. xUnit
 * builds a new instance for each test case, so the harness and its notes start fresh each time.
 * Order matters: a call made before the scripts start finds no script host and returns null
 * without a log line.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

/// <summary>The host's by-name calls into the fixture scripts, through the shared call routine.</summary>
public sealed class ScriptContractTests : IDisposable
{
    readonly HostHarness host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// StartScripts alone is enough for the Game and Network functions. The other modules are run
    /// here by hand, so that their tables exist before a call looks them up.
    /// </summary>
    void StartAll()
    {
        host.StartScripts();
        foreach (var module in new[] { "GameLoad", "DataSerialize", "ExcelConfigUtil", "ChuanShanJiaMgr", "TapTapMgr" })
            host.Lua.DoFile(module);
    }

    [Fact]
    public void TheEntryScriptRunsFromTheCoreBundleBeforeTheGameFiles()
    {
        host.StartScripts();
        ScriptCall.Call("Network", "Start");
        ScriptCall.Call("Game", "OnInitOK");

        // The whole list is compared, so an extra, missing or reordered call fails the test, and
        // so does a script chunk that runs twice.
        Assert.Equal(["Main.lua", "Main", "Network.Start", "Game.OnInitOK"], host.CallNames);
    }

    /// <summary>
    /// A row holds the full name to call, the arguments sent, the name the script noted and the
    /// arguments it saw. Lua hands integers back as long, which is why the int 6 is expected as 6L.
    /// </summary>
    public static TheoryData<string, object?[], string, object?[]> Calls => new()
    {
        { "Game.KeyEscape", [], "Game.KeyEscape", [] },
        { "Game.CheckNotchCallback", ["{\"hasNotch\":false}"], "Game.CheckNotchCallback", ["{\"hasNotch\":false}"] },
        { "Network.Unload", [], "Network.Unload", [] },
        { "OnApplicationPause_Lua", [true], "OnApplicationPause_Lua", [true] },
        { "OnApplicationQuit", [], "OnApplicationQuit", [] },
        { "ChuanShanJiaMgr.CSharpCallBack_InitSuccess", [], "ChuanShanJiaMgr.CSharpCallBack_InitSuccess", [] },
        { "ChuanShanJiaMgr.CSharpCallBack_InitFail", [], "ChuanShanJiaMgr.CSharpCallBack_InitFail", [] },
        { "ChuanShanJiaMgr.CSharpCallBack", [6], "ChuanShanJiaMgr.CSharpCallBack", [6L] },
        { "TapTapMgr.OnGetProfile", ["open", "union", "名字"], "TapTapMgr.OnGetProfile", ["open", "union", "名字"] },
        { "TapTapMgr.OnGetAccessToken", ["k", "t", "mac", "key", "hmac-sha-1"], "TapTapMgr.OnGetAccessToken", ["k", "t", "mac", "key", "hmac-sha-1"] },
        { "TapTapMgr.OnLoginOut", [], "TapTapMgr.OnLoginOut", [] },
        { "GameLoad.Start", ["level 3"], "GameLoad.Start", ["level 3"] },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EachContractFunctionGetsExactlyItsArguments(string function, object?[] args, string noted, object?[] expected)
    {
        StartAll();

        // Null is the answer for a function that was not found, so a non-null result already shows
        // that the name was resolved.
        Assert.NotNull(Util.CallMethodFullName(function, args));

        var call = host.Calls[^1];
        Assert.Equal(noted, call.Name);
        Assert.Equal(expected, call.Args);
    }

    [Fact]
    public void ResultsComeBackAsAnArrayAndNothingAsAnEmptyOne()
    {
        StartAll();

        Assert.Equal(["开始游戏"], Util.CallMethod("ExcelConfigUtil", "GetLanguageStrById", "1001"));
        var none = Util.CallMethod("ExcelConfigUtil", "GetLanguageStrById", "9999");
        // An id without an entry may come back in three shapes, and the test accepts each of them:
        // null, an empty array or an array with a single null.
        Assert.True(none is null or [] or [null]);
    }

    [Fact]
    public void ATableWithoutTheFieldGivesNullAndALoggedMiss()
    {
        host.StartScripts();
        using var log = Log.Capture();

        // The two misses differ. Game is a table that lacks the function, while NoSuchModule is no
        // table at all. Both give null and a warning with the full name.
        Assert.Null(Util.CallMethod("Game", "NoSuchFunction"));
        Assert.Null(Util.CallMethodFullName("NoSuchModule.Start"));

        Assert.True(log.Contains(LogLevel.Warning, "Game.NoSuchFunction"));
        Assert.True(log.Contains(LogLevel.Warning, "NoSuchModule.Start"));
    }

    [Fact]
    public void AScriptCallBeforeTheScriptHostExistsDoesNothing()
    {
        using var log = Log.Capture();

        Assert.Null(Util.CallMethod("Game", "OnInitOK"));
        Assert.Null(Util.CallMethodFullName("OnApplicationQuit"));
        // The body is a valid pair, so the silence comes from the absent script host and not from
        // a rejected body.
        Util.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, object?>(1, null));

        Assert.Empty(log.Lines);
    }

    [Fact]
    public void AScriptErrorPropagatesAsTheScriptException()
    {
        host.StartScripts();
        // The function is defined in the running VM, so the error rises inside a script call. It
        // reaches the caller as an exception, unlike a missing function, which is only logged.
        host.VM.DoString("function Game.Broken() error('boom') end");

        var e = Assert.Throws<LuaScriptException>(() => Util.CallMethod("Game", "Broken"));

        Assert.Contains("boom", e.LuaMessage);
    }

    [Fact]
    public void DispatchMessageHandsKeyAndPayloadToTheScriptsAndIgnoresAnEmptyBody()
    {
        host.StartScripts();
        using var log = Log.Capture();

        Util.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, null);
        Assert.DoesNotContain("Network.OnSocket", host.CallNames);

        // The byte buffer arrives in Lua as a string, so the bytes of "hi" are noted as "hi" and
        // the key 7 as 7L. The calls are compared as text, which does not depend on how HostCall
        // compares its argument arrays.
        Util.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, new KeyValuePair<int, object?>(7, new LuaByteBuffer("hi"u8.ToArray())));
        Assert.Equal(new HostCall("Network.OnSocket", [7L, "hi"]).ToString(), host.Calls[^1].ToString());

        // A body of another type logs an error and makes no call, so the newest call is still the
        // one with key 7 and the count stays at one.
        Util.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, "not a pair");
        Assert.Equal("Network.OnSocket", host.Calls[^1].Name);
        Assert.Single(host.CallNames, n => n == "Network.OnSocket");
        Assert.True(log.Contains(LogLevel.Error, "not a (key, payload) pair"));
    }

    /// <summary>
    /// Pairs in other shapes than KeyValuePair&lt;int, object?&gt;: typed values, a value tuple and
    /// a Tuple. The expected text is the noted call as HostCall prints it, with a null payload
    /// shown as nil.
    /// </summary>
    public static TheoryData<object, string> OtherPairs => new()
    {
        { new KeyValuePair<int, string>(8, "text"), "Network.OnSocket(8, text)" },
        { new KeyValuePair<int, LuaByteBuffer>(9, new LuaByteBuffer("ab"u8.ToArray())), "Network.OnSocket(9, ab)" },
        { (10, "tuple"), "Network.OnSocket(10, tuple)" },
        { Tuple.Create(11, (object?)null), "Network.OnSocket(11, nil)" },
    };

    [Theory]
    [MemberData(nameof(OtherPairs))]
    public void DispatchMessageTakesAnyPairKeyedByAnInt(object body, string expected)
    {
        host.StartScripts();

        Util.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, body);

        Assert.Equal(expected, host.Calls[^1].ToString());
    }

    [Fact]
    public void GameLoadStartGetsTheBodyAsTextOnceItsCommandIsRegistered()
    {
        StartAll();
        var facade = AppFacade.Instance;

        facade.SendMessageCommand(NotiConst.GAME_LOAD_START, 12);
        Assert.DoesNotContain("GameLoad.Start", host.CallNames);   // the start-up command does not register it

        // One command type is registered under two names, but only GAME_LOAD_START leads to a
        // script call. The 12 arrives as "12", the 13 sent as OtherMessage is ignored, and a
        // message without a body arrives as an empty text.
        facade.RegisterCommand(NotiConst.GAME_LOAD_START, typeof(GameLoadCommand));
        facade.RegisterCommand("OtherMessage", typeof(GameLoadCommand));
        facade.SendMessageCommand(NotiConst.GAME_LOAD_START, 12);
        facade.SendMessageCommand("OtherMessage", 13);
        facade.SendMessageCommand(NotiConst.GAME_LOAD_START);

        Assert.Equal(["12", ""], host.Calls.Where(c => c.Name == "GameLoad.Start").Select(c => c.Args[0]));
    }
}

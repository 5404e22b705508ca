/*
 * Checks how functions wrapped by LuaCalls.PushWrapped hand their failures and results to Lua. The
 * constructor wraps three static functions and sets each as a global under its own Name, so the
 * chunks can call boom, fails and results. Most checks are Lua asserts, which fail the test
 * through LuaModuleState.Run.
 */
using Fernwick.Scripting.Modules;

namespace Fernwick.Scripting.Tests.Modules;

public sealed class LuaCallsTests : IDisposable
{
    private static readonly ModuleFunction Throws = new("boom", _ => throw new InvalidOperationException("nope"));
    private static readonly ModuleFunction Fails = new("fails", l => LuaCalls.Fail(l, "plain failure"));
    private static readonly ModuleFunction Results = new("results", l =>
    {
        NativeLua.lua_pushnil(l);
        NativeLua.lua_pushinteger(l, 2);
        NativeLua.lua_pushnil(l);
        return 3;
    });

    private readonly LuaModuleState _lua = new();

    public LuaCallsTests()
    {
        IntPtr l = _lua.Lua.Handle;
        foreach (ModuleFunction function in new[] { Throws, Fails, Results })
        {
            LuaCalls.PushWrapped(l, function);
            _lua.Lua.SetGlobal(function.Name);
        }
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Managed_exceptions_become_catchable_lua_errors()
    {
        // A thousand rounds repeat the throw and catch on one state; the coroutine then does it on
        // a Lua thread other than the main one.
        _lua.Run("""
            for i = 1, 1000 do
              local ok, e = pcall(boom, 1, 2)
              assert(not ok and e == "boom: internal error (InvalidOperationException: nope)", e)
            end
            local co = coroutine.create(function() boom() end)
            local ok, e = coroutine.resume(co)
            assert(not ok and e:find("internal error", 1, true))
            """);
        // The call stands on the chunk's second line, hence "test:2:".
        Assert.Equal("test:2: plain failure", _lua.Error("local x\nfails()"));
    }

    [Fact]
    public void Results_pass_through_unchanged_including_nils()
    {
        _lua.Run("""
            assert(select("#", results()) == 3)
            local a, b, c = results()
            assert(a == nil and b == 2 and c == nil)
            """);
    }
}

/*
 * Boots a full host for each test and runs Lua chunks in its VM, comparing the returned values
 * with the expected ones. The focus is on argument handling that only shows from a script: how
 * tables are passed on by CallMethod, and how nil is accepted where several overloads exist.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

/// <summary>Util's script calls and scene helpers as scripts reach them through the booted host.</summary>
public sealed class UtilScriptCallTests : IDisposable
{
    readonly HostHarness host = new();

    public UtilScriptCallTests() => host.Boot();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ASequenceAsTheOnlyArgumentOfCallMethodIsTheArgumentList()
    {
        // Keeps a Game table that already exists and only adds to it. Count returns how many
        // arguments arrived and the type of the first, which reveals whether a table was unpacked.
        host.VM.DoString("""
            Game = Game or {}
            function Game.Add(a, b) return a + b end
            function Game.Count(...) return select('#', ...), type((...)) end
            """);

        // Results are indexed from 0. {2, 3} is spread into two arguments and gives 5, while {a =
        // 1} has no sequence part and arrives whole, so Count reports 1 and "table".
        var results = host.VM.DoString("""
            return Util.CallMethod("Game", "Add", {2, 3})[0],
                   Util.CallMethod("Game", "Add", 4, 5)[0],
                   Util.CallMethodFullName("Game.Add", {6, 7})[0],
                   Util.CallMethod("Game", "Count", {a = 1})[0], Util.CallMethod("Game", "Count", {a = 1})[1],
                   Util.CallMethod("Game", "Count", SpriteRenderer)[1]
            """, "calls.lua");

        // A keyed table and a bound class table stay one argument each.
        Assert.Equal(new object?[] { 5L, 9L, 13L, 1L, "table", "table" }, results);
    }

    [Fact]
    public void CheckAddComponentOfNilIsNilForEitherForm()
    {
        // Nil carries no type to pick the object or transform form by, and still has to give nil.
        var results = host.VM.DoString("""
            local go = SceneObject("Box")
            local added = Util.CheckAddComponent(go, SpriteRenderer)
            return Util.CheckAddComponent(nil, SpriteRenderer) == nil, added ~= nil,
                   Util.CheckAddComponent(go.transform, SpriteRenderer) == added,
                   Util.Child(nil, "x") == nil
            """, "components.lua");

        Assert.Equal(new object?[] { true, true, true, true }, results);
    }
}

/*
 * Gives the tests C# code that receives Lua functions, as typed delegates in Emitter and as
 * handles in Holder, and calls them at once or later. Faults throws on demand or calls back into
 * Lua, so errors can cross the boundary in either direction.
 */
namespace Fernwick.Scripting.Tests.Fixtures;

public delegate string Formatter(string text, int count);

/// <summary>Takes Lua functions as delegates and handles.</summary>
[LuaBind]
public class Emitter
{
    readonly List<Action<int>> listeners = new();

    public int Listeners => listeners.Count;
    public void Add(Action<int> listener) => listeners.Add(listener);
    /// <summary>
    /// List.Remove compares delegates by equality, so this succeeds only if the same Lua function
    /// arrives as an equal delegate.
    /// </summary>
    public bool Remove(Action<int> listener) => listeners.Remove(listener);

    public void Fire(int value)
    {
        // Iterates over a copy, so a listener may add or remove listeners while it runs; the
        // change takes effect at the next Fire.
        foreach (var l in listeners.ToArray()) l(value);
    }

    public Func<int, int>? Transform;
    public int Run(int v) => Transform is null ? -1 : Transform(v);

    public static int Apply(Func<int, int> f, int v) => f(v);
    public static string Format(Formatter f) => f("x", 3);
    public static string Many(Func<int, int, int, int, int, string> f) => f(1, 2, 3, 4, 5);
}

/// <summary>Keeps handles and objects the tests hand it.</summary>
[LuaBind]
public class Holder
{
    public LuaFunction? Function;
    public LuaTable? Table;
    public object? Value;

    public void Keep(LuaFunction f) => Function = f;
    public void KeepTable(LuaTable t) => Table = t;
    public object? Get() => Value;
    public void Take(object? o) { }
    public int CallKept(int v) => Function!.Call<int, int>(v);
}

[LuaBind]
public static class Faults
{
    public static void Throw(string message) => throw new InvalidOperationException(message);
    public static int Divide(int a, int b) => a / b;
    public static int CallBack(LuaFunction f) => f.Call<int>();
}

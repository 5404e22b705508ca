/*
 * Reads, writes, calls and lists the contents of a Lua table from C# by way of the VM's stack.
 * Methods enter the VM, note the stack top, push what they need and use that top to unwind. Field
 * access has two routes, chosen anew by HasMetatable: a plain table is accessed raw, which runs no
 * Lua code, while one with a metatable goes through a getter or setter under PCall, so an error in
 * a metamethod is caught. Get, HasFunction and CallField share PushField for the read.
 */
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// A handle on a Lua table: read and write fields (honouring metatables), call the functions it
/// holds, enumerate it. Lua errors raised by metamethods surface as <see cref="LuaScriptException"/>.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaVM vm, int reference, IntPtr identity) : base(vm, reference, identity) { }

    public object? this[string key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    /// <summary>
    /// The index reaches Lua unshifted, so the first element of an ordinary Lua sequence is at 1,
    /// not 0.
    /// </summary>
    public object? this[long index]
    {
        get => Get(index);
        set => Set(index, value);
    }

    /// <summary>t[key]; null when absent.</summary>
    public object? Get(object key)
    {
        var vm = VM;
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        // The finally also clears the stack when the conversion throws after PushField has left
        // its value there.
        try
        {
            PushField(vm, L, key);
            return vm.ToAny(L, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>t[key] converted to <typeparamref name="T"/>; default when absent or not convertible.</summary>
    public T? Get<T>(string key)
    {
        var vm = VM;
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushField(vm, L, key);
            // With a value type, an absent field and a stored zero look the same: Get<int> gives 0
            // for both.
            return vm.TryRead(L, -1, out T v) ? v : default;
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>t[key] = value (nil removes the field).</summary>
    public void Set(object key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var vm = VM;
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (!HasMetatable(L))
            {
                Push(L);
                vm.PushAny(L, key);
                vm.PushAny(L, value);
                // Checks the key as Lua sees it, after conversion, because lua_rawset raises an
                // error on a nil or NaN key and no protected call surrounds it here.
                CheckKey(L, -2);
                LuaApi.lua_rawset(L, -3);
                return;
            }
            // The handler goes in first, at top + 1, then the setter and its three arguments.
            // CheckKey is not needed on this route, since the store runs under PCall.
            vm.PushTraceback(L);
            vm.PushSetter(L);
            Push(L);
            vm.PushAny(L, key);
            vm.PushAny(L, value);
            vm.PCall(L, 3, 0, top);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>The raw length (#t without metamethods).</summary>
    public long Length
    {
        get
        {
            var L = VM.Enter();
            Push(L);
            var n = (long)LuaApi.lua_rawlen(L, -1);
            // Pops the table. If the handle was released, Push has thrown before anything reached
            // the stack, so there is nothing to unwind.
            LuaApi.lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The function stored under <paramref name="name"/>, or null.</summary>
    public LuaFunction? GetFunction(string name) => Get(name) as LuaFunction;

    /// <summary>True when t[name] is a function.</summary>
    public bool HasFunction(string name)
    {
        var vm = VM;
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            PushField(vm, L, name);
            // A table made callable by __call is not of function type, so it gives false.
            return LuaApi.lua_type(L, -1) == LuaApi.TFunction;
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Calls t[name](args...) and returns its results.</summary>
    public object?[] Call(string name, params object?[]? args) => CallField(name, false, args);

    /// <summary>Calls t[name](t, args...), the way a script writes t:name(args...).</summary>
    public object?[] CallMethod(string name, params object?[]? args) => CallField(name, true, args);

    object?[] CallField(string name, bool withSelf, object?[]? args)
    {
        var vm = VM;
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        // Self counts as an argument: CallMethod("f", 1, 2) gives n = 3 and asks for 7 slots
        // below.
        var n = (args?.Length ?? 0) + (withSelf ? 1 : 0);
        if (LuaApi.lua_checkstack(L, n + 4) == 0) throw new InvalidOperationException("Lua stack overflow: too many arguments.");
        vm.PushTraceback(L);
        try
        {
            PushField(vm, L, name);
        }
        catch
        {
            // Unwinds only on failure, as a successful push must stay on the stack for the call.
            LuaApi.lua_settop(L, top);
            throw;
        }
        // Catches an absent field as well as a callable table, before any argument is converted.
        if (LuaApi.lua_type(L, -1) != LuaApi.TFunction)
        {
            LuaApi.lua_settop(L, top);
            throw new LuaScriptException($"the table has no function '{name}'", "");
        }
        try
        {
            if (withSelf) Push(L);
            if (args is not null)
                foreach (var a in args) vm.PushAny(L, a);
        }
        catch
        {
            LuaApi.lua_settop(L, top);
            throw;
        }
        vm.PCall(L, n, LuaApi.MultRet, top);
        return vm.TakeResults(L, top);
    }

    /// <summary>A snapshot of the table's entries (raw, in Lua's iteration order).</summary>
    public List<KeyValuePair<object, object?>> Entries()
    {
        var vm = VM;
        var L = vm.Enter();
        var top = LuaApi.lua_gettop(L);
        var list = new List<KeyValuePair<object, object?>>();
        try
        {
            // The table lands at top + 1, a fixed index that stays valid while keys and values
            // come and go above it.
            Push(L);
            LuaApi.lua_pushnil(L);
            while (LuaApi.lua_next(L, top + 1) != 0)
            {
                var k = vm.ToAny(L, -2);
                var v = vm.ToAny(L, -1);
                if (k is not null) list.Add(new(k, v));
                // Drops the value but keeps the key, which lua_next consumes to find the following
                // entry.
                LuaApi.lua_settop(L, -2);
            }
        }
        finally { LuaApi.lua_settop(L, top); }
        return list;
    }

    bool HasMetatable(IntPtr L)
    {
        Push(L);
        var has = LuaApi.lua_getmetatable(L, -1) != 0;
        // lua_getmetatable pushes nothing when there is none, so pop two values (-3) or just the
        // table (-2).
        LuaApi.lua_settop(L, has ? -3 : -2);
        return has;
    }

    /// <summary>Pushes t[key]: a raw read when the table has no metatable, else a protected one.</summary>
    void PushField(LuaVM vm, IntPtr L, object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!HasMetatable(L))
        {
            Push(L);
            vm.PushAny(L, key);
            LuaApi.lua_rawget(L, -2);
            // The value has replaced the key; removing the table beneath it leaves exactly one new
            // slot, as callers expect.
            LuaApi.lua_remove(L, -2);
            return;
        }
        // A local top, since CallField already has its own handler below. This handler sits at top
        // + 1 and is removed after the call, leaving only the result.
        var top = LuaApi.lua_gettop(L);
        vm.PushTraceback(L);
        vm.PushGetter(L);
        Push(L);
        vm.PushAny(L, key);
        vm.PCall(L, 2, 1, top);
        LuaApi.lua_remove(L, top + 1);
    }

    static unsafe void CheckKey(IntPtr L, int idx)
    {
        var t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TNil) throw new ArgumentException("A Lua table key cannot be nil.");
        if (t == LuaApi.TNumber && double.IsNaN(LuaApi.lua_tonumberx(L, idx, null)))
            throw new ArgumentException("A Lua table key cannot be NaN.");
    }
}

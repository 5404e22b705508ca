using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// A handle on a Lua function. <see cref="Call(object?[])"/> takes and returns object arrays; the
/// generic <c>Call</c>/<c>Invoke</c> overloads move primitives, strings, handles and bound value
/// types without allocating. A Lua error inside the call surfaces as <see cref="LuaScriptException"/>.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    internal LuaFunction(LuaVM vm, int reference, IntPtr identity) : base(vm, reference, identity) { }

    /// <summary>Calls with each element as one argument; returns every result.</summary>
    public object?[] Call(params object?[]? args)
    {
        var vm = VM;
        var L = Begin(vm, args?.Length ?? 0, out var top);
        PushArgs(vm, L, top, args);
        vm.PCall(L, args?.Length ?? 0, LuaApi.MultRet, top);
        return vm.TakeResults(L, top);
    }

    public TResult Call<TResult>()
    {
        var vm = VM;
        var L = Begin(vm, 0, out var top);
        vm.PCall(L, 0, 1, top);
        return Result<TResult>(vm, L, top);
    }

    public TResult Call<T1, TResult>(T1 a1)
    {
        var vm = VM;
        var L = Begin(vm, 1, out var top);
        PushArg(vm, L, top, a1);
        vm.PCall(L, 1, 1, top);
        return Result<TResult>(vm, L, top);
    }

    public TResult Call<T1, T2, TResult>(T1 a1, T2 a2)
    {
        var vm = VM;
        var L = Begin(vm, 2, out var top);
        PushArg(vm, L, top, a1);
        PushArg(vm, L, top, a2);
        vm.PCall(L, 2, 1, top);
        return Result<TResult>(vm, L, top);
    }

    public TResult Call<T1, T2, T3, TResult>(T1 a1, T2 a2, T3 a3)
    {
        var vm = VM;
        var L = Begin(vm, 3, out var top);
        PushArg(vm, L, top, a1);
        PushArg(vm, L, top, a2);
        PushArg(vm, L, top, a3);
        vm.PCall(L, 3, 1, top);
        return Result<TResult>(vm, L, top);
    }

    public TResult Call<T1, T2, T3, T4, TResult>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var vm = VM;
        var L = Begin(vm, 4, out var top);
        PushArg(vm, L, top, a1);
        PushArg(vm, L, top, a2);
        PushArg(vm, L, top, a3);
        PushArg(vm, L, top, a4);
        vm.PCall(L, 4, 1, top);
        return Result<TResult>(vm, L, top);
    }

    public void Invoke()
    {
        var vm = VM;
        var L = Begin(vm, 0, out var top);
        vm.PCall(L, 0, 0, top);
        LuaApi.lua_settop(L, top);
    }

    public void Invoke<T1>(T1 a1)
    {
        var vm = VM;
        var L = Begin(vm, 1, out var top);
        PushArg(vm, L, top, a1);
        vm.PCall(L, 1, 0, top);
        LuaApi.lua_settop(L, top);
    }

    public void Invoke<T1, T2>(T1 a1, T2 a2)
    {
        var vm = VM;
        var L = Begin(vm, 2, out var top);
        PushArg(vm, L, top, a1);
        PushArg(vm, L, top, a2);
        vm.PCall(L, 2, 0, top);
        LuaApi.lua_settop(L, top);
    }

    public void Invoke<T1, T2, T3>(T1 a1, T2 a2, T3 a3)
    {
        var vm = VM;
        var L = Begin(vm, 3, out var top);
        PushArg(vm, L, top, a1);
        PushArg(vm, L, top, a2);
        PushArg(vm, L, top, a3);
        vm.PCall(L, 3, 0, top);
        LuaApi.lua_settop(L, top);
    }

    public void Invoke<T1, T2, T3, T4>(T1 a1, T2 a2, T3 a3, T4 a4)
    {
        var vm = VM;
        var L = Begin(vm, 4, out var top);
        PushArg(vm, L, top, a1);
        PushArg(vm, L, top, a2);
        PushArg(vm, L, top, a3);
        PushArg(vm, L, top, a4);
        vm.PCall(L, 4, 0, top);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Calls with the given arguments and converts the first result.</summary>
    public TResult CallWith<TResult>(params object?[] args)
    {
        var vm = VM;
        var L = Begin(vm, args.Length, out var top);
        PushArgs(vm, L, top, args);
        vm.PCall(L, args.Length, 1, top);
        return Result<TResult>(vm, L, top);
    }

    /// <summary>Calls with the given arguments, ignoring results.</summary>
    public void InvokeWith(params object?[] args)
    {
        var vm = VM;
        var L = Begin(vm, args.Length, out var top);
        PushArgs(vm, L, top, args);
        vm.PCall(L, args.Length, 0, top);
        LuaApi.lua_settop(L, top);
    }

    /// <summary>Enters the VM and pushes the traceback handler and the function.</summary>
    IntPtr Begin(LuaVM vm, int nargs, out int top)
    {
        var L = vm.Enter();
        top = LuaApi.lua_gettop(L);
        if (nargs > LuaApi.MinStack - 4 && LuaApi.lua_checkstack(L, nargs + 4) == 0)
            throw new InvalidOperationException("Lua stack overflow: too many arguments.");
        vm.PushTraceback(L);
        Push(L);
        return L;
    }

    /// <summary>Pushes each element as one argument by its runtime type; on failure the stack
    /// returns to <paramref name="top"/>.</summary>
    static void PushArgs(LuaVM vm, IntPtr L, int top, object?[]? args)
    {
        if (args is null) return;
        try
        {
            foreach (var a in args) vm.PushAny(L, a);
        }
        catch
        {
            LuaApi.lua_settop(L, top);
            throw;
        }
    }

    /// <summary>Pushes one argument of static type <typeparamref name="T"/>; on failure the stack
    /// returns to <paramref name="top"/>.</summary>
    static void PushArg<T>(LuaVM vm, IntPtr L, int top, T value)
    {
        try
        {
            vm.PushValue(L, value);
        }
        catch
        {
            LuaApi.lua_settop(L, top);
            throw;
        }
    }

    static TResult Result<TResult>(LuaVM vm, IntPtr L, int top)
    {
        var ok = vm.TryRead(L, -1, out TResult value);
        if (!ok) ThrowBadResult<TResult>(L, top);
        LuaApi.lua_settop(L, top);
        return value;
    }

    static void ThrowBadResult<TResult>(IntPtr L, int top)
    {
        var got = LuaErrors.TypeName(L, -1);
        LuaApi.lua_settop(L, top);
        throw new InvalidCastException($"The Lua function returned {got}, which does not convert to {typeof(TResult).Name}.");
    }
}

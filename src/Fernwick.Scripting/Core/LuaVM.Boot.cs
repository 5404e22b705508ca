using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

public sealed unsafe partial class LuaVM
{
    /// <summary>Loads the Lua half of the binding and keeps its factories in the registry.</summary>
    void Boot()
    {
        var L = state;
        LoadOrThrow(L, Encoding.UTF8.GetBytes(LuaBootstrap.Source), LuaBootstrap.ChunkName, "t");
        LuaApi.lua_pushlightuserdata(L, LuaErrors.Sentinel);
        CallOrThrow(L, 1, 1);
        var f = LuaApi.lua_gettop(L);

        for (var n = 0; n <= LuaBootstrap.MaxFixedResults; n++)
        {
            LuaApi.lua_rawgeti(L, f, n);
            refs.Wrap[n] = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
        }
        refs.WrapMulti = FieldRef(L, f, "multi");
        refs.Ctor = FieldRef(L, f, "ctor");
        refs.Index = FieldRef(L, f, "index");
        refs.NewIndex = FieldRef(L, f, "newindex");
        refs.StaticIndex = FieldRef(L, f, "sindex");
        refs.StaticNewIndex = FieldRef(L, f, "snewindex");
        refs.Enum = FieldRef(L, f, "enum");
        refs.MessageHandler = FieldRef(L, f, "msgh");
        refs.Get = FieldRef(L, f, "get");
        refs.Set = FieldRef(L, f, "set");

        PushField(L, f, "restrict");
        CallOrThrow(L, 0, 0);

        PushField(L, f, "exit");
        PushWrapped(L, &RequestExit, 1);
        CallOrThrow(L, 1, 0);

        PushField(L, f, "searcher");
        PushWrapped(L, &Searcher, -1);
        CallOrThrow(L, 1, 0);

        // Userdata of live objects by handle; weak values, so the cache never keeps one alive.
        LuaApi.lua_createtable(L, 0, 0);
        LuaApi.lua_createtable(L, 0, 1);
        SetField(L, "__mode", "v");
        LuaApi.lua_setmetatable(L, -2);
        refs.ObjectCache = LuaApi.luaL_ref(L, LuaApi.RegistryIndex);

        LuaApi.lua_settop(L, 0);
    }

    static int FieldRef(IntPtr L, int table, string key)
    {
        PushField(L, table, key);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    static void PushField(IntPtr L, int table, string key)
    {
        LuaMarshal.PushString(L, key);
        LuaApi.lua_rawget(L, table);
    }

    /// <summary>t[key] = value for the table on top of the stack.</summary>
    static void SetField(IntPtr L, string key, string value)
    {
        LuaMarshal.PushString(L, key);
        LuaMarshal.PushString(L, value);
        LuaApi.lua_rawset(L, -3);
    }

    /// <summary>Sets t[key] = (value on top) for the table at <paramref name="table"/>; pops the value.</summary>
    internal static void SetFieldFromTop(IntPtr L, int table, string key)
    {
        table = LuaApi.lua_absindex(L, table);
        LuaMarshal.PushString(L, key);
        LuaApi.lua_insert(L, -2);
        LuaApi.lua_rawset(L, table);
    }

    /// <summary>Pushes <paramref name="fn"/> wrapped in the Lua closure that raises its errors.
    /// <paramref name="results"/> is its fixed result count, or -1 for a variable count. The
    /// wrapper takes any number of arguments, so the function itself checks their count.</summary>
    public void PushWrapped(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn, int results)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs.WrapperFor(results));
        PushCFunction(L, fn);
        CallOrThrow(L, 1, 1);
    }

    internal void PushFactory(IntPtr L, int factoryRef) => LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, factoryRef);

    /// <summary>Loads a chunk or throws <see cref="LuaScriptException"/> with the compiler's message.</summary>
    internal static void LoadOrThrow(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        var status = Load(L, chunk, chunkName, mode);
        if (status != LuaApi.Ok)
        {
            var message = ErrorText(L, -1);
            LuaApi.lua_settop(L, -2);
            throw new LuaScriptException(message, "");
        }
    }

    internal static int Load(IntPtr L, ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        Span<byte> name = stackalloc byte[Encoding.UTF8.GetByteCount(chunkName) + 1];
        name[Encoding.UTF8.GetBytes(chunkName, name)] = 0;
        Span<byte> m = stackalloc byte[4];
        m[Encoding.ASCII.GetBytes(mode, m)] = 0;
        fixed (byte* c = chunk)
        fixed (byte* n = name)
        fixed (byte* mp = m)
            return LuaApi.luaL_loadbufferx(L, c, (nuint)chunk.Length, n, mp);
    }

    /// <summary>Calls the function below <paramref name="nargs"/> arguments with the traceback
    /// handler; on error restores the stack and throws.</summary>
    internal void CallOrThrow(IntPtr L, int nargs, int nresults)
    {
        var fnIndex = LuaApi.lua_gettop(L) - nargs;
        int status;
        if (refs.MessageHandler == 0)
        {
            // Only while booting, before the traceback handler exists.
            status = LuaApi.lua_pcall(L, nargs, nresults, 0);
            if (status == LuaApi.Ok) return;
            var bootError = ErrorFromStack(L, -1);
            LuaApi.lua_settop(L, fnIndex - 1);
            throw bootError;
        }
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs.MessageHandler);
        LuaApi.lua_insert(L, fnIndex);
        lastHostException = null;
        status = LuaApi.lua_pcall(L, nargs, nresults, fnIndex);
        if (status != LuaApi.Ok)
        {
            var ex = ErrorFromStack(L, -1);
            LuaApi.lua_settop(L, fnIndex - 1);
            throw ex;
        }
        LuaApi.lua_remove(L, fnIndex);
    }

    /// <summary>Builds the exception for the error value at <paramref name="idx"/> ("message\nstack traceback:...").</summary>
    internal LuaScriptException ErrorFromStack(IntPtr L, int idx)
    {
        var text = ErrorText(L, idx);
        const string marker = "\nstack traceback:\n";
        var at = text.LastIndexOf(marker, StringComparison.Ordinal);
        var message = at >= 0 ? text[..at] : text;
        var traceback = at >= 0 ? text[(at + 1)..] : "";
        var host = lastHostException;
        lastHostException = null;
        if (IsExitUnwinding(message)) return new LuaScriptException(message, traceback) { ExitCode = ExitCode };
        return host is not null && message.EndsWith(lastHostMessage, StringComparison.Ordinal)
            ? new LuaScriptException(message, traceback, host)
            : new LuaScriptException(message, traceback);
    }

    static string ErrorText(IntPtr L, int idx) => LuaApi.lua_type(L, idx) switch
    {
        LuaApi.TString => LuaMarshal.ReadString(L, idx),
        LuaApi.TNumber => LuaMarshal.ToString(L, idx, out var s) == 0 ? s ?? "" : "",
        var t => $"(error object is a {TypeNameOf(t)} value)",
    };

    static string TypeNameOf(int t) => t switch
    {
        LuaApi.TNil => "nil", LuaApi.TBoolean => "boolean", LuaApi.TTable => "table",
        LuaApi.TFunction => "function", LuaApi.TUserdata => "userdata", LuaApi.TThread => "thread",
        _ => "light userdata",
    };

    // --- C functions of the VM itself ---------------------------------------------------------

    /// <summary>The host half of <c>os.exit(code)</c> (the code already checked): records the code,
    /// requests the application quit and returns the message the script unwinds with.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int RequestExit(IntPtr L)
    {
        try
        {
            var vm = Of(L);
            // The process exit status is an int; wider codes wrap as the C library's exit would.
            var code = (int)LuaApi.lua_tointegerx(L, 1, null);
            vm.RequestQuit(code);
            LuaMarshal.PushString(L, ExitMessage(code));
            return 1;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }

    /// <summary>package.searchers entry: finds a module through the loader.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int Searcher(IntPtr L)
    {
        try
        {
            var vm = Of(L);
            if (LuaMarshal.ToString(L, 1, out var name) != LuaErrors.Ok || name is null)
                return LuaErrors.Argument(L, LuaErrors.WrongType, 1, 1, "require", "string");
            if (!vm.Loader.TryRead(name, out var bytes, out var chunkName, out var problem))
            {
                // require puts "\n\t" before each searcher's message itself.
                LuaMarshal.PushString(L, problem);
                return 1;
            }
            if (Load(L, bytes, chunkName, "bt") != LuaApi.Ok)
            {
                var message = ErrorText(L, -1);
                return LuaErrors.Raise(L, $"error loading module '{name}' from '{chunkName[1..]}':\n\t{message}");
            }
            LuaMarshal.PushString(L, chunkName[1..]);
            return 2;
        }
        catch (Exception e) { return LuaErrors.Exception(L, e); }
    }
}

using System.Text;
using Fernwick.Engine;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

public sealed unsafe partial class LuaVM
{
    /// <summary>Runs Lua source text (never byte code) and returns its results.</summary>
    /// <param name="chunkName">Name shown in messages and tracebacks, e.g. "Game.lua" (shown as
    /// "Game.lua:3:"); a name starting with '=' or '@' is used as given.</param>
    public object?[] DoString(string code, string? chunkName = null)
    {
        ArgumentNullException.ThrowIfNull(code);
        return Run(Encoding.UTF8.GetBytes(code), ChunkName(chunkName ?? "=(string)"), "t");
    }

    /// <summary>Runs a chunk supplied by the host: Lua source or Lua 5.4 byte code.</summary>
    public object?[] DoBytes(ReadOnlySpan<byte> chunk, string chunkName) =>
        Run(chunk, ChunkName(chunkName), "bt");

    /// <summary>Runs a script found by the loader ("Game", "Logic/Network"); its chunk is named
    /// "@Logic/Network.lua". A missing script throws <see cref="LuaScriptException"/>.</summary>
    public object?[] DoFile(string name)
    {
        Enter();
        if (!Loader.TryRead(name, out var bytes, out var chunkName, out var problem))
            throw new LuaScriptException($"cannot run script '{name}': {problem}", "");
        return Run(bytes, chunkName, "bt");
    }

    /// <summary>Compiles Lua source without running it.</summary>
    public LuaFunction LoadString(string code, string? chunkName = null)
    {
        var L = Enter();
        LoadOrThrow(L, Encoding.UTF8.GetBytes(code), ChunkName(chunkName ?? "=(string)"), "t");
        return values.PopFunctionHandle(L);
    }

    object?[] Run(ReadOnlySpan<byte> chunk, string chunkName, string mode)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        PushTraceback(L);
        if (Load(L, chunk, chunkName, mode) != LuaApi.Ok)
        {
            var message = ErrorText(L, -1);
            LuaApi.lua_settop(L, top);
            throw new LuaScriptException(message, "");
        }
        PCall(L, 0, LuaApi.MultRet, top);
        return TakeResults(L, top);
    }

    static string ChunkName(string name) =>
        name.Length > 0 && (name[0] == '@' || name[0] == '=') ? name : "@" + name;

    /// <summary>Resolves a dotted name from the globals ("Game.OnInitOK", "OnApplicationQuit") to
    /// a function handle; null (and a logged miss) when it is not a function.</summary>
    public LuaFunction? GetFunction(string dottedName)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            if (PushPath(L, dottedName) && LuaApi.lua_type(L, -1) == LuaApi.TFunction)
                return values.PopFunctionHandle(L);
        }
        finally { LuaApi.lua_settop(L, top); }
        Log.Warning($"Lua: function '{dottedName}' not found");
        return null;
    }

    /// <summary>Calls the function at a dotted name with each element of <paramref name="args"/> as
    /// one argument and returns all its results; null (and a logged miss) when not found.</summary>
    public object?[]? CallFunction(string dottedName, params object?[]? args)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        var n = args?.Length ?? 0;
        if (LuaApi.lua_checkstack(L, n + 4) == 0) throw new InvalidOperationException("Lua stack overflow: too many arguments.");
        PushTraceback(L);
        try
        {
            if (!PushPath(L, dottedName) || LuaApi.lua_type(L, -1) != LuaApi.TFunction)
            {
                LuaApi.lua_settop(L, top);
                Log.Warning($"Lua: function '{dottedName}' not found");
                return null;
            }
            if (args is not null)
                foreach (var a in args) values.PushAny(L, a);
        }
        catch
        {
            LuaApi.lua_settop(L, top);
            throw;
        }
        PCall(L, n, LuaApi.MultRet, top);
        return TakeResults(L, top);
    }

    /// <summary>Pushes the value at a dotted path (raw reads, falling back to a protected read
    /// for tables with metatables). False, with nil pushed, when a step is not a table.</summary>
    bool PushPath(IntPtr L, string path)
    {
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        var start = 0;
        while (true)
        {
            var dot = path.IndexOf('.', start);
            var part = dot < 0 ? path.AsSpan(start) : path.AsSpan(start, dot - start);
            var t = LuaApi.lua_type(L, -1);
            if (part.Length == 0 || (t != LuaApi.TTable && t != LuaApi.TUserdata))
            {
                LuaApi.lua_settop(L, -2);
                LuaApi.lua_pushnil(L);
                return false;
            }
            GetFieldProtected(L, part);
            if (dot < 0) return true;
            start = dot + 1;
        }
    }

    /// <summary>Replaces the table on top by table[key].</summary>
    void GetFieldProtected(IntPtr L, ReadOnlySpan<char> key)
    {
        if (LuaApi.lua_type(L, -1) == LuaApi.TTable)
        {
            PushKey(L, key);
            LuaApi.lua_rawget(L, -2);
            if (LuaApi.lua_type(L, -1) != LuaApi.TNil || LuaApi.lua_getmetatable(L, -2) == 0)
            {
                LuaApi.lua_remove(L, -2);
                return;
            }
            LuaApi.lua_settop(L, -3);
        }
        // Metatable in play: t[key] may run __index, so read it under protection.
        var baseTop = LuaApi.lua_gettop(L);
        PushTraceback(L);
        PushGetter(L);
        LuaApi.lua_pushvalue(L, baseTop);
        PushKey(L, key);
        PCall(L, 2, 1, baseTop);
        // stack: ..., table, handler, value
        LuaApi.lua_copy(L, -1, baseTop);
        LuaApi.lua_settop(L, baseTop);
    }

    static void PushKey(IntPtr L, ReadOnlySpan<char> key)
    {
        Span<byte> buf = stackalloc byte[256];
        if (Encoding.UTF8.GetMaxByteCount(key.Length) <= buf.Length)
        {
            var n = Encoding.UTF8.GetBytes(key, buf);
            fixed (byte* p = buf) LuaApi.lua_pushlstring(L, p, (nuint)n);
        }
        else LuaMarshal.PushString(L, key.ToString());
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            var L = Enter();
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            return values.PopTableHandle(L);
        }
    }

    /// <summary>A global (raw read) as a CLR value.</summary>
    public object? GetGlobal(string name)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            LuaMarshal.PushString(L, name);
            LuaApi.lua_rawget(L, -2);
            return values.ToAny(L, -1);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Sets a global (raw write).</summary>
    public void SetGlobal(string name, object? value)
    {
        var L = Enter();
        var top = LuaApi.lua_gettop(L);
        try
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
            LuaMarshal.PushString(L, name);
            values.PushAny(L, value);
            LuaApi.lua_rawset(L, -3);
        }
        finally { LuaApi.lua_settop(L, top); }
    }

    /// <summary>Pops the value on top of <see cref="State"/> into a global (raw write).</summary>
    public void SetGlobalFromTop(string name)
    {
        var L = Enter();
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, LuaApi.RidxGlobals);
        LuaApi.lua_insert(L, -2);
        SetFieldFromTop(L, -2, name);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        var L = Enter();
        LuaApi.lua_createtable(L, 0, 0);
        return values.PopTableHandle(L);
    }
}

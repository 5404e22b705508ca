namespace Fernwick.Scripting.Modules;

/// <summary>
/// How the native modules raise Lua errors without ever unwinding through managed frames.
/// </summary>
/// <remarks>
/// Raising a Lua error means a longjmp inside the Lua library; jumping over the managed frames of
/// a C# callback is undefined on Unix (the runtime's frame chain is left pointing at dead stack),
/// so the C# functions never call lua_error. A failing C# function instead returns two values,
/// a private sentinel table (upvalue 1 of every module closure) and the message; the function the
/// script actually calls is a two-line Lua wrapper that sees the sentinel and calls error(message,
/// 2), which puts the caller's position in front of the message just as luaL_error would. The
/// only longjmps left are allocation failures inside the Lua library itself.
/// </remarks>
internal static unsafe class LuaCalls
{
    private static ReadOnlySpan<byte> FailKey => "fernwick.modules.fail\0"u8;
    private static ReadOnlySpan<byte> WrapKey => "fernwick.modules.wrap\0"u8;
    private static ReadOnlySpan<byte> WrapOneKey => "fernwick.modules.wrap1\0"u8;

    const string WrapperChunk = """
        local fail = ...
        local error, select = error, select
        local function pass(...)
          if ... == fail then error((select(2, ...)), 2) end
          return ...
        end
        local function wrap(raw)
          return function(...) return pass(raw(...)) end
        end
        local function wrap1(raw)
          return function(...)
            local r, m = raw(...)
            if r == fail then error(m, 2) end
            return r
          end
        end
        return wrap, wrap1
        """;

    /// <summary>Installs the sentinel and the wrapper factories in this state's registry (once).</summary>
    public static void Install(KeraLua.Lua lua)
    {
        IntPtr l = lua.Handle;
        int type = NativeLua.GetField(l, NativeLua.RegistryIndex, FailKey);
        NativeLua.Pop(l, 1);
        if (type == NativeLua.TypeTable) return;

        if (lua.LoadString(WrapperChunk, "=[native modules]") != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException("native modules: " + lua.ToString(-1));
        NativeLua.lua_createtable(l, 0, 0);
        NativeLua.lua_pushvalue(l, -1);
        NativeLua.SetField(l, NativeLua.RegistryIndex, FailKey);
        if (lua.PCall(1, 2, 0) != KeraLua.LuaStatus.OK)
            throw new InvalidOperationException("native modules: " + lua.ToString(-1));
        NativeLua.SetField(l, NativeLua.RegistryIndex, WrapOneKey);
        NativeLua.SetField(l, NativeLua.RegistryIndex, WrapKey);
    }

    /// <summary>
    /// Pushes a Lua function that calls <paramref name="fn"/> and raises its failures. The
    /// <paramref name="extraUpvalues"/> values on top of the stack become upvalues 2.. of the C closure.
    /// </summary>
    public static void PushWrapped(IntPtr l, ModuleFunction fn, int extraUpvalues = 0, bool singleResult = false)
    {
        NativeLua.GetField(l, NativeLua.RegistryIndex, singleResult ? WrapOneKey : WrapKey);
        NativeLua.lua_rotate(l, -(extraUpvalues + 1), 1);
        PushRaw(l, fn, extraUpvalues);
        NativeLua.Call(l, 1, 1);
    }

    /// <summary>Pushes the bare C closure (sentinel as upvalue 1, then the extra upvalues).</summary>
    public static void PushRaw(IntPtr l, ModuleFunction fn, int extraUpvalues = 0)
    {
        NativeLua.GetField(l, NativeLua.RegistryIndex, FailKey);
        NativeLua.lua_rotate(l, -(extraUpvalues + 1), 1);
        NativeLua.lua_pushcclosure(l, fn.Pointer, extraUpvalues + 1);
    }

    /// <summary>Returns the failure pair; the wrapper turns it into a Lua error.</summary>
    public static int Fail(IntPtr l, string message)
    {
        NativeLua.lua_pushvalue(l, NativeLua.UpvalueIndex(1));
        NativeLua.PushString(l, Interop.TailCallPosition.Prefix(l) + message);
        return 2;
    }

    public static int ArgError(IntPtr l, int arg, string function, string detail) =>
        Fail(l, ArgErrorText(arg, function, detail));

    public static string ArgErrorText(int arg, string function, string detail) =>
        $"bad argument #{arg} to '{function}' ({detail})";

    /// <summary>The "X expected, got Y" detail, with Y named as the standard library names it.</summary>
    public static string TypeErrorDetail(IntPtr l, int index, string expected) =>
        $"{expected} expected, got {TypeNameOf(l, index)}";

    public static string TypeNameOf(IntPtr l, int index)
    {
        if (index < 0 && index > NativeLua.RegistryIndex) index = NativeLua.lua_absindex(l, index);
        if (NativeLua.lua_type(l, index) is not NativeLua.TypeNone and not NativeLua.TypeNil)
        {
            fixed (byte* field = "__name\0"u8)
            {
                // Pushes nothing (and answers nil) when the field is absent.
                int fieldType = NativeLua.luaL_getmetafield(l, index, field);
                if (fieldType != NativeLua.TypeNil)
                {
                    string? name = fieldType == NativeLua.TypeString ? NativeLua.ToManagedString(l, -1) : null;
                    NativeLua.Pop(l, 1);
                    if (name != null) return name;
                }
            }
        }
        return NativeLua.lua_type(l, index) switch
        {
            NativeLua.TypeLightUserData => "light userdata",
            var t => TypeName(t),
        };
    }

    public static string TypeName(int type) => type switch
    {
        NativeLua.TypeNone => "no value",
        NativeLua.TypeNil => "nil",
        NativeLua.TypeBoolean => "boolean",
        NativeLua.TypeLightUserData => "userdata",
        NativeLua.TypeNumber => "number",
        NativeLua.TypeString => "string",
        NativeLua.TypeTable => "table",
        NativeLua.TypeFunction => "function",
        NativeLua.TypeUserData => "userdata",
        NativeLua.TypeThread => "thread",
        _ => "?",
    };

    /// <summary>
    /// Makes the module on top of the stack reachable by <c>require(name)</c>: stored in the table of
    /// loaded modules and, for a state whose loaded table gets reset, in the preload table. The
    /// module stays on the stack.
    /// </summary>
    public static void RegisterModule(KeraLua.Lua lua, string name)
    {
        IntPtr l = lua.Handle;
        int module = NativeLua.lua_absindex(l, -1);

        lua.GetSubTable(NativeLua.RegistryIndex, "_LOADED");
        NativeLua.lua_pushvalue(l, module);
        lua.SetField(-2, name);
        NativeLua.Pop(l, 1);

        lua.GetSubTable(NativeLua.RegistryIndex, "_PRELOAD");
        NativeLua.lua_pushvalue(l, module);
        PushRaw(l, ReturnModule, 1);
        lua.SetField(-2, name);
        NativeLua.Pop(l, 1);
    }

    static readonly ModuleFunction ReturnModule = new("require", l =>
    {
        NativeLua.lua_pushvalue(l, NativeLua.UpvalueIndex(2));
        return 1;
    });
}

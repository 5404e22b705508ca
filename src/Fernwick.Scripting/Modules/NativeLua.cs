using System.Runtime.InteropServices;

namespace Fernwick.Scripting.Modules;

/// <summary>
/// Direct entry points of the Lua library that KeraLua ships, for the native modules' hot paths:
/// they work on the raw state pointer and raw byte pointers (no managed string per value, no
/// wrapper object per call). All signatures are blittable, so the calls need no marshalling.
/// </summary>
/// <remarks>
/// Entry points that create no Lua object skip the GC transition: only object creation starts a
/// collection step (growing a table or the stack does not), so they cannot run a finaliser that
/// calls back into managed code, and they return at once. Everything that may create objects or
/// run Lua code (pushing a string, new tables and userdata, converting a number to text, calls)
/// keeps the ordinary transition.
/// </remarks>
internal static unsafe class NativeLua
{
    const string Library = "lua54";

    public const int RegistryIndex = -1000000 - 1000;

    public const int TypeNone = -1;
    public const int TypeNil = 0;
    public const int TypeBoolean = 1;
    public const int TypeLightUserData = 2;
    public const int TypeNumber = 3;
    public const int TypeString = 4;
    public const int TypeTable = 5;
    public const int TypeFunction = 6;
    public const int TypeUserData = 7;
    public const int TypeThread = 8;

    public static int UpvalueIndex(int i) => RegistryIndex - i;

    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr l);
    // Close handlers only run for slots marked to-be-closed, and these modules mark none.
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_absindex(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_checkstack(IntPtr l, int n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rotate(IntPtr l, int index, int n);

    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_isinteger(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr l, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr l, int index, int* isNumber);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr l, int index);
    [DllImport(Library)] public static extern byte* lua_tolstring(IntPtr l, int index, nuint* length);
    // For a value known to be a string: nothing is converted, so nothing is created.
    [DllImport(Library, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_of_string(IntPtr l, int index, nuint* length);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr l, int index);

    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr l);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr l, long n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr l, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr l, int b);
    [DllImport(Library)] public static extern byte* lua_pushlstring(IntPtr l, byte* s, nuint length);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr l, IntPtr p);
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr l, IntPtr fn, int n);

    [DllImport(Library)] public static extern void lua_createtable(IntPtr l, int narr, int nrec);
    [DllImport(Library)] public static extern IntPtr lua_newuserdatauv(IntPtr l, nuint size, int nuvalue);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr l, int index, long n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawseti(IntPtr l, int index, long n);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_rawget(IntPtr l, int index);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawset(IntPtr l, int index);
    [DllImport(Library)] public static extern int lua_getfield(IntPtr l, int index, byte* key);
    [DllImport(Library)] public static extern void lua_setfield(IntPtr l, int index, byte* key);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_next(IntPtr l, int index);
    [DllImport(Library)] public static extern int lua_setmetatable(IntPtr l, int index);
    [DllImport(Library)] public static extern void lua_callk(IntPtr l, int nargs, int nresults, IntPtr ctx, IntPtr k);

    [DllImport(Library)] public static extern IntPtr luaL_testudata(IntPtr l, int index, byte* typeName);
    [DllImport(Library)] public static extern int luaL_getmetafield(IntPtr l, int index, byte* field);
    [DllImport(Library)] public static extern int luaL_newmetatable(IntPtr l, byte* typeName);

    public static void Pop(IntPtr l, int n) => lua_settop(l, -n - 1);

    public static void Call(IntPtr l, int nargs, int nresults) => lua_callk(l, nargs, nresults, IntPtr.Zero, IntPtr.Zero);

    /// <summary>Pushes a managed string as UTF-8 (no terminator needed: Lua copies by length).</summary>
    public static void PushString(IntPtr l, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buffer = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, max));
            lua_pushlstring(l, buffer, (nuint)n);
            return;
        }
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(l, p, (nuint)bytes.Length);
    }

    /// <summary>Field access with a UTF-8 literal key that carries its own terminating zero.</summary>
    public static int GetField(IntPtr l, int index, ReadOnlySpan<byte> keyWithZero)
    {
        fixed (byte* k = keyWithZero) return lua_getfield(l, index, k);
    }

    public static void SetField(IntPtr l, int index, ReadOnlySpan<byte> keyWithZero)
    {
        fixed (byte* k = keyWithZero) lua_setfield(l, index, k);
    }

    public static IntPtr TestUserData(IntPtr l, int index, ReadOnlySpan<byte> typeNameWithZero)
    {
        fixed (byte* t = typeNameWithZero) return luaL_testudata(l, index, t);
    }

    /// <summary>Reads a string value (or a number converted in place) as a span over Lua's own copy.</summary>
    public static ReadOnlySpan<byte> ToBytes(IntPtr l, int index)
    {
        nuint len;
        byte* p = lua_tolstring(l, index, &len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static string? ToManagedString(IntPtr l, int index)
    {
        nuint len;
        byte* p = lua_tolstring(l, index, &len);
        return p == null ? null : System.Text.Encoding.UTF8.GetString(p, checked((int)len));
    }
}

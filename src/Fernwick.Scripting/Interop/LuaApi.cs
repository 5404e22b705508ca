/*
 * Declares the native Lua functions and constants that the handle classes use to work the VM's
 * stack, plus a few helpers for what Lua's C headers offer as macros. Values pass through numbered
 * stack slots: positive indices count from the bottom, negative ones from the top. Constants must
 * match the native library's build, as nothing checks them at run time. A new import may carry
 * SuppressGCTransition only if it is brief and cannot block or call back into managed code.
 */
using System.Runtime.InteropServices;

namespace Fernwick.Scripting.Interop;

/// <summary>
/// Direct entry points into the Lua 5.4 library shipped with KeraLua ("lua54"). Calls that can
/// neither allocate nor run Lua code (and so never re-enter managed code through a finaliser or a
/// metamethod) skip the GC transition; everything else is an ordinary blittable P/Invoke.
/// None of these may raise a Lua error: functions that can (metamethod-driven access, luaL_check*)
/// are deliberately absent, because a Lua error longjmps and must never cross managed frames.
/// </summary>
public static unsafe class LuaApi
{
    const string Lib = "lua54";

    /// <summary>
    /// A pseudo-index, -1001000, lying beyond any real stack slot; it names the registry where
    /// LuaReference keeps its values.
    /// </summary>
    public const int RegistryIndex = -1000000 - 1000;
    public const int MultRet = -1;
    /// <summary>
    /// Integer keys within the registry, read with lua_rawgeti, and not stack indices.
    /// </summary>
    public const int RidxMainThread = 1;
    public const int RidxGlobals = 2;
    /// <summary>
    /// Slots Lua guarantees free on entry to a C function; beyond that, call lua_checkstack.
    /// LuaFunction.Begin keeps 4 spare, so it first asks at 17 arguments.
    /// </summary>
    public const int MinStack = 20;

    /// <summary>
    /// TNone means the index holds no slot at all, unlike TNil, a slot holding nil.
    /// </summary>
    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserdata = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserdata = 7, TThread = 8;

    /// <summary>
    /// Yield marks a suspended coroutine, not a failure; ErrErr is an error raised while the
    /// message handler ran.
    /// </summary>
    public const int Ok = 0, Yield = 1, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    /// <summary>
    /// GcCount gives whole kilobytes and GcCountB the remaining bytes: 3 and 100 mean 3 * 1024 +
    /// 100 = 3172 bytes.
    /// </summary>
    public const int GcCollect = 2, GcCount = 3, GcCountB = 4;

    /// <summary>
    /// Upvalues count from 1, just below the registry index: UpvalueIndex(1) is -1001001.
    /// </summary>
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // --- stack -------------------------------------------------------------------------------
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    /// <summary>
    /// A negative index is relative to the top: -1 changes nothing and -2 pops one value. Raising
    /// the top fills the new slots with nil.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(IntPtr L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(IntPtr L, int from, int to);
    /// <summary>
    /// Returns 0 instead of raising an error when the stack cannot grow, so the result must be
    /// tested.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_checkstack(IntPtr L, int n);

    // --- reading -----------------------------------------------------------------------------
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    /// <summary>
    /// Tests the representation, not the value: 3 gives 1, but 3.0 gives 0.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Accepts floats with an exact integer value: 3.0 gives 3, while 3.5 gives 0 with isnum set to
    /// 0. Pass isnum to tell failure from a real zero.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(IntPtr L, int idx, int* isnum);
    /// <summary>
    /// Only nil and false give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern IntPtr lua_tothread(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern ulong lua_rawlen(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(IntPtr L, int a, int b);
    /// <summary>
    /// Pushes the metatable and returns 1, or pushes nothing and returns 0, so the caller must pop
    /// accordingly.
    /// </summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(IntPtr L, int idx);

    /// <summary>Only for values already known to be strings: no conversion, no allocation.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_str(IntPtr L, int idx, nuint* len);

    /// <summary>Converts numbers in place (allocates), so it keeps the GC transition.</summary>
    [DllImport(Lib)] public static extern byte* lua_tolstring(IntPtr L, int idx, nuint* len);

    // --- pushing -----------------------------------------------------------------------------
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(IntPtr L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    /// <summary>
    /// Lua makes its own copy, so the buffer need only live for the call; the explicit length
    /// allows zero bytes inside.
    /// </summary>
    [DllImport(Lib)] public static extern byte* lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);
    [DllImport(Lib)] public static extern int lua_pushthread(IntPtr L);
    [DllImport(Lib)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Lib)] public static extern IntPtr lua_newuserdatauv(IntPtr L, nuint size, int nuvalue);

    // --- raw table access (no metamethods) ------------------------------------------------------
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(IntPtr L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(IntPtr L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgetp(IntPtr L, int idx, IntPtr p);
    /// <summary>
    /// Pops key and value. The key must be neither nil nor NaN, which LuaTable.CheckKey establishes
    /// first.
    /// </summary>
    [DllImport(Lib)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Lib)] public static extern void lua_rawseti(IntPtr L, int idx, long n);
    [DllImport(Lib)] public static extern void lua_rawsetp(IntPtr L, int idx, IntPtr p);
    /// <summary>Never runs code: it only links the metatable (and queues the object for __gc).</summary>
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(IntPtr L, int idx);
    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and add no new keys during the walk.
    /// </summary>
    [DllImport(Lib)] public static extern int lua_next(IntPtr L, int idx);

    // --- calls, chunks, references, collector -------------------------------------------------
    [DllImport(Lib)] public static extern int lua_pcallk(IntPtr L, int nargs, int nresults, int msgh, IntPtr ctx, IntPtr k);
    /// <summary>
    /// Only compiles: pushes the chunk as a function, or an error message when the status is not
    /// Ok.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_loadbufferx(IntPtr L, byte* buff, nuint sz, byte* name, byte* mode);
    /// <summary>
    /// Pops the value and returns a positive key for it, or -1 for nil, which fits LuaReference
    /// treating 0 and below as released.
    /// </summary>
    [DllImport(Lib)] public static extern int luaL_ref(IntPtr L, int t);
    /// <summary>
    /// Frees the key for reuse by a later luaL_ref, so releasing it twice could drop another
    /// handle's value.
    /// </summary>
    [DllImport(Lib)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Lib)] public static extern int lua_gc(IntPtr L, int what, int data);
    [DllImport(Lib)] public static extern int lua_status(IntPtr L);

    // --- convenience ----------------------------------------------------------------------------
    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static int lua_pcall(IntPtr L, int nargs, int nresults, int msgh) =>
        lua_pcallk(L, nargs, nresults, msgh, IntPtr.Zero, IntPtr.Zero);

    /// <summary>
    /// Zero upvalues, so nothing is popped. No managed exception may escape the function into Lua's
    /// native frames.
    /// </summary>
    public static void lua_pushcfunction(IntPtr L, delegate* unmanaged[Cdecl]<IntPtr, int> fn) =>
        lua_pushcclosure(L, (IntPtr)fn, 0);

    /// <summary>
    /// With a, b, c on the stack, removing index 1 rotates to b, c, a and then pops a.
    /// </summary>
    public static void lua_remove(IntPtr L, int idx)
    {
        lua_rotate(L, idx, -1);
        lua_settop(L, -2);
    }

    /// <summary>
    /// Moves the top value down to idx and shifts the rest up: a, b, c with idx 1 becomes c, a, b.
    /// </summary>
    public static void lua_insert(IntPtr L, int idx) => lua_rotate(L, idx, 1);
}

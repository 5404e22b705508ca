using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

public sealed unsafe partial class LuaVM
{
    /// <summary>Pushes a CLR object as its userdata: the same userdata for the same object while
    /// Lua keeps it, a new one (same handle) after Lua dropped it. Null becomes nil.</summary>
    public void PushObject(IntPtr L, object? o)
    {
        if (o is null) { LuaApi.lua_pushnil(L); return; }
        var h = objects.Find(o);
        if (h != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, cacheRef);
            if (LuaApi.lua_rawgeti(L, -1, h) == LuaApi.TUserdata)
            {
                LuaApi.lua_copy(L, -1, -2);
                LuaApi.lua_settop(L, -2);
                return;
            }
            LuaApi.lua_settop(L, -3);
            // Count before allocating: the allocation may run the old userdata's finaliser.
            objects.AddRef(h);
        }
        else
        {
            h = objects.Add(o);
        }
        var c = ClassOf(o.GetType());
        var ud = (UserdataHeader*)LuaApi.lua_newuserdatauv(L, LuaUserdata.HeaderSize, 0);
        ud->Magic = LuaUserdata.ObjectMagic;
        ud->Id = h;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Metatable);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, cacheRef);
        LuaApi.lua_pushvalue(L, -2);
        LuaApi.lua_rawseti(L, -2, h);
        LuaApi.lua_settop(L, -2);
    }

    /// <summary>The CLR object of the object userdata at <paramref name="idx"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? ObjectAt(IntPtr L, int idx)
    {
        var h = LuaUserdata.Handle(L, idx);
        return h == 0 ? null : objects.Get(h);
    }

    /// <summary>Reads a reference-typed argument: nil as null, else a userdata holding a <typeparamref name="T"/>
    /// (for <see cref="Type"/> also a bound class table).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ToObject<T>(IntPtr L, int idx, out T? v) where T : class
    {
        var t = LuaApi.lua_type(L, idx);
        if (t == LuaApi.TUserdata)
        {
            var h = LuaUserdata.Handle(L, idx);
            if (h != 0 && objects.Get(h) is T x) { v = x; return LuaErrors.Ok; }
            // A boxed value type satisfies interface and object parameters too.
            if (h == 0 && BoxedValueAt(L, idx) is T boxed) { v = boxed; return LuaErrors.Ok; }
        }
        else if (typeof(T) == typeof(Type) && t == LuaApi.TTable && ClassTableType(L, idx) is { } classType)
        {
            // A bound class's global table stands for its type: go:AddComponent(SpriteRenderer).
            v = (T)(object)classType;
            return LuaErrors.Ok;
        }
        v = null;
        return t is LuaApi.TNil or LuaApi.TNone ? LuaErrors.Ok : LuaErrors.WrongType;
    }

    /// <summary>Reads the receiver of an instance member; never null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? Self<T>(IntPtr L) where T : class => ObjectAt(L, 1) as T;

    /// <summary>Copies a value userdata of a bound value type into a box, or null.</summary>
    internal object? BoxedValueAt(IntPtr L, int idx)
    {
        var h = LuaUserdata.Header(L, idx);
        if (h == null || h->Magic != LuaUserdata.ValueMagic) return null;
        var c = ValueClass(h->Id);
        if (c?.BoxValueFromMemory is null || LuaApi.lua_rawlen(L, idx) < (ulong)(LuaUserdata.HeaderSize + c.ValueSize)) return null;
        return c.BoxValue((byte*)h + LuaUserdata.HeaderSize);
    }

    /// <summary>Pushes a bound value type as a value userdata (a copy; no CLR allocation).</summary>
    public void PushStruct<T>(IntPtr L, in T value) where T : unmanaged
    {
        var c = ValueClass(ValueTypeId<T>.Value);
        if (c is null) { PushObject(L, value); return; }
        var p = (byte*)LuaApi.lua_newuserdatauv(L, (nuint)(LuaUserdata.HeaderSize + sizeof(T)), 0);
        ((UserdataHeader*)p)->Magic = LuaUserdata.ValueMagic;
        ((UserdataHeader*)p)->Id = ValueTypeId<T>.Value;
        *(T*)(p + LuaUserdata.HeaderSize) = value;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Metatable);
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>Class name of one of our userdata, for messages.</summary>
    internal string? UserdataTypeName(IntPtr L, int idx)
    {
        var h = LuaUserdata.Header(L, idx);
        if (h == null) return null;
        if (h->Magic == LuaUserdata.ValueMagic) return ValueClass(h->Id)?.Name;
        var o = objects.Get(h->Id);
        return o is null ? null : ClassOf(o.GetType()).Name;
    }

    // --- metamethods shared by all object classes ------------------------------------------------

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int GcObject(IntPtr L)
    {
        try
        {
            var h = LuaUserdata.Handle(L, 1);
            if (h != 0) TryOf(L)?.objects.Release(h);
        }
        catch
        {
            // A finaliser has nowhere to report to; the handle table stays consistent regardless.
        }
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int ToStringObject(IntPtr L)
    {
        try
        {
            var vm = Of(L);
            var o = vm.ObjectAt(L, 1) ?? vm.BoxedValueAt(L, 1);
            LuaMarshal.PushString(L, o?.ToString() ?? "null");
        }
        catch (Exception e)
        {
            LuaMarshal.PushString(L, "(" + e.GetType().Name + " in ToString)");
        }
        return 1;
    }

    /// <summary>Two userdata of the same object are equal (normally they are the same userdata).</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int EqualObjects(IntPtr L)
    {
        var a = LuaUserdata.Handle(L, 1);
        var b = LuaUserdata.Handle(L, 2);
        LuaApi.lua_pushboolean(L, a != 0 && a == b ? 1 : 0);
        return 1;
    }

    /// <summary>Value types without an equality operator compare by content.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int EqualValues(IntPtr L)
    {
        var a = LuaUserdata.Header(L, 1);
        var b = LuaUserdata.Header(L, 2);
        var equal = false;
        if (a != null && b != null && a->Magic == LuaUserdata.ValueMagic && b->Magic == LuaUserdata.ValueMagic && a->Id == b->Id)
        {
            var len = LuaApi.lua_rawlen(L, 1);
            equal = len == LuaApi.lua_rawlen(L, 2) &&
                    new ReadOnlySpan<byte>(a, (int)len).SequenceEqual(new ReadOnlySpan<byte>(b, (int)len));
        }
        LuaApi.lua_pushboolean(L, equal ? 1 : 0);
        return 1;
    }
}

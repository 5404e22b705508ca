using System.Runtime.CompilerServices;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// Moves values between the Lua stack and the CLR for one VM: objects as userdata (the same
/// userdata for the same object while Lua keeps it), bound value types inline, primitives and
/// strings without boxing, tables and functions as handles.
/// </summary>
internal sealed unsafe partial class ValueMarshaller(LuaVM vm, ObjectTable objects, ClassRegistry classes, BootstrapRefs refs)
{
    static readonly object BoxedTrue = true, BoxedFalse = false;

    /// <summary>Pushes a CLR object as its userdata: the same userdata for the same object while
    /// Lua keeps it, a new one (same handle) after Lua dropped it. Null becomes nil.</summary>
    public void PushObject(IntPtr L, object? o)
    {
        if (o is null) { LuaApi.lua_pushnil(L); return; }
        var h = objects.Find(o);
        if (h != 0)
        {
            LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs.ObjectCache);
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
        var c = classes.ClassOf(o.GetType());
        var ud = (UserdataHeader*)LuaApi.lua_newuserdatauv(L, LuaUserdata.HeaderSize, 0);
        ud->Magic = LuaUserdata.ObjectMagic;
        ud->Id = h;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Metatable);
        LuaApi.lua_setmetatable(L, -2);
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, refs.ObjectCache);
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
        else if (typeof(T) == typeof(Type) && t == LuaApi.TTable && classes.ClassTableType(L, idx) is { } classType)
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
    public object? BoxedValueAt(IntPtr L, int idx)
    {
        var h = LuaUserdata.Header(L, idx);
        if (h == null || h->Magic != LuaUserdata.ValueMagic) return null;
        var c = classes.ValueClass(h->Id);
        if (c?.BoxValueFromMemory is null || LuaApi.lua_rawlen(L, idx) < (ulong)(LuaUserdata.HeaderSize + c.ValueSize)) return null;
        return c.BoxValue((byte*)h + LuaUserdata.HeaderSize);
    }

    /// <summary>Pushes a bound value type as a value userdata (a copy; no CLR allocation).</summary>
    public void PushStruct<T>(IntPtr L, in T value) where T : unmanaged
    {
        var c = classes.ValueClass(ValueTypeId<T>.Value);
        if (c is null) { PushObject(L, value); return; }
        var p = (byte*)LuaApi.lua_newuserdatauv(L, (nuint)(LuaUserdata.HeaderSize + sizeof(T)), 0);
        ((UserdataHeader*)p)->Magic = LuaUserdata.ValueMagic;
        ((UserdataHeader*)p)->Id = ValueTypeId<T>.Value;
        *(T*)(p + LuaUserdata.HeaderSize) = value;
        LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Metatable);
        LuaApi.lua_setmetatable(L, -2);
    }

    /// <summary>Class name of one of our userdata, for messages.</summary>
    public string? UserdataTypeName(IntPtr L, int idx)
    {
        var h = LuaUserdata.Header(L, idx);
        if (h == null) return null;
        if (h->Magic == LuaUserdata.ValueMagic) return classes.ValueClass(h->Id)?.Name;
        var o = objects.Get(h->Id);
        return o is null ? null : classes.ClassOf(o.GetType()).Name;
    }

    /// <summary>A Lua value as a CLR object: integers as long, floats as double, strings, booleans,
    /// tables and functions as handles, userdata as their object or a boxed value.</summary>
    public object? ToAny(IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TBoolean: return LuaApi.lua_toboolean(L, idx) != 0 ? BoxedTrue : BoxedFalse;
            case LuaApi.TNumber:
                return LuaApi.lua_isinteger(L, idx) != 0 ? (object)LuaApi.lua_tointegerx(L, idx, null) : LuaApi.lua_tonumberx(L, idx, null);
            case LuaApi.TString: return LuaMarshal.ReadString(L, idx);
            case LuaApi.TTable: return NewTableHandle(L, idx);
            case LuaApi.TFunction: return NewFunctionHandle(L, idx);
            case LuaApi.TUserdata: return ObjectAt(L, idx) ?? BoxedValueAt(L, idx);
            case LuaApi.TLightUserdata: return LuaApi.lua_touserdata(L, idx);
            default: return null;
        }
    }

    /// <summary>Reader shape of <see cref="ToAny(IntPtr, int)"/> for generated code: never fails.</summary>
    public int ToAny(IntPtr L, int idx, out object? v)
    {
        v = ToAny(L, idx);
        return LuaErrors.Ok;
    }

    /// <summary>A table or function argument as a handle (nil as null).</summary>
    public int ToReference(IntPtr L, int idx, out LuaReference? v)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TFunction: v = NewFunctionHandle(L, idx); return LuaErrors.Ok;
            case LuaApi.TTable: v = NewTableHandle(L, idx); return LuaErrors.Ok;
            case LuaApi.TNil: case LuaApi.TNone: v = null; return LuaErrors.Ok;
            default: v = null; return LuaErrors.WrongType;
        }
    }

    static int NewRef(IntPtr L, int idx)
    {
        LuaApi.lua_pushvalue(L, idx);
        return LuaApi.luaL_ref(L, LuaApi.RegistryIndex);
    }

    public LuaFunction NewFunctionHandle(IntPtr L, int idx) => new(vm, NewRef(L, idx), LuaApi.lua_topointer(L, idx));
    public LuaTable NewTableHandle(IntPtr L, int idx) => new(vm, NewRef(L, idx), LuaApi.lua_topointer(L, idx));

    /// <summary>A handle on the value on top of the stack, which is popped.</summary>
    public LuaFunction PopFunctionHandle(IntPtr L)
    {
        var identity = LuaApi.lua_topointer(L, -1);
        return new(vm, LuaApi.luaL_ref(L, LuaApi.RegistryIndex), identity);
    }

    public LuaTable PopTableHandle(IntPtr L)
    {
        var identity = LuaApi.lua_topointer(L, -1);
        return new(vm, LuaApi.luaL_ref(L, LuaApi.RegistryIndex), identity);
    }

    /// <summary>Pushes any CLR value by its runtime type (see <see cref="ToAny"/> for the mapping).</summary>
    public void PushAny(IntPtr L, object? o)
    {
        switch (o)
        {
            case null: LuaApi.lua_pushnil(L); return;
            case string s: LuaMarshal.PushString(L, s); return;
            case bool b: LuaApi.lua_pushboolean(L, b ? 1 : 0); return;
            case int i: LuaApi.lua_pushinteger(L, i); return;
            case double d: LuaApi.lua_pushnumber(L, d); return;
            case float f: LuaApi.lua_pushnumber(L, f); return;
            case long l: LuaApi.lua_pushinteger(L, l); return;
            case LuaReference r: PushReference(L, r); return;
            case LuaByteBuffer buffer: LuaMarshal.PushByteBuffer(L, buffer); return;
            case short v: LuaApi.lua_pushinteger(L, v); return;
            case byte v: LuaApi.lua_pushinteger(L, v); return;
            case sbyte v: LuaApi.lua_pushinteger(L, v); return;
            case ushort v: LuaApi.lua_pushinteger(L, v); return;
            case uint v: LuaApi.lua_pushinteger(L, v); return;
            case ulong v: LuaMarshal.PushUInt64(L, v); return;
            case decimal v: LuaMarshal.PushDecimal(L, v); return;
            case char ch: LuaMarshal.PushString(L, ch.ToString()); return;
            case Enum e:
                if (Type.GetTypeCode(Enum.GetUnderlyingType(e.GetType())) == TypeCode.UInt64) LuaMarshal.PushUInt64(L, Convert.ToUInt64(e));
                else LuaApi.lua_pushinteger(L, Convert.ToInt64(e));
                return;
        }
        if (o.GetType().IsValueType && classes.TryGet(o.GetType(), out var c) && c.PushBoxed is not null)
        {
            c.PushBoxed(vm, L, o);
            return;
        }
        PushObject(L, o);
    }

    /// <summary>Pushes a function or table handle of this VM.</summary>
    public void PushReference(IntPtr L, LuaReference? r)
    {
        if (r is null) { LuaApi.lua_pushnil(L); return; }
        if (r.VM != vm) throw new ArgumentException("The Lua handle belongs to another VM.");
        if (!r.TryPush(vm, L)) throw new ObjectDisposedException(r.GetType().Name, "The Lua handle has been released.");
    }

    /// <summary>Reads a value as <typeparamref name="T"/> without boxing for primitives, strings,
    /// handles and bound value types.</summary>
    public bool TryRead<T>(IntPtr L, int idx, out T value)
    {
        int r;
        if (typeof(T) == typeof(double)) { r = LuaMarshal.ToDouble(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(float)) { r = LuaMarshal.ToSingle(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(int)) { r = LuaMarshal.ToInt32(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(long)) { r = LuaMarshal.ToInt64(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(bool)) { r = LuaMarshal.ToBoolean(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(short)) { r = LuaMarshal.ToInt16(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(ushort)) { r = LuaMarshal.ToUInt16(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(byte)) { r = LuaMarshal.ToByte(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(sbyte)) { r = LuaMarshal.ToSByte(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(uint)) { r = LuaMarshal.ToUInt32(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(ulong)) { r = LuaMarshal.ToUInt64(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(char)) { r = LuaMarshal.ToChar(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(decimal)) { r = LuaMarshal.ToDecimal(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T) == typeof(LuaByteBuffer)) { r = LuaMarshal.ToByteBuffer(L, idx, out var v); value = (T)(object)v; return r == 0; }
        if (typeof(T).IsValueType && !typeof(T).IsEnum && !typeof(T).IsPrimitive && default(T) is not null)
        {
            var h = LuaUserdata.Header(L, idx);
            // The length check keeps a foreign userdata that merely starts like ours from being read past its end.
            if (h != null && h->Magic == LuaUserdata.ValueMagic && h->Id == ValueTypeId<T>.Value
                && LuaApi.lua_rawlen(L, idx) >= (ulong)(LuaUserdata.HeaderSize + Unsafe.SizeOf<T>()))
            {
                value = Unsafe.Read<T>((byte*)h + LuaUserdata.HeaderSize);
                return true;
            }
            if (h != null && ValueConversions.TryConvert(L, idx, out value)) return true;
        }
        if (typeof(T) == typeof(string)) { r = LuaMarshal.ToString(L, idx, out var v); value = (T)(object)v!; return r == 0; }
        if (typeof(T) == typeof(object)) { value = (T)ToAny(L, idx)!; return true; }
        if (ReadAs(L, idx, typeof(T), out var o) == LuaErrors.Ok && (o is T || (o is null && default(T) is null)))
        {
            value = (T)o!;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Pushes a value of static type <typeparamref name="T"/> without boxing for
    /// primitives, strings, handles and bound value types.</summary>
    public void PushValue<T>(IntPtr L, T value)
    {
        if (typeof(T) == typeof(double)) { LuaApi.lua_pushnumber(L, (double)(object)value!); return; }
        if (typeof(T) == typeof(float)) { LuaApi.lua_pushnumber(L, (float)(object)value!); return; }
        if (typeof(T) == typeof(int)) { LuaApi.lua_pushinteger(L, (int)(object)value!); return; }
        if (typeof(T) == typeof(long)) { LuaApi.lua_pushinteger(L, (long)(object)value!); return; }
        if (typeof(T) == typeof(bool)) { LuaApi.lua_pushboolean(L, (bool)(object)value! ? 1 : 0); return; }
        if (typeof(T) == typeof(short)) { LuaApi.lua_pushinteger(L, (short)(object)value!); return; }
        if (typeof(T) == typeof(ushort)) { LuaApi.lua_pushinteger(L, (ushort)(object)value!); return; }
        if (typeof(T) == typeof(byte)) { LuaApi.lua_pushinteger(L, (byte)(object)value!); return; }
        if (typeof(T) == typeof(sbyte)) { LuaApi.lua_pushinteger(L, (sbyte)(object)value!); return; }
        if (typeof(T) == typeof(uint)) { LuaApi.lua_pushinteger(L, (uint)(object)value!); return; }
        if (typeof(T) == typeof(ulong)) { LuaMarshal.PushUInt64(L, (ulong)(object)value!); return; }
        if (typeof(T) == typeof(LuaByteBuffer)) { LuaMarshal.PushByteBuffer(L, (LuaByteBuffer)(object)value!); return; }
        if (typeof(T).IsValueType && !typeof(T).IsEnum && !typeof(T).IsPrimitive && default(T) is not null)
        {
            var c = classes.ValueClass(ValueTypeId<T>.Value);
            if (c is not null)
            {
                var p = (byte*)LuaApi.lua_newuserdatauv(L, (nuint)(LuaUserdata.HeaderSize + Unsafe.SizeOf<T>()), 0);
                ((UserdataHeader*)p)->Magic = LuaUserdata.ValueMagic;
                ((UserdataHeader*)p)->Id = ValueTypeId<T>.Value;
                Unsafe.Write(p + LuaUserdata.HeaderSize, value);
                LuaApi.lua_rawgeti(L, LuaApi.RegistryIndex, c.Metatable);
                LuaApi.lua_setmetatable(L, -2);
                return;
            }
        }
        if (typeof(T) == typeof(string)) { LuaMarshal.PushString(L, (string?)(object?)value); return; }
        PushAny(L, value);
    }
}

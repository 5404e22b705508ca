/*
 * Converts the Lua value at a stack index to a CLR type known only at run time, where TryRead ends
 * up when none of its typed branches gives a result. ReadAs picks a reader from the target type
 * first and from the Lua type only after that, so the order of its tests matters. ReadEnum and
 * ReadTableAs call back into ReadAs for the underlying number and for elements, keys and values,
 * which is how nested collections convert. Results travel as a LuaErrors code, and the out value
 * counts only when that code is Ok.
 */
using System.Collections;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

internal sealed unsafe partial class ValueMarshaller
{
    /// <summary>Reads a value as the runtime type <paramref name="t"/>: the slow, general path used
    /// by reflection-backed members and by generic reads of unusual types.</summary>
    public int ReadAs(IntPtr L, int idx, Type t, out object? v)
    {
        v = null;
        var luaType = LuaApi.lua_type(L, idx);
        // Accepts every Lua value, nil included, so it returns before any test that could refuse
        // one.
        if (t == typeof(object)) { v = ToAny(L, idx); return LuaErrors.Ok; }
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // From here on int? is read as int: boxing a nullable gives the box of its inner
            // value, so the result fits both types.
            if (luaType is LuaApi.TNil or LuaApi.TNone) return LuaErrors.Ok;
            t = inner;
        }
        // Must come before the switch, because GetTypeCode reports an enum as its underlying
        // number and the result would be a boxed int instead of the enum.
        if (t.IsEnum) return ReadEnum(L, idx, t, out v);

        int r;
        // These cases set v even when the reader fails, so a non-null v does not mean success.
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.Boolean: r = LuaMarshal.ToBoolean(L, idx, out var b); v = b; return r;
            case TypeCode.SByte: r = LuaMarshal.ToSByte(L, idx, out var i8); v = i8; return r;
            case TypeCode.Byte: r = LuaMarshal.ToByte(L, idx, out var u8); v = u8; return r;
            case TypeCode.Int16: r = LuaMarshal.ToInt16(L, idx, out var i16); v = i16; return r;
            case TypeCode.UInt16: r = LuaMarshal.ToUInt16(L, idx, out var u16); v = u16; return r;
            case TypeCode.Int32: r = LuaMarshal.ToInt32(L, idx, out var i32); v = i32; return r;
            case TypeCode.UInt32: r = LuaMarshal.ToUInt32(L, idx, out var u32); v = u32; return r;
            case TypeCode.Int64: r = LuaMarshal.ToInt64(L, idx, out var i64); v = i64; return r;
            case TypeCode.UInt64: r = LuaMarshal.ToUInt64(L, idx, out var u64); v = u64; return r;
            case TypeCode.Single: r = LuaMarshal.ToSingle(L, idx, out var f); v = f; return r;
            case TypeCode.Double: r = LuaMarshal.ToDouble(L, idx, out var d); v = d; return r;
            case TypeCode.Decimal: r = LuaMarshal.ToDecimal(L, idx, out var m); v = m; return r;
            case TypeCode.Char: r = LuaMarshal.ToChar(L, idx, out var c); v = c; return r;
            case TypeCode.String: r = LuaMarshal.ToString(L, idx, out var s); v = s; return r;
        }
        if (t == typeof(byte[])) { r = LuaMarshal.ToBytes(L, idx, out var bytes); v = bytes; return r; }
        if (t == typeof(LuaByteBuffer)) { r = LuaMarshal.ToByteBuffer(L, idx, out var bb); v = bb; return r; }
        if (t == typeof(LuaFunction)) { r = ToFunction(L, idx, out var fn); v = fn; return r; }
        if (t == typeof(LuaTable)) { r = ToTable(L, idx, out var tb); v = tb; return r; }
        if (t == typeof(LuaReference))
        {
            // Everything but a function goes to ToTable, which also turns nil into null and
            // refuses the other Lua types.
            if (luaType == LuaApi.TFunction) { r = ToFunction(L, idx, out var fn2); v = fn2; return r; }
            r = ToTable(L, idx, out var tb2);
            v = tb2;
            return r;
        }

        // Nullable targets have already taken their nil above, so a value type reaching this line
        // has no way to hold null.
        if (luaType is LuaApi.TNil or LuaApi.TNone)
            return t.IsValueType ? LuaErrors.WrongType : LuaErrors.Ok;

        if (typeof(Delegate).IsAssignableFrom(t) && luaType == LuaApi.TFunction)
        {
            if (classes.DelegateFactory(t) is not { } factory) return LuaErrors.WrongType;
            // The same function gives the same delegate, so a listener added by reflection can be removed.
            v = CachedDelegate(L, idx, t, factory);
            return LuaErrors.Ok;
        }

        if (luaType == LuaApi.TUserdata)
        {
            // ObjectAt gives null for a value userdata, which is then copied into a box.
            var o = ObjectAt(L, idx) ?? BoxedValueAt(L, idx);
            if (o is not null && t.IsInstanceOfType(o)) { v = o; return LuaErrors.Ok; }
            // Tried only after the exact type has failed: a Vector2 (3, 4) given for a Vector3
            // becomes (3, 4, 0).
            if (o is not null && t.IsValueType && ValueConversions.ConvertBoxed(L, idx, t) is { } converted) { v = converted; return LuaErrors.Ok; }
            return LuaErrors.WrongType;
        }

        // Has to precede ReadTableAs, which would refuse the class table since Type is neither an
        // array nor a generic collection.
        if (luaType == LuaApi.TTable && t.IsAssignableFrom(typeof(Type)) && classes.ClassTableType(L, idx) is { } classType)
        {
            v = classType;
            return LuaErrors.Ok;
        }
        if (luaType == LuaApi.TTable) return ReadTableAs(L, idx, t, out v);
        return LuaErrors.WrongType;
    }

    int ReadEnum(IntPtr L, int idx, Type t, out object? v)
    {
        v = null;
        if (LuaApi.lua_type(L, idx) == LuaApi.TString)
        {
            var name = LuaMarshal.ReadString(L, idx);
            // IsDefined matches one exact, case-sensitive name, so text that Enum.Parse alone
            // would take, such as "3" or "A, B", is reported as an unknown name.
            if (name.Length == 0 || !Enum.IsDefined(t, name)) return LuaErrors.UnknownName;
            v = Enum.Parse(t, name);
            return LuaErrors.Ok;
        }
        var code = Type.GetTypeCode(Enum.GetUnderlyingType(t));
        if (code == TypeCode.UInt64)
        {
            var r64 = LuaMarshal.ToUInt64(L, idx, out var u);
            if (r64 == LuaErrors.Ok) v = Enum.ToObject(t, u);
            return r64;
        }
        // Numbers are not checked against the declared members, so combined flags pass: 3 is
        // accepted by an enum that declares only 1 and 2.
        var r = ReadAs(L, idx, Enum.GetUnderlyingType(t), out var raw);
        if (r == LuaErrors.Ok) v = Enum.ToObject(t, raw!);
        return r;
    }

    /// <summary>A Lua table as an array, list or dictionary of the requested type (reflection path).</summary>
    int ReadTableAs(IntPtr L, int idx, Type t, out object? v)
    {
        v = null;
        // A relative index would shift with each push: for a nested table read at -1, the first
        // lua_rawgeti would make -1 the element instead of the table.
        var absolute = LuaApi.lua_absindex(L, idx);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var element = t.GetElementType()!;
            if (!LuaMarshal.TrySequenceLength(L, absolute, out var n)) return LuaErrors.WrongType;
            var array = Array.CreateInstance(element, n);
            for (var i = 0; i < n; i++)
            {
                LuaApi.lua_rawgeti(L, absolute, i + 1);
                var r = ReadAs(L, -1, element, out var e);
                // Popped before the result is tested, so a failed element leaves the stack as it
                // was.
                LuaApi.lua_settop(L, -2);
                if (r != LuaErrors.Ok) return LuaErrors.WrongType;
                array.SetValue(e, i);
            }
            v = array;
            return LuaErrors.Ok;
        }
        if (t.IsGenericType)
        {
            var args = t.GetGenericArguments();
            var def = t.GetGenericTypeDefinition();
            if (args.Length == 1 && (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IEnumerable<>) ||
                                     def == typeof(ICollection<>) || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>)))
            {
                // List<T> implements each of the interfaces accepted above, so one concrete type
                // serves them all.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(args[0]))!;
                if (!LuaMarshal.TrySequenceLength(L, absolute, out var n)) return LuaErrors.WrongType;
                for (var i = 0; i < n; i++)
                {
                    LuaApi.lua_rawgeti(L, absolute, i + 1);
                    var r = ReadAs(L, -1, args[0], out var e);
                    LuaApi.lua_settop(L, -2);
                    if (r != LuaErrors.Ok) return LuaErrors.WrongType;
                    list.Add(e);
                }
                v = list;
                return LuaErrors.Ok;
            }
            if (args.Length == 2 && (def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)))
            {
                var dict = (IDictionary)Activator.CreateInstance(typeof(Dictionary<,>).MakeGenericType(args))!;
                var top = LuaApi.lua_gettop(L);
                // A nil key starts the traversal; each lua_next then replaces the key on top with
                // the next key at -2 and its value at -1.
                LuaApi.lua_pushnil(L);
                while (LuaApi.lua_next(L, absolute) != 0)
                {
                    // A null key is refused here because Dictionary would throw on it, while a
                    // null value is stored.
                    if (ReadAs(L, -2, args[0], out var k) != LuaErrors.Ok || k is null ||
                        ReadAs(L, -1, args[1], out var e) != LuaErrors.Ok)
                    {
                        LuaApi.lua_settop(L, top);
                        return LuaErrors.WrongType;
                    }
                    // The indexer lets two Lua keys that read as the same CLR key overwrite each
                    // other where Add would throw. With enum keys, 1 and the name of member 1
                    // collide, and the pair visited last stays.
                    dict[k] = e;
                    // Drops only the value; the key must stay on top for the next lua_next.
                    LuaApi.lua_settop(L, -2);
                }
                v = dict;
                return LuaErrors.Ok;
            }
        }
        return LuaErrors.WrongType;
    }
}

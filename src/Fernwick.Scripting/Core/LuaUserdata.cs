using System.Runtime.InteropServices;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// Layout of the userdata the binding creates: an 8-byte header, then (for value types) the raw
/// struct. Object userdata carry the handle of the CLR object in the header; value userdata
/// carry the value's type id and the value itself, so reading a vector argument is a type check
/// and a copy, with no allocation.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataHeader
{
    public uint Magic;
    /// <summary>The object handle (object userdata) or the value type id (value userdata).</summary>
    public int Id;
}

internal static unsafe class LuaUserdata
{
    public const uint ObjectMagic = 0x4A424F46; // "FOBJ"
    public const uint ValueMagic = 0x4C415646;  // "FVAL"
    public const int HeaderSize = 8;

    /// <summary>The header of one of our userdata at <paramref name="idx"/>, or null.</summary>
    public static UserdataHeader* Header(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserdata) return null;
        if (LuaApi.lua_rawlen(L, idx) < HeaderSize) return null;
        var h = (UserdataHeader*)LuaApi.lua_touserdata(L, idx);
        return h->Magic is ObjectMagic or ValueMagic ? h : null;
    }

    /// <summary>The object handle at <paramref name="idx"/>, or 0 when it is not an object userdata.</summary>
    public static int Handle(IntPtr L, int idx)
    {
        if (LuaApi.lua_type(L, idx) != LuaApi.TUserdata) return 0;
        if (LuaApi.lua_rawlen(L, idx) < HeaderSize) return 0;
        var h = (UserdataHeader*)LuaApi.lua_touserdata(L, idx);
        return h->Magic == ObjectMagic ? h->Id : 0;
    }
}

/// <summary>Process-wide ids of value types stored inline in userdata.</summary>
internal static class ValueTypeIds
{
    static int last;
    public static int Next() => Interlocked.Increment(ref last);
}

internal static class ValueTypeId<T>
{
    public static readonly int Value = ValueTypeIds.Next();
}

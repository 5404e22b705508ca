using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>Metamethods shared by the userdata of every class: finaliser, text and equality.</summary>
internal static unsafe class ObjectMetamethods
{
    /// <summary>__gc of object userdata: lets the handle go.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Collect(IntPtr L)
    {
        try
        {
            var h = LuaUserdata.Handle(L, 1);
            if (h != 0) LuaVM.TryOf(L)?.Objects.Release(h);
        }
        catch
        {
            // A finaliser has nowhere to report to; the handle table stays consistent regardless.
        }
        return 0;
    }

    /// <summary>__tostring: the CLR object's ToString.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int Describe(IntPtr L)
    {
        try
        {
            var values = LuaVM.Of(L).Values;
            var o = values.ObjectAt(L, 1) ?? values.BoxedValueAt(L, 1);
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

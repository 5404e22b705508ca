using System.Runtime.InteropServices;
using System.Text;
using Fernwick.Scripting.Interop;

namespace Fernwick.Scripting;

/// <summary>
/// How host C functions report failure: they push the error sentinel and a message and return
/// that pair; the Lua wrapper around the function raises the error (see <see cref="LuaBootstrap"/>).
/// Used by generated bindings; every method returns the count to return from the C function.
/// </summary>
public static unsafe class LuaErrors
{
    /// <summary>Unique light userdata value telling the wrapper "raise the message that follows".</summary>
    public static readonly IntPtr Sentinel = (IntPtr)NativeMemory.Alloc(1);

    /// <summary>Results of a failed conversion, as returned by the <see cref="LuaMarshal"/> readers.</summary>
    public const int Ok = 0, WrongType = 1, OutOfRange = 2, NotInteger = 3, UnknownName = 4;

    public static int Raise(IntPtr L, string message)
    {
        LuaApi.lua_pushlightuserdata(L, Sentinel);
        LuaMarshal.PushString(L, TailCallPosition.Prefix(L) + message);
        return 2;
    }

    /// <summary>A bad argument. <paramref name="argNo"/> counts the script's arguments (self excluded).</summary>
    public static int Argument(IntPtr L, int code, int idx, int argNo, string member, string expected) =>
        Raise(L, ArgumentMessage(L, code, idx, argNo, member, expected));

    internal static string ArgumentMessage(IntPtr L, int code, int idx, int argNo, string member, string expected)
    {
        var what = code switch
        {
            OutOfRange => $"value {Describe(L, idx)} is out of range for {expected}",
            NotInteger => $"number {Describe(L, idx)} has no integer representation",
            UnknownName => $"'{Describe(L, idx)}' is not a name of {expected}",
            _ => $"{expected} expected, got {TypeName(L, idx)}",
        };
        return $"bad argument #{argNo} to '{member}' ({what})";
    }

    public static int BadSelf(IntPtr L, string member, string expected) =>
        Raise(L, $"bad self for '{member}' ({expected} expected, got {TypeName(L, 1)}; call it with ':')");

    /// <summary>No overload takes these arguments; <paramref name="first"/> is the first script argument.</summary>
    public static int NoOverload(IntPtr L, string member, int first) =>
        Raise(L, $"no overload of '{member}' takes ({ArgumentTypes(L, first)})");

    /// <summary>A member without overloads called with the wrong number of arguments.</summary>
    public static int ArgumentCount(IntPtr L, string member, int min, int max, int given)
    {
        var expected = min == max ? $"{min}" : max == int.MaxValue ? $"at least {min}" : $"{min} to {max}";
        return Raise(L, $"wrong number of arguments to '{member}' ({expected} expected, got {given})");
    }

    public static int Ambiguous(IntPtr L, string member, int first) =>
        Raise(L, $"ambiguous call to '{member}' with ({ArgumentTypes(L, first)})");

    /// <summary>An index that is neither a member name nor a valid key of the class's indexer.</summary>
    public static int NoMember(IntPtr L, string className, int keyIdx) =>
        Raise(L, LuaApi.lua_type(L, keyIdx) == LuaApi.TString
            ? $"{className} has no member '{LuaMarshal.ReadString(L, keyIdx)}'"
            : $"bad index for {className} ({TypeName(L, keyIdx)})");

    /// <summary>A CLR exception thrown by a bound member becomes a Lua error with its message.</summary>
    public static int Exception(IntPtr L, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        // A script error that came back through the host keeps its own message, without the
        // traceback that the outer error will carry anyway.
        var message = e is LuaScriptException script ? script.LuaMessage : e.Message;
        LuaVM.TryOf(L)?.NoteHostException(e, message);
        return Raise(L, message);
    }

    public static string ArgumentTypes(IntPtr L, int first)
    {
        var top = LuaApi.lua_gettop(L);
        var sb = new StringBuilder();
        for (var i = first; i <= top; i++)
        {
            if (i > first) sb.Append(", ");
            sb.Append(TypeName(L, i));
        }
        return sb.ToString();
    }

    /// <summary>The Lua type of a value, or the bound class name for our userdata.</summary>
    public static string TypeName(IntPtr L, int idx)
    {
        var t = LuaApi.lua_type(L, idx);
        switch (t)
        {
            case LuaApi.TNone: return "no value";
            case LuaApi.TNil: return "nil";
            case LuaApi.TBoolean: return "boolean";
            case LuaApi.TNumber: return LuaApi.lua_isinteger(L, idx) != 0 ? "integer" : "number";
            case LuaApi.TString: return "string";
            case LuaApi.TTable: return "table";
            case LuaApi.TFunction: return "function";
            case LuaApi.TLightUserdata: return "light userdata";
            case LuaApi.TThread: return "thread";
            default:
                return LuaVM.TryOf(L)?.Values.UserdataTypeName(L, idx) ?? "userdata";
        }
    }

    static string Describe(IntPtr L, int idx)
    {
        switch (LuaApi.lua_type(L, idx))
        {
            case LuaApi.TNumber:
                return LuaApi.lua_isinteger(L, idx) != 0
                    ? LuaApi.lua_tointegerx(L, idx, null).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    : LuaApi.lua_tonumberx(L, idx, null).ToString("R", System.Globalization.CultureInfo.InvariantCulture);
            case LuaApi.TString:
                return LuaMarshal.ReadString(L, idx);
            default:
                return TypeName(L, idx);
        }
    }
}

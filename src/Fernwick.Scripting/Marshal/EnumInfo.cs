/*
 * Derives from an enum's underlying type the range LuaMarshal checks script integers against and
 * the widening it uses to push enum values, and looks up members by strict name.
 */
using System.Runtime.CompilerServices;

namespace Fernwick.Scripting;

/// <summary>Range and conversions of one enum's underlying type, computed once.</summary>
internal static class EnumInfo<T> where T : struct, Enum
{
    /// <summary>
    /// Must stay above the other fields: static initialisers run in textual order, and those below
    /// read it.
    /// </summary>
    static readonly TypeCode Code = Type.GetTypeCode(Enum.GetUnderlyingType(typeof(T)));

    /// <summary>
    /// Min and Max cover only 0 to long.MaxValue for a ulong enum, so LuaMarshal tests this first
    /// and takes its UInt64 path.
    /// </summary>
    public static readonly bool Unsigned64 = Code == TypeCode.UInt64;

    public static readonly long Min = Code switch
    {
        TypeCode.SByte => sbyte.MinValue, TypeCode.Int16 => short.MinValue, TypeCode.Int32 => int.MinValue,
        TypeCode.Int64 => long.MinValue, _ => 0,
    };

    public static readonly long Max = Code switch
    {
        TypeCode.SByte => sbyte.MaxValue, TypeCode.Byte => byte.MaxValue, TypeCode.Int16 => short.MaxValue,
        TypeCode.UInt16 => ushort.MaxValue, TypeCode.Int32 => int.MaxValue, TypeCode.UInt32 => uint.MaxValue,
        _ => long.MaxValue,
    };

    /// <summary>
    /// Reads exactly the enum's own width, since a wider read would take in bytes beyond the value.
    /// Sign is kept: an sbyte -1 gives -1, a byte 255 gives 255.
    /// </summary>
    public static long ToInt64(T v) => Code switch
    {
        TypeCode.SByte => Unsafe.As<T, sbyte>(ref v),
        TypeCode.Byte => Unsafe.As<T, byte>(ref v),
        TypeCode.Int16 => Unsafe.As<T, short>(ref v),
        TypeCode.UInt16 => Unsafe.As<T, ushort>(ref v),
        TypeCode.Int32 => Unsafe.As<T, int>(ref v),
        TypeCode.UInt32 => Unsafe.As<T, uint>(ref v),
        _ => Unsafe.As<T, long>(ref v),
    };

    /// <summary>Names only (no numeric strings, no comma lists), case-sensitive.</summary>
    public static bool TryParseName(string name, out T v)
    {
        v = default;
        // IsDefined stops "3" and "A, B" here, which Enum.TryParse alone could accept.
        if (name.Length == 0 || !Enum.IsDefined(typeof(T), name)) return false;
        return Enum.TryParse(name, ignoreCase: false, out v);
    }
}

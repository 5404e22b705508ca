/*
 * Offers one pass-through method per type, so a test can compare what a script sent with what came
 * back and blame any difference on the conversion. The other methods consume or build collections
 * and return a summary that is easy to compare.
 */
using Fernwick.Engine;

namespace Fernwick.Scripting.Tests.Fixtures;

[LuaBind]
public enum Mood { Calm = 0, Happy = 1, Sad = 2, Angry = -3 }

/// <summary>
/// Read and Write combined give 3, a value without a name of its own.
/// </summary>
[LuaBind, Flags]
public enum Access : byte { None = 0, Read = 1, Write = 2 }

/// <summary>Returns what it is given, so a value crosses into C# and back.</summary>
[LuaBind]
public static class Echo
{
    public static sbyte SByte(sbyte v) => v;
    public static byte Byte(byte v) => v;
    public static short Int16(short v) => v;
    public static ushort UInt16(ushort v) => v;
    public static int Int32(int v) => v;
    public static uint UInt32(uint v) => v;
    public static long Int64(long v) => v;
    public static ulong UInt64(ulong v) => v;
    public static float Single(float v) => v;
    public static double Double(double v) => v;
    public static decimal Decimal(decimal v) => v;
    public static char Char(char v) => v;
    public static bool Bool(bool v) => v;
    public static string? String(string? v) => v;
    public static byte[]? Bytes(byte[]? v) => v;
    public static LuaByteBuffer Buffer(LuaByteBuffer v) => v;
    public static Mood Mood(Mood v) => v;
    public static Access Access(Access v) => v;
    public static int? NullableInt(int? v) => v;
    public static Vector3 Vector(Vector3 v) => v;
    public static Vector3? NullableVector(Vector3? v) => v;
    public static object? Object(object? v) => v;

    /// <summary>
    /// Shows which C# type a Lua value became when the parameter is a plain object.
    /// </summary>
    public static string TypeOf(object? v) => v?.GetType().Name ?? "null";
    public static int ByteCount(byte[] v) => v.Length;
    public static int Sum(int[] values) => values.Sum();
    public static string Join(List<string> items) => string.Join("+", items);
    /// <summary>
    /// The cast cuts off the fraction: 1.5 and 2.25 add up to 3.
    /// </summary>
    public static int Total(IReadOnlyList<double> items) => (int)items.Sum();
    /// <summary>
    /// Sorted by key because a dictionary promises no order; b=2 and a=1 give "a=1,b=2".
    /// </summary>
    public static string Pairs(Dictionary<string, int> d) => string.Join(",", d.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value));
    public static int[] Range(int n) => Enumerable.Range(0, n).ToArray();
    public static List<string> Words(string text) => text.Split(' ').ToList();
    /// <summary>
    /// Without Distinct a repeated word would make ToDictionary throw on the duplicate key.
    /// </summary>
    public static Dictionary<string, int> Lengths(string text) => text.Split(' ').Distinct().ToDictionary(w => w, w => w.Length);
}

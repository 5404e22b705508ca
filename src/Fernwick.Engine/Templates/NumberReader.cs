using System.Globalization;
using System.Text.Json;

namespace Fernwick.Engine;

/// <summary>
/// Converts JSON numbers to every CLR numeric type. Integer types take integral values only
/// (1, 1.0 and 1e2 are fine, 1.5 is not) and every type checks its range, so a template can never
/// wrap a value silently.
/// </summary>
static class NumberReader
{
    static readonly Dictionary<Type, (decimal Min, decimal Max)> integerRanges = new()
    {
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    public static bool IsNumeric(Type type) =>
        integerRanges.ContainsKey(type) || type == typeof(float) || type == typeof(double) || type == typeof(decimal);

    public static bool IsInteger(Type type) => integerRanges.ContainsKey(type);

    /// <summary>The number as <paramref name="type"/>, or the reason it does not fit.</summary>
    public static bool TryRead(JsonElement json, Type type, out object? value, out string error)
    {
        value = null;
        error = "";
        if (json.ValueKind != JsonValueKind.Number)
        {
            error = $"expected a number ({TypeNames.Of(type)}), got {TypeNames.Of(json.ValueKind)}";
            return false;
        }
        var text = json.GetRawText();
        if (integerRanges.TryGetValue(type, out var range))
        {
            if (!json.TryGetDecimal(out var number))
            {
                error = $"{text} is out of range for {TypeNames.Of(type)} ({range.Min}..{range.Max})";
                return false;
            }
            if (number != decimal.Truncate(number))
            {
                error = $"expected an integer ({TypeNames.Of(type)}), got {text}";
                return false;
            }
            if (number < range.Min || number > range.Max)
            {
                error = $"{text} is out of range for {TypeNames.Of(type)} ({range.Min}..{range.Max})";
                return false;
            }
            value = Convert.ChangeType(number, type, CultureInfo.InvariantCulture);
            return true;
        }
        if (type == typeof(float) || type == typeof(double))
        {
            var limit = type == typeof(float) ? float.MaxValue : double.MaxValue;
            if (!json.TryGetDouble(out var number) || !double.IsFinite(number) || System.Math.Abs(number) > limit)
            {
                error = $"{text} is out of range for {TypeNames.Of(type)}";
                return false;
            }
            value = type == typeof(float) ? (object)(float)number : number;
            return true;
        }
        if (type == typeof(decimal))
        {
            if (!json.TryGetDecimal(out var number))
            {
                error = $"{text} is out of range for decimal";
                return false;
            }
            value = number;
            return true;
        }
        throw new ArgumentException($"{type} is not numeric.", nameof(type));
    }

    /// <summary>An integral JSON number as a 64-bit pattern for enum conversion; false when it is
    /// fractional or beyond 64 bits.</summary>
    public static bool TryReadIntegral(JsonElement json, out decimal number) =>
        json.TryGetDecimal(out number) && number == decimal.Truncate(number)
        && number >= long.MinValue && number <= ulong.MaxValue;
}

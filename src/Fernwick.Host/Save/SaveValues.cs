/*
 * Decides whether a stored cell value and a given one count as the same, trying both as numbers
 * first, then as strings, then by the stored object's own equality.
 */
namespace Fernwick.Host;

/// <summary>How save cells compare values: numbers by numeric value (disguised numbers included),
/// strings by content, anything else by its own equality.</summary>
internal static class SaveValues
{
    public static bool TryNumber(object? value, out double number)
    {
        switch (value)
        {
            case double d: number = d; return true;
            case long l: number = l; return true;
            case int i: number = i; return true;
            case float f: number = f; return true;
            case Figure g: number = g.value; return true;
            case short s: number = s; return true;
            case byte b: number = b; return true;
            case sbyte sb: number = sb; return true;
            case ushort us: number = us; return true;
            case uint ui: number = ui; return true;
            case ulong ul: number = ul; return true;
            case decimal m: number = (double)m; return true;
            default: number = 0; return false;
        }
    }

    public static new bool Equals(object? stored, object? given)
    {
        // Both sides must be numbers here: a long 3 and a double 3.0 match, while 3 and the text
        // "3" fall through to Object.Equals and differ. NaN does not match NaN.
        if (TryNumber(stored, out var a) && TryNumber(given, out var b)) return a == b;
        if (stored is string s && given is string t) return string.Equals(s, t, StringComparison.Ordinal);
        return Object.Equals(stored, given);
    }
}

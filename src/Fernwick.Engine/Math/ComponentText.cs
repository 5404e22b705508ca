using System.Globalization;

namespace Fernwick.Engine;

/// <summary>
/// Text of one vector, quaternion or rectangle component. A value that rounds to zero at the
/// chosen precision reads as "0.00", never "-0.00": tiny float errors of a rotation (or a negative
/// zero) would otherwise show a sign on a component that is plainly zero.
/// </summary>
static class ComponentText
{
    public static string Format(float value, string format, IFormatProvider provider)
    {
        var text = value.ToString(format, provider);
        if (!float.IsFinite(value) || !float.IsNegative(value)) return text;
        var minus = NumberFormatInfo.GetInstance(provider).NegativeSign;
        if (!text.StartsWith(minus, StringComparison.Ordinal)) return text;
        // Only the mantissa decides; an exponent part ("E-005") is not checked for digits.
        var mantissaEnd = text.IndexOfAny(['E', 'e'], minus.Length);
        var mantissa = mantissaEnd < 0 ? text.AsSpan(minus.Length) : text.AsSpan(minus.Length, mantissaEnd - minus.Length);
        return mantissa.IndexOfAnyInRange('1', '9') < 0 ? text[minus.Length..] : text;
    }
}

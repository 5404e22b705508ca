using System.Globalization;

namespace Fernwick.Scripting.Modules;

/// <summary>
/// Number text of the encoder: integers in full, floats in C's "%.{precision}g" form (shortest of
/// fixed and exponent notation, trailing zeros dropped, "e+NN" exponents), always with a '.' point.
/// </summary>
internal static class JsonNumberFormat
{
    /// <summary>Large enough for any integer or any float at the highest precision.</summary>
    public const int MaxLength = 32;

    static readonly string[] ExponentFormats =
        Enumerable.Range(0, 17).Select(i => "E" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public static int FormatInteger(long value, Span<byte> destination)
    {
        value.TryFormat(destination, out int written, default, CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>Formats a finite double like printf("%.*g", precision, value).</summary>
    public static int FormatDouble(double value, int precision, Span<byte> destination)
    {
        // The exponent form gives the correctly rounded significant digits and the decimal exponent;
        // the %g layout is then built from those.
        Span<byte> e = stackalloc byte[MaxLength + 8];
        value.TryFormat(e, out int length, ExponentFormats[precision - 1], CultureInfo.InvariantCulture);

        int pos = 0;
        int output = 0;
        if (e[0] == '-')
        {
            destination[output++] = (byte)'-';
            pos = 1;
        }
        Span<byte> digits = stackalloc byte[precision];
        int digitCount = 0;
        for (; pos < length && e[pos] != 'E'; pos++)
        {
            if (e[pos] != '.') digits[digitCount++] = e[pos];
        }
        pos++; // 'E'
        bool negativeExponent = e[pos++] == '-';
        int exponent = 0;
        for (; pos < length; pos++) exponent = exponent * 10 + (e[pos] - '0');
        if (negativeExponent) exponent = -exponent;

        // Significant digits without the trailing zeros that %g drops.
        int significant = digitCount;
        while (significant > 1 && digits[significant - 1] == '0') significant--;

        if (exponent < precision && exponent >= -4)
        {
            if (exponent >= 0)
            {
                for (int i = 0; i <= exponent; i++) destination[output++] = i < significant ? digits[i] : (byte)'0';
                if (significant > exponent + 1)
                {
                    destination[output++] = (byte)'.';
                    for (int i = exponent + 1; i < significant; i++) destination[output++] = digits[i];
                }
            }
            else
            {
                destination[output++] = (byte)'0';
                destination[output++] = (byte)'.';
                for (int i = -1; i > exponent; i--) destination[output++] = (byte)'0';
                for (int i = 0; i < significant; i++) destination[output++] = digits[i];
            }
            return output;
        }

        destination[output++] = digits[0];
        if (significant > 1)
        {
            destination[output++] = (byte)'.';
            for (int i = 1; i < significant; i++) destination[output++] = digits[i];
        }
        destination[output++] = (byte)'e';
        destination[output++] = exponent < 0 ? (byte)'-' : (byte)'+';
        int magnitude = Math.Abs(exponent);
        if (magnitude < 10) destination[output++] = (byte)'0';
        magnitude.TryFormat(destination[output..], out int expDigits, default, CultureInfo.InvariantCulture);
        return output + expDigits;
    }
}

using System.Globalization;

namespace Fernwick.Scripting.Modules;

/// <summary>A decoded number: a Lua integer when the text is a plain integer that fits in 64 bits.</summary>
internal struct JsonNumber
{
    public bool IsInteger;
    public long Integer;
    public double Float;
}

/// <summary>
/// Number scanning of the decoder. It accepts what C's strtod accepts (sign, decimal with optional
/// point and exponent, hexadecimal, inf/infinity, nan), because non-standard numbers are allowed
/// by default; <see cref="IsNonStandard"/> spots the forms that strict JSON rejects.
/// All reads stop at the terminating zero byte that follows every Lua string.
/// </summary>
internal static unsafe class JsonNumberParser
{
    static readonly double[] PowersOfTen =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11,
        1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    public static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private static bool IsDigit(byte c) => (uint)(c - '0') <= 9;

    private static bool MatchesIgnoreCase(byte* data, int at, int length, ReadOnlySpan<byte> lowerWord)
    {
        if (length - at < lowerWord.Length) return false;
        for (int i = 0; i < lowerWord.Length; i++)
        {
            if ((data[at + i] | 0x20) != lowerWord[i]) return false;
        }
        return true;
    }

    /// <summary>
    /// True for number-like text strict JSON forbids: a leading '+', hexadecimal, leading zeros,
    /// inf and nan. Other malformed numbers are left for <see cref="Parse"/> to reject.
    /// </summary>
    public static bool IsNonStandard(byte* data, int at, int length)
    {
        if (data[at] == '+') return true;
        if (data[at] == '-') at++;
        byte c = data[at];
        if (c == '0')
        {
            byte next = data[at + 1];
            return (next | 0x20) == 'x' || IsDigit(next);
        }
        if (c <= '9') return false;
        return MatchesIgnoreCase(data, at, length, "inf"u8) || MatchesIgnoreCase(data, at, length, "nan"u8);
    }

    /// <summary>Parses the longest number at <paramref name="start"/>; returns the bytes used, 0 if none.</summary>
    public static int Parse(byte* data, int start, int length, out JsonNumber number)
    {
        number = default;
        int p = start;
        bool negative = false;
        if (data[p] == '+' || data[p] == '-')
        {
            negative = data[p] == '-';
            p++;
        }

        byte c = data[p];
        if (c == '0' && (data[p + 1] | 0x20) == 'x' &&
            (HexDigit(data[p + 2]) >= 0 || (data[p + 2] == '.' && HexDigit(data[p + 3]) >= 0)))
        {
            int end = ParseHex(data, p + 2, out double hex);
            number.Float = negative ? -hex : hex;
            return end - start;
        }
        if ((c | 0x20) == 'i' && MatchesIgnoreCase(data, p, length, "inf"u8))
        {
            p += 3;
            if (MatchesIgnoreCase(data, p, length, "inity"u8)) p += 5;
            number.Float = negative ? double.NegativeInfinity : double.PositiveInfinity;
            return p - start;
        }
        if ((c | 0x20) == 'n' && MatchesIgnoreCase(data, p, length, "nan"u8))
        {
            p += 3;
            if (data[p] == '(')
            {
                int r = p + 1;
                while (char.IsAsciiLetterOrDigit((char)data[r]) || data[r] == '_') r++;
                if (data[r] == ')') p = r + 1;
            }
            number.Float = double.NaN;
            return p - start;
        }

        // One pass over the digits: up to 19 significant ones go into the mantissa, the rest only
        // move the decimal scale (and mark the value as inexact).
        ulong mantissa = 0;
        int significant = 0;
        int scale = 0;
        bool truncated = false;
        int digits = 0;
        while (IsDigit(data[p]))
        {
            uint d = (uint)(data[p] - '0');
            if (significant < 19)
            {
                mantissa = mantissa * 10 + d;
                if (mantissa != 0) significant++;
            }
            else
            {
                truncated |= d != 0;
                scale++;
            }
            digits++;
            p++;
        }
        bool hasPoint = false;
        if (data[p] == '.')
        {
            int r = p + 1;
            int fractionStart = r;
            while (IsDigit(data[r]))
            {
                uint d = (uint)(data[r] - '0');
                if (significant < 19)
                {
                    mantissa = mantissa * 10 + d;
                    if (mantissa != 0) significant++;
                    scale--;
                }
                else
                {
                    truncated |= d != 0;
                }
                r++;
            }
            int fractionDigits = r - fractionStart;
            if (digits + fractionDigits > 0)
            {
                // strtod takes the point even when no digit follows it ("1.").
                hasPoint = true;
                digits += fractionDigits;
                p = r;
            }
        }
        if (digits == 0) return 0;

        bool hasExponent = false;
        if ((data[p] | 0x20) == 'e')
        {
            int r = p + 1;
            bool negativeExponent = false;
            if (data[r] == '+' || data[r] == '-')
            {
                negativeExponent = data[r] == '-';
                r++;
            }
            if (IsDigit(data[r]))
            {
                int exponent = 0;
                while (IsDigit(data[r]))
                {
                    if (exponent < 100000) exponent = exponent * 10 + (data[r] - '0');
                    r++;
                }
                scale += negativeExponent ? -exponent : exponent;
                hasExponent = true;
                p = r;
            }
        }

        int consumed = p - start;
        if (!hasPoint && !hasExponent && !truncated && scale == 0 &&
            (mantissa <= long.MaxValue || (negative && mantissa == 1UL << 63)))
        {
            number.IsInteger = true;
            number.Integer = negative ? (long)(0 - mantissa) : (long)mantissa;
            return consumed;
        }
        if (!truncated && TryExact(mantissa, scale, out double exact))
            number.Float = negative ? -exact : exact;
        else
            number.Float = ParseText(new ReadOnlySpan<byte>(data + start, consumed));
        return consumed;
    }

    static readonly ulong[] PowersOfFive = BuildPowersOfFive();

    private static ulong[] BuildPowersOfFive()
    {
        var powers = new ulong[23];
        powers[0] = 1;
        for (int i = 1; i < powers.Length; i++) powers[i] = powers[i - 1] * 5;
        return powers;
    }

    /// <summary>
    /// mantissa * 10^scale, correctly rounded, when that can be done exactly with 128-bit integers:
    /// one rounding of an exact product or of a quotient whose remainder is kept as a sticky bit.
    /// </summary>
    internal static bool TryExact(ulong mantissa, int scale, out double value)
    {
        value = 0;
        if (mantissa == 0) return true;
        if (scale is < -22 or > 22) return false;
        if (mantissa <= 1UL << 53)
        {
            value = scale >= 0 ? mantissa * PowersOfTen[scale] : mantissa / PowersOfTen[-scale];
            return true;
        }
        if (scale >= 0)
        {
            ulong high = Math.BigMul(mantissa, PowersOfFive[scale], out ulong low);
            value = Math.ScaleB(RoundToDouble(high, low, sticky: false), scale);
            return true;
        }
        // mantissa * 2^64 / 5^t, then scaled by 2^-(64 + t): the quotient has more than 64
        // significant bits, and a non-zero remainder only marks it inexact.
        int t = -scale;
        ulong divisor = PowersOfFive[t];
        ulong quotientHigh = mantissa / divisor;
        ulong remainder = mantissa - quotientHigh * divisor;
        var dividend = new UInt128(remainder, 0);
        UInt128 quotientLow = dividend / divisor; // below 2^64, since remainder < divisor
        bool inexact = dividend - quotientLow * divisor != UInt128.Zero;
        value = Math.ScaleB(RoundToDouble(quotientHigh, (ulong)quotientLow, inexact), -64 - t);
        return true;
    }

    /// <summary>
    /// The 128-bit integer high:low, plus a sticky bit for non-zero bits already lost below it,
    /// rounded once to the nearest double (ties to even).
    /// </summary>
    private static double RoundToDouble(ulong high, ulong low, bool sticky)
    {
        if (high == 0 && !sticky) return low;
        var value = new UInt128(high, low);
        int leadingZeros = (int)UInt128.LeadingZeroCount(value);
        value <<= leadingZeros;
        // 64 significant bits with the sticky bit far below the rounding position.
        ulong top = (ulong)(value >> 64);
        if ((ulong)value != 0 || sticky) top |= 1;
        return Math.ScaleB((double)top, 64 - leadingZeros);
    }

    private static double ParseText(ReadOnlySpan<byte> text)
    {
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double parsed)) return parsed;
        // Exponents beyond the parser's range: the value can only be zero or infinite.
        bool zero = true;
        int i = 0;
        if (i < text.Length && (text[i] == '+' || text[i] == '-')) i++;
        for (; i < text.Length && (text[i] | 0x20) != 'e'; i++)
        {
            if (text[i] is >= (byte)'1' and <= (byte)'9') zero = false;
        }
        bool negativeExponent = text.IndexOf("e-"u8) >= 0 || text.IndexOf("E-"u8) >= 0;
        double magnitude = zero || negativeExponent ? 0.0 : double.PositiveInfinity;
        return text[0] == '-' ? -magnitude : magnitude;
    }

    /// <summary>Hexadecimal digits with an optional fraction and binary exponent ("p"), as strtod reads them.</summary>
    private static int ParseHex(byte* data, int p, out double value)
    {
        ulong mantissa = 0;
        int binaryExponent = 0;
        bool sticky = false;
        bool afterPoint = false;
        while (true)
        {
            byte c = data[p];
            if (c == '.' && !afterPoint)
            {
                afterPoint = true;
                p++;
                continue;
            }
            int digit = HexDigit(c);
            if (digit < 0) break;
            if (mantissa >> 56 == 0)
            {
                mantissa = (mantissa << 4) | (uint)digit;
                if (afterPoint) binaryExponent -= 4;
            }
            else
            {
                // Digits beyond 60 bits only matter for rounding.
                if (digit != 0) sticky = true;
                if (!afterPoint) binaryExponent += 4;
            }
            p++;
        }
        if (sticky) mantissa |= 1;

        if ((data[p] | 0x20) == 'p')
        {
            int r = p + 1;
            bool negativeExponent = false;
            if (data[r] == '+' || data[r] == '-')
            {
                negativeExponent = data[r] == '-';
                r++;
            }
            if (IsDigit(data[r]))
            {
                int e = 0;
                while (IsDigit(data[r]))
                {
                    if (e < 100000) e = e * 10 + (data[r] - '0');
                    r++;
                }
                binaryExponent += negativeExponent ? -e : e;
                p = r;
            }
        }
        value = Math.ScaleB(mantissa, binaryExponent);
        return p;
    }
}

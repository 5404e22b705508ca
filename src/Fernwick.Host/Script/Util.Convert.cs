using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Fernwick.Engine;

namespace Fernwick.Host;

public static partial class Util
{
    /// <summary>The value as a 32-bit integer (numbers round half to even, text is parsed); 0, with an
    /// error line, when it does not convert.</summary>
    public static int Int(object? o)
    {
        try { return Convert.ToInt32(o, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            GameDebugger.LogError($"Util.Int: {Describe(o)} is not a 32-bit integer: {e.Message}");
            return 0;
        }
    }

    /// <summary>The value as a 64-bit integer (numbers round half to even, text is parsed); 0, with an
    /// error line, when it does not convert.</summary>
    public static long Long(object? o)
    {
        try { return Convert.ToInt64(o, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            GameDebugger.LogError($"Util.Long: {Describe(o)} is not a 64-bit integer: {e.Message}");
            return 0;
        }
    }

    /// <summary>The value as a single-precision number rounded to 2 decimals (half to even); 0, with
    /// an error line, when it does not convert.</summary>
    public static float Float(object? o)
    {
        try
        {
            var value = Convert.ToSingle(o, CultureInfo.InvariantCulture);
            return (float)Math.Round((double)value, 2, MidpointRounding.ToEven);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            GameDebugger.LogError($"Util.Float: {Describe(o)} is not a number: {e.Message}");
            return 0f;
        }
    }

    /// <summary>The text after the last "_", or the whole text when there is none.</summary>
    public static string Uid(string? uid)
    {
        if (uid is null) return "";
        return uid[(uid.LastIndexOf('_') + 1)..];
    }

    /// <summary>MD5 of the UTF-8 bytes of the text, as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string? source)
    {
        if (source is null)
        {
            GameDebugger.LogError("Util.md5: no text given.");
            return "";
        }
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source))).PadLeft(32, '0');
    }

    /// <summary>MD5 of the file's bytes, as 32 lower-case hexadecimal digits. Any failure raises an
    /// error "md5file() fail, error:" followed by the cause.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new IOException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// A colour from hexadecimal text without "#". Eight digits give red, green, blue and alpha; any
    /// other length the first three pairs with alpha 1. Channels hold the byte values 0-255 as they
    /// are, not scaled to 0-1. Empty or malformed text gives white.
    /// </summary>
    public static Color ColorHx16toRGB(string? strHxColor)
    {
        if (string.IsNullOrEmpty(strHxColor)) return Color.white;
        if (!TryHexByte(strHxColor, 0, out var r) || !TryHexByte(strHxColor, 2, out var g) || !TryHexByte(strHxColor, 4, out var b))
            return Color.white;
        if (strHxColor.Length == 8)
            return TryHexByte(strHxColor, 6, out var a) ? new Color(r, g, b, a) : Color.white;
        return new Color(r, g, b, 1f);
    }

    /// <summary>
    /// The version number of a dotted version text of two to four numbers (major, minor, build,
    /// revision): major × 10000 + minor × 100 + build; a missing build counts as -1 and the revision is
    /// ignored ("1.0.25" gives 10025, "1.2" gives 10199).
    /// </summary>
    /// <exception cref="FormatException">The text is not such a version (or its number does not fit an int).</exception>
    public static int AppVersionToAppNumber(string? appVersion) => VersionNumber.Parse(appVersion);

    /// <summary>Unicode letter-or-digit test.</summary>
    public static bool IsLetterOrDigit(char ch) => char.IsLetterOrDigit(ch);

    /// <summary>Unicode letter-or-digit test of the character at <paramref name="index"/> (a surrogate
    /// pair counts as its character); false for a missing text or an index outside it.</summary>
    public static bool IsLetterOrDigit(string? s, int index) =>
        s is not null && index >= 0 && index < s.Length && char.IsLetterOrDigit(s, index);

    static bool TryHexByte(string text, int start, out byte value)
    {
        value = 0;
        if (start + 2 > text.Length || !char.IsAsciiHexDigit(text[start]) || !char.IsAsciiHexDigit(text[start + 1])) return false;
        value = (byte)(HexValue(text[start]) * 16 + HexValue(text[start + 1]));
        return true;
    }

    static int HexValue(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;

    static string Describe(object? o) => o switch
    {
        null => "nil",
        string s => $"\"{s}\"",
        _ => o.ToString() ?? o.GetType().Name,
    };
}

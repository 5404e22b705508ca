/*
 * Holds an RGBA colour as four floats and converts it to and from HSV, HTML text, Vector4 and the
 * byte-based Color32. Arithmetic and unclamped blending cover all four channels and may leave
 * 0..1; clamping happens in the conversion to Color32, which the HTML writers rely on. The
 * comparison operators go through Vector4, while Equals and the hash code use the exact channels.
 */
using System.Globalization;

namespace Fernwick.Engine;

/// <summary>
/// A colour with float channels, nominally 0..1 (values outside are kept, for HDR and arithmetic).
/// <c>==</c> compares approximately, like the vectors; <see cref="Equals(Color)"/> is exact.
/// </summary>
public struct Color : IEquatable<Color>, IFormattable
{
    /// <summary>
    /// A default value has alpha 0 like the other channels, so it equals clear and not black.
    /// </summary>
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public Color(float r, float g, float b) { this.r = r; this.g = g; this.b = b; a = 1f; }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    /// <summary>A warm yellow (255, 235, 4), easier on the eye than pure (1, 1, 0).</summary>
    public static Color yellow => new(1f, 235f / 255f, 4f / 255f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => gray;
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException($"Color index {index} is out of range 0..3"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException($"Color index {index} is out of range 0..3");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, MathUtil.Clamp01(t));

    /// <summary>
    /// Alpha is blended too, and t outside 0..1 extrapolates: from 0.2 to 0.6 with t = 2 gives 1.0.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>The same colour with another alpha.</summary>
    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Colour from hue, saturation and value, all 0..1 (hue wraps).</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Without saturation the hue has no effect, so the result is a grey of brightness v.
        if (s <= 0f) return new Color(v, v, v);
        // The hue circle has six sectors, and f is the position inside one. Across a sector p is
        // the lowest channel, q falls and t rises. The % 6 folds a sector of exactly 6 back to 0.
        // With h 0.5, s 1 and v 1, sector is 3 and f is 0, so p = 0, q = 1 and the result is (0,
        // 1, 1), cyan.
        float sector = MathUtil.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(sector) % 6;
        float f = sector - MathF.Floor(sector);
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Alpha is not returned, so a round trip through HSVToRGB ends with alpha 1.
    /// </summary>
    public static void RGBToHSV(Color rgb, out float h, out float s, out float v)
    {
        float max = rgb.maxColorComponent;
        float min = MathF.Min(MathF.Min(rgb.r, rgb.g), rgb.b);
        float delta = max - min;
        v = max;
        s = max > 0f ? delta / max : 0f;
        // Greys have no hue; leaving here also keeps a zero delta out of the divisions below.
        if (delta <= 0f) { h = 0f; return; }
        float hue;
        // Exact equality works because max is a copy of one of the channels. Hue is counted in
        // sixths of the circle from the strongest channel: red 0, green 2, blue 4. Magenta (1, 0,
        // 1) takes the red branch with hue -1, and Repeat wraps -1/6 to 5/6.
        if (max == rgb.r) hue = (rgb.g - rgb.b) / delta;
        else if (max == rgb.g) hue = 2f + (rgb.b - rgb.r) / delta;
        else hue = 4f + (rgb.r - rgb.g) / delta;
        h = MathUtil.Repeat(hue / 6f, 1f);
    }

    /// <summary>
    /// Parses "#RGB", "#RGBA", "#RRGGBB", "#RRGGBBAA" or one of the named colours ("red", "white", ...).
    /// Returns false and <see cref="clear"/> for anything else.
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        // Set before any return, so every failure leaves clear. The name "clear" yields the same
        // colour, so only the return value tells success from failure.
        color = clear;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text[0] != '#')
        {
            Color? named = text.ToLowerInvariant() switch
            {
                "white" => white, "black" => black, "clear" => clear, "red" => red, "green" => green,
                "blue" => blue, "yellow" => yellow, "gray" or "grey" => gray, "cyan" => cyan, "magenta" => magenta,
                _ => null,
            };
            if (named is null) return false;
            color = named.Value;
            return true;
        }
        ReadOnlySpan<char> hex = text.AsSpan(1);
        // Refuses signs, inner spaces, a lone '#' and values too large for 32 bits; the length
        // switch then rejects other digit counts.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value)) return false;
        switch (hex.Length)
        {
            // Appends an opaque alpha digit: #F80 becomes F80F, which expands to 255, 136, 0, 255.
            case 3: color = FromNibbles(value << 4 | 0xF); return true;
            case 4: color = FromNibbles(value); return true;
            case 6: color = new Color32((byte)(value >> 16), (byte)(value >> 8), (byte)value, 255); return true;
            case 8: color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Multiplying a hex digit by 17 (0x11) repeats it, so 8 becomes 0x88 and F becomes 0xFF.
    /// </summary>
    static Color FromNibbles(uint rgba) => new Color32(
        (byte)((rgba >> 12 & 0xF) * 17), (byte)((rgba >> 8 & 0xF) * 17), (byte)((rgba >> 4 & 0xF) * 17), (byte)((rgba & 0xF) * 17));

    /// <summary>"RRGGBB" in upper-case hex, without '#'.</summary>
    public readonly string ToHtmlStringRGB()
    {
        // The conversion clamps and rounds: 1.5 prints as FF, and 0.5 gives 127.5, which rounds to
        // 128 and prints as 80.
        Color32 c = this;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}");
    }

    /// <summary>"RRGGBBAA" in upper-case hex, without '#'.</summary>
    public readonly string ToHtmlStringRGBA()
    {
        Color32 c = this;
        return string.Create(CultureInfo.InvariantCulture, $"{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
    }

    /// <summary>
    /// Alpha takes part in the arithmetic: the sum of two opaque colours has alpha 2, their
    /// difference alpha 0.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator *(float f, Color a) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator /(Color a, float f) => new(a.r / f, a.g / f, a.b / f, a.a / f);

    /// <summary>
    /// The casts select Vector4's approximate comparison.
    /// </summary>
    public static bool operator ==(Color a, Color b) => (Vector4)a == (Vector4)b;
    public static bool operator !=(Color a, Color b) => !(a == b);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    /// <summary>
    /// Hashes the exact channels, in step with Equals; colours equal under == may hash differently
    /// and so be separate dictionary keys.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F3", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F3";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"RGBA({r.ToString(format, formatProvider)}, {g.ToString(format, formatProvider)}, " +
               $"{b.ToString(format, formatProvider)}, {a.ToString(format, formatProvider)})";
    }
}

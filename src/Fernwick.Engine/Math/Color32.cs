/*
 * Packs a colour into four bytes and converts implicitly to and from the float Color. Going to
 * bytes clamps and rounds, so values outside 0..1 and fine steps are lost without a cast showing
 * in the calling code. Blending works on the bytes directly and truncates instead of rounding.
 */
using System.Globalization;

namespace Fernwick.Engine;

/// <summary>A colour with one byte per channel (0..255), as stored in textures and vertex colours.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException($"Color32 index {index} is out of range 0..3"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException($"Color32 index {index} is out of range 0..3");
            }
        }
    }

    /// <summary>Channel-wise blend with <paramref name="t"/> clamped to 0..1; fractions are dropped.</summary>
    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, MathUtil.Clamp01(t));

    /// <summary>
    /// Byte operands are widened to int, so b - a can go negative without wrapping. From 200 to 250
    /// with t = 2 gives 300, which Channel limits to 255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        Channel(a.r + (b.r - a.r) * t), Channel(a.g + (b.g - a.g) * t),
        Channel(a.b + (b.b - a.b) * t), Channel(a.a + (b.a - a.a) * t));

    // Unclamped blends may leave 0..255; saturate instead of wrapping round.
    static byte Channel(float value) => (byte)Math.Clamp((int)value, 0, 255);

    /// <summary>Rounds each clamped float channel to the nearest of 256 steps.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1, and converting back with ToByte restores the same
    /// byte.
    /// </summary>
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping comes first so the cast cannot overflow. MathF.Round sends halves to the even
    /// number: 0.5 gives 127.5 and then 128, where a Lerp result of 127.5 becomes 127.
    /// </summary>
    static byte ToByte(float channel) => (byte)MathF.Round(MathUtil.Clamp01(channel) * 255f);

    /// <summary>
    /// Exact, unlike the == of Color, so it agrees with Equals and GetHashCode.
    /// </summary>
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r}, {g}, {b}, {a})");
}

using System.Globalization;
using Fernwick.Scripting;

namespace Fernwick.Host;

/// <summary>
/// A number that is never stored as itself in memory, so a memory editor scanning for a known value
/// does not find it: the bits of the value are kept XOR-ed with a key that changes on every write.
/// Arithmetic gives plain numbers; equality and hashing follow the value.
/// </summary>
[LuaBind]
public sealed class Figure : IEquatable<Figure>
{
    long masked;
    long key;

    public Figure() : this(0) { }

    public Figure(double value) => this.value = value;

    public double value
    {
        get => BitConverter.Int64BitsToDouble(masked ^ key);
        set
        {
            key = Random.Shared.NextInt64();
            masked = BitConverter.DoubleToInt64Bits(value) ^ key;
        }
    }

    public static double operator +(Figure a, Figure b) => a.value + b.value;
    public static double operator +(Figure a, double b) => a.value + b;
    public static double operator +(double a, Figure b) => a + b.value;
    public static double operator -(Figure a, Figure b) => a.value - b.value;
    public static double operator -(Figure a, double b) => a.value - b;
    public static double operator -(double a, Figure b) => a - b.value;
    public static double operator *(Figure a, Figure b) => a.value * b.value;
    public static double operator *(Figure a, double b) => a.value * b;
    public static double operator *(double a, Figure b) => a * b.value;
    public static double operator /(Figure a, Figure b) => a.value / b.value;
    public static double operator /(Figure a, double b) => a.value / b;
    public static double operator /(double a, Figure b) => a / b.value;

    public static bool operator ==(Figure? a, Figure? b) =>
        ReferenceEquals(a, b) || (a is not null && b is not null && a.value == b.value);
    public static bool operator !=(Figure? a, Figure? b) => !(a == b);
    public static bool operator ==(Figure? a, double b) => a is not null && a.value == b;
    public static bool operator !=(Figure? a, double b) => !(a == b);
    public static bool operator ==(double a, Figure? b) => b is not null && a == b.value;
    public static bool operator !=(double a, Figure? b) => !(a == b);

    public bool Equals(Figure? other) => other is not null && value.Equals(other.value);

    public override bool Equals(object? obj) => obj is Figure other && Equals(other);

    public override int GetHashCode() => value.GetHashCode();

    public override string ToString() => value.ToString(CultureInfo.InvariantCulture);
}

/*
 * Integer counterparts of the float vectors, for grid coordinates in two and three dimensions.
 * Arithmetic stays in int, so equality is exact and == agrees with Equals and the hash; only
 * lengths and distances come out as float. Float vectors enter through FloorToInt, CeilToInt or
 * RoundToInt, which make the caller choose the rounding, and leave through implicit conversions.
 * Changing between the two integer types takes an explicit cast. Set, Clamp and the indexers'
 * setters modify the instance, while operators and static methods return new values.
 */
using System.Globalization;

namespace Fernwick.Engine;

/// <summary>A point on an integer grid in the plane (board cells, pixel sizes).</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y) { this.x = x; this.y = y; }

    public static Vector2Int zero => new(0, 0);
    public static Vector2Int one => new(1, 1);
    public static Vector2Int up => new(0, 1);
    public static Vector2Int down => new(0, -1);
    public static Vector2Int left => new(-1, 0);
    public static Vector2Int right => new(1, 0);

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException($"Vector2Int index {index} is out of range 0..1"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException($"Vector2Int index {index} is out of range 0..1");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
    /// <summary>
    /// The sum is formed in int, so it must not exceed 2147483647: components up to 32767 in size
    /// fit, while 46341 on one axis alone is too large. magnitude and Distance depend on it and
    /// share the limit.
    /// </summary>
    public readonly int sqrMagnitude => x * x + y * y;

    public void Set(int newX, int newY) { x = newX; y = newY; }

    /// <summary>
    /// Subtracts in int first, so the length limit applies to the difference and not to the
    /// positions.
    /// </summary>
    public static float Distance(Vector2Int a, Vector2Int b) => (a - b).magnitude;
    public static Vector2Int Min(Vector2Int a, Vector2Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y));
    public static Vector2Int Max(Vector2Int a, Vector2Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y));
    public static Vector2Int Scale(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);

    public void Clamp(Vector2Int min, Vector2Int max)
    {
        // Math.Clamp throws when its minimum exceeds its maximum, so the upper bound is raised to
        // at least min. An inverted range such as 5 to 2 therefore gives 5, whatever x was.
        x = Math.Clamp(x, min.x, Math.Max(min.x, max.x));
        y = Math.Clamp(y, min.y, Math.Max(min.y, max.y));
    }

    /// <summary>
    /// Rounding is left to MathUtil, one axis at a time, so a change there reaches both vector
    /// types.
    /// </summary>
    public static Vector2Int FloorToInt(Vector2 v) => new(MathUtil.FloorToInt(v.x), MathUtil.FloorToInt(v.y));
    public static Vector2Int CeilToInt(Vector2 v) => new(MathUtil.CeilToInt(v.x), MathUtil.CeilToInt(v.y));
    public static Vector2Int RoundToInt(Vector2 v) => new(MathUtil.RoundToInt(v.x), MathUtil.RoundToInt(v.y));

    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static Vector2Int operator -(Vector2Int a) => new(-a.x, -a.y);
    public static Vector2Int operator *(Vector2Int a, Vector2Int b) => new(a.x * b.x, a.y * b.y);
    public static Vector2Int operator *(Vector2Int a, int d) => new(a.x * d, a.y * d);
    public static Vector2Int operator *(int d, Vector2Int a) => new(a.x * d, a.y * d);
    /// <summary>
    /// Integer division truncates towards zero: (-3, 3) / 2 gives (-1, 1), so cells on either side
    /// of the origin don't group evenly. A zero divisor throws DivideByZeroException.
    /// </summary>
    public static Vector2Int operator /(Vector2Int a, int d) => new(a.x / d, a.y / d);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);

    /// <summary>
    /// Needs no cast, yet float holds whole numbers exactly only up to 16777216, so larger
    /// coordinates may be rounded.
    /// </summary>
    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);
    /// <summary>
    /// Places the cell at z = 0. The cast is required, so a change of dimension shows in the
    /// calling code.
    /// </summary>
    public static explicit operator Vector3Int(Vector2Int v) => new(v.x, v.y, 0);

    public readonly bool Equals(Vector2Int other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int other && Equals(other);
    /// <summary>
    /// HashCode mixes in a seed chosen per process, so don't store the value or compare it between
    /// runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    /// <summary>
    /// The invariant culture keeps the minus sign the same on every machine.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x}, {y})");
}

/// <summary>A point on an integer grid in space.</summary>
public struct Vector3Int : IEquatable<Vector3Int>
{
    public int x;
    public int y;
    public int z;

    public Vector3Int(int x, int y, int z) { this.x = x; this.y = y; this.z = z; }
    /// <summary>
    /// Every field of the struct is set here, z included, so a cell given by two coordinates lies
    /// in the z = 0 layer.
    /// </summary>
    public Vector3Int(int x, int y) { this.x = x; this.y = y; z = 0; }

    public static Vector3Int zero => new(0, 0, 0);
    public static Vector3Int one => new(1, 1, 1);
    public static Vector3Int up => new(0, 1, 0);
    public static Vector3Int down => new(0, -1, 0);
    public static Vector3Int left => new(-1, 0, 0);
    public static Vector3Int right => new(1, 0, 0);
    public static Vector3Int forward => new(0, 0, 1);
    public static Vector3Int back => new(0, 0, -1);

    public int this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException($"Vector3Int index {index} is out of range 0..2"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"Vector3Int index {index} is out of range 0..2");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(sqrMagnitude);
    /// <summary>
    /// With three squares in the sum the safe range is smaller: components up to 26754 in size fit
    /// in int, and three of 26755 don't.
    /// </summary>
    public readonly int sqrMagnitude => x * x + y * y + z * z;

    public void Set(int newX, int newY, int newZ) { x = newX; y = newY; z = newZ; }

    public static float Distance(Vector3Int a, Vector3Int b) => (a - b).magnitude;
    public static Vector3Int Min(Vector3Int a, Vector3Int b) => new(Math.Min(a.x, b.x), Math.Min(a.y, b.y), Math.Min(a.z, b.z));
    public static Vector3Int Max(Vector3Int a, Vector3Int b) => new(Math.Max(a.x, b.x), Math.Max(a.y, b.y), Math.Max(a.z, b.z));
    public static Vector3Int Scale(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    public void Clamp(Vector3Int min, Vector3Int max)
    {
        // Each axis is limited on its own, so an inverted range on one collapses to its min
        // without affecting the others.
        x = Math.Clamp(x, min.x, Math.Max(min.x, max.x));
        y = Math.Clamp(y, min.y, Math.Max(min.y, max.y));
        z = Math.Clamp(z, min.z, Math.Max(min.z, max.z));
    }

    public static Vector3Int FloorToInt(Vector3 v) => new(MathUtil.FloorToInt(v.x), MathUtil.FloorToInt(v.y), MathUtil.FloorToInt(v.z));
    public static Vector3Int CeilToInt(Vector3 v) => new(MathUtil.CeilToInt(v.x), MathUtil.CeilToInt(v.y), MathUtil.CeilToInt(v.z));
    public static Vector3Int RoundToInt(Vector3 v) => new(MathUtil.RoundToInt(v.x), MathUtil.RoundToInt(v.y), MathUtil.RoundToInt(v.z));

    public static Vector3Int operator +(Vector3Int a, Vector3Int b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3Int operator -(Vector3Int a, Vector3Int b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3Int operator -(Vector3Int a) => new(-a.x, -a.y, -a.z);
    public static Vector3Int operator *(Vector3Int a, Vector3Int b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3Int operator *(Vector3Int a, int d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3Int operator *(int d, Vector3Int a) => new(a.x * d, a.y * d, a.z * d);
    /// <summary>
    /// Truncates towards zero on each axis, so -1 / 2 gives 0, not -1; a zero divisor throws.
    /// </summary>
    public static Vector3Int operator /(Vector3Int a, int d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Exact on all three axes, with no tolerance as in Vector3, so it can stand in for Equals.
    /// </summary>
    public static bool operator ==(Vector3Int a, Vector3Int b) => a.x == b.x && a.y == b.y && a.z == b.z;
    public static bool operator !=(Vector3Int a, Vector3Int b) => !(a == b);

    public static implicit operator Vector3(Vector3Int v) => new(v.x, v.y, v.z);
    /// <summary>
    /// Discards z, so cells in different layers become equal; the explicit cast marks the loss.
    /// </summary>
    public static explicit operator Vector2Int(Vector3Int v) => new(v.x, v.y);

    public readonly bool Equals(Vector3Int other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is Vector3Int other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}

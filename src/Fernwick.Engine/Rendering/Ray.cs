using System.Globalization;

namespace Fernwick.Engine;

/// <summary>A half line in 3D: an origin and a unit direction.</summary>
public struct Ray : IFormattable
{
    Vector3 directionValue;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        directionValue = direction.normalized;
    }

    public Vector3 origin { get; set; }

    /// <summary>Always of unit length (zero for a zero direction).</summary>
    public Vector3 direction
    {
        readonly get => directionValue;
        set => directionValue = value.normalized;
    }

    public readonly Vector3 GetPoint(float distance) => origin + directionValue * distance;

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);

    public readonly string ToString(string? format, IFormatProvider? formatProvider) =>
        $"Origin: {origin.ToString(format, formatProvider)}, Dir: {directionValue.ToString(format, formatProvider)}";
}

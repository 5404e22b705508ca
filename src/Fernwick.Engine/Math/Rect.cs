using System.Globalization;

namespace Fernwick.Engine;

/// <summary>
/// An axis-aligned rectangle from (x, y) with a width and height; y grows upwards.
/// <see cref="Contains(Vector2)"/> includes the min edges and excludes the max edges, so rectangles that
/// tile a plane never both claim a point; <see cref="ContainsInclusive(Vector2)"/> includes every edge.
/// </summary>
public struct Rect : IEquatable<Rect>, IFormattable
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) { x = position.x; y = position.y; width = size.x; height = size.y; }

    public static Rect zero => default;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public void Set(float newX, float newY, float newWidth, float newHeight)
    {
        x = newX; y = newY; width = newWidth; height = newHeight;
    }

    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    /// <summary>The middle point; setting it moves the rectangle and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.x - width * 0.5f; y = value.y - height * 0.5f; }
    }

    // Edges are x and x + width as stored (a negative size is not flipped). Setting one edge keeps the
    // opposite edge where it is.
    public float xMin
    {
        readonly get => x;
        set { float max = xMax; x = value; width = max - x; }
    }

    public float yMin
    {
        readonly get => y;
        set { float max = yMax; y = value; height = max - y; }
    }

    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.x; yMin = value.y; }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.x; yMax = value.y; }
    }

    /// <summary>Min edges inclusive, max edges exclusive; a rectangle of zero or negative size contains nothing.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>Every edge inclusive: a point on the outline counts as inside.</summary>
    public readonly bool ContainsInclusive(Vector2 point) =>
        point.x >= xMin && point.x <= xMax && point.y >= yMin && point.y <= yMax;

    public readonly bool ContainsInclusive(Vector3 point) => ContainsInclusive(new Vector2(point.x, point.y));

    /// <summary>True when the interiors share area; rectangles that only touch at an edge do not overlap.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>The point at normalised coordinates (0,0 = min corner, 1,1 = max corner), clamped to the rectangle.</summary>
    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        MathUtil.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
        MathUtil.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

    /// <summary>Normalised coordinates of a point, clamped to 0..1.</summary>
    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        MathUtil.InverseLerp(rectangle.x, rectangle.xMax, point.x),
        MathUtil.InverseLerp(rectangle.y, rectangle.yMax, point.y));

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"(x:{ComponentText.Format(x, format, formatProvider)}, y:{ComponentText.Format(y, format, formatProvider)}, " +
               $"width:{ComponentText.Format(width, format, formatProvider)}, height:{ComponentText.Format(height, format, formatProvider)})";
    }
}

namespace Fernwick.Engine;

/// <summary>A rectangle of whole pixels, origin bottom-left, y up (viewports and scissor boxes).</summary>
public readonly record struct PixelRect(int x, int y, int width, int height)
{
    public int xMax => x + width;
    public int yMax => y + height;
    public bool isEmpty => width <= 0 || height <= 0;

    /// <summary>The overlap of both rectangles; empty (zero size) when they do not overlap.</summary>
    public PixelRect Intersect(PixelRect other)
    {
        var x0 = System.Math.Max(x, other.x);
        var y0 = System.Math.Max(y, other.y);
        var x1 = System.Math.Min(xMax, other.xMax);
        var y1 = System.Math.Min(yMax, other.yMax);
        return x1 <= x0 || y1 <= y0 ? new PixelRect(x0, y0, 0, 0) : new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The smallest whole-pixel rectangle covering <paramref name="area"/>.</summary>
    public static PixelRect Covering(Rect area)
    {
        var x0 = (int)MathF.Floor(area.xMin);
        var y0 = (int)MathF.Floor(area.yMin);
        var x1 = (int)MathF.Ceiling(area.xMax);
        var y1 = (int)MathF.Ceiling(area.yMax);
        return new PixelRect(x0, y0, System.Math.Max(0, x1 - x0), System.Math.Max(0, y1 - y0));
    }
}

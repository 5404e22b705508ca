namespace Fernwick.Engine;

/// <summary>Insets from the four edges of a rectangle (a layout group's padding), in UI units.</summary>
public sealed class RectOffset
{
    public int left;
    public int right;
    public int top;
    public int bottom;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        this.left = left;
        this.right = right;
        this.top = top;
        this.bottom = bottom;
    }

    /// <summary><see cref="left"/> + <see cref="right"/>.</summary>
    public int horizontal => left + right;

    /// <summary><see cref="top"/> + <see cref="bottom"/>.</summary>
    public int vertical => top + bottom;

    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

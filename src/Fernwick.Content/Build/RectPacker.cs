namespace Fernwick.Content;

/// <summary>
/// Packs rectangles into one bin with the maximal-rectangles method, bottom-left rule: each
/// rectangle goes where its top edge ends lowest, then leftmost, so a page grows compactly from its
/// bottom-left corner and can be cropped to what it uses. Deterministic for the same input order.
/// </summary>
internal sealed class RectPacker
{
    readonly List<(int x, int y, int w, int h)> free = [];

    public RectPacker(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        free.Add((0, 0, width, height));
    }

    /// <summary>Places a w × h rectangle; false when it does not fit anywhere.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        var bestTop = int.MaxValue;
        var bestX = int.MaxValue;
        var found = false;
        foreach (var f in free)
        {
            if (w > f.w || h > f.h) continue;
            var top = f.y + h;
            if (top < bestTop || (top == bestTop && f.x < bestX))
            {
                bestTop = top;
                bestX = f.x;
                x = f.x;
                y = f.y;
                found = true;
            }
        }
        if (!found) return false;
        Split((x, y, w, h));
        return true;
    }

    void Split((int x, int y, int w, int h) used)
    {
        var pieces = new List<(int x, int y, int w, int h)>();
        for (var i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            if (used.x >= f.x + f.w || used.x + used.w <= f.x || used.y >= f.y + f.h || used.y + used.h <= f.y) continue;
            free.RemoveAt(i);
            if (used.x > f.x) pieces.Add((f.x, f.y, used.x - f.x, f.h));
            if (used.x + used.w < f.x + f.w) pieces.Add((used.x + used.w, f.y, f.x + f.w - used.x - used.w, f.h));
            if (used.y > f.y) pieces.Add((f.x, f.y, f.w, used.y - f.y));
            if (used.y + used.h < f.y + f.h) pieces.Add((f.x, used.y + used.h, f.w, f.y + f.h - used.y - used.h));
        }
        free.AddRange(pieces);
        // Drop free rectangles that lie inside another one.
        for (var i = free.Count - 1; i >= 0; i--)
        {
            for (var j = 0; j < free.Count; j++)
            {
                if (i == j) continue;
                var a = free[i];
                var b = free[j];
                if (a.x >= b.x && a.y >= b.y && a.x + a.w <= b.x + b.w && a.y + a.h <= b.y + b.h && (a != b || i > j))
                {
                    free.RemoveAt(i);
                    break;
                }
            }
        }
    }
}

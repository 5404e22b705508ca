namespace Fernwick.Engine;

/// <summary>
/// Places rectangles in a fixed square in rows ("shelves"): a box goes on the first shelf tall
/// enough with room left, else on a new shelf above the last. Nothing is ever moved or freed.
/// </summary>
internal sealed class ShelfPacker(int width, int height, int gap)
{
    readonly List<(int y, int height, int cursor)> shelves = [];
    int top = gap;
    readonly int gap = gap;

    public int width { get; } = width;
    public int height { get; } = height;

    /// <summary>Whether a <paramref name="w"/> × <paramref name="h"/> box could ever fit an empty packer.</summary>
    public bool CanEverFit(int w, int h) => w + 2 * gap <= width && h + 2 * gap <= height;

    public bool TryPlace(int w, int h, out int x, out int y)
    {
        for (var i = 0; i < shelves.Count; i++)
        {
            var s = shelves[i];
            // A shelf much taller than the box would waste its height: such boxes start a shelf of their own.
            if (h > s.height || h * 2 < s.height || s.cursor + w + gap > width) continue;
            x = s.cursor;
            y = s.y;
            shelves[i] = (s.y, s.height, s.cursor + w + gap);
            return true;
        }
        if (top + h + gap > height || gap + w + gap > width)
        {
            // Last chance: any shelf with room, however tall.
            for (var i = 0; i < shelves.Count; i++)
            {
                var s = shelves[i];
                if (h > s.height || s.cursor + w + gap > width) continue;
                x = s.cursor;
                y = s.y;
                shelves[i] = (s.y, s.height, s.cursor + w + gap);
                return true;
            }
            x = y = 0;
            return false;
        }
        x = gap;
        y = top;
        shelves.Add((top, h, gap + w + gap));
        top += h + gap;
        return true;
    }
}

/*
 * Checks RectPacker by its results: seeded random rectangles must lie inside the bin and apart
 * from each other, and a fixed case pins down where the first two go.
 */
namespace Fernwick.Content.Tests;

public sealed class RectPackerTests
{
    [Theory]
    [InlineData(64, 64, 1)]
    [InlineData(256, 128, 2)]
    [InlineData(512, 512, 3)]
    public void Placed_rectangles_stay_inside_the_bin_and_never_overlap(int binWidth, int binHeight, int seed)
    {
        var random = new Random(seed);
        var packer = new RectPacker(binWidth, binHeight);
        var placed = new List<(int x, int y, int w, int h)>();
        var refused = 0;
        for (var i = 0; i < 300; i++)
        {
            // The upper bound of Next is exclusive, so sides run from 1 to 39 and average 20.
            int w = random.Next(1, 40), h = random.Next(1, 40);
            if (!packer.TryPlace(w, h, out var x, out var y))
            {
                refused++;
                continue;
            }
            Assert.True(x >= 0 && y >= 0 && x + w <= binWidth && y + h <= binHeight, $"({x}, {y}, {w}, {h}) leaves the bin");
            // Two rectangles overlap only if each starts before the other ends on both axes, so
            // ones that merely touch pass.
            foreach (var p in placed)
                Assert.False(x < p.x + p.w && p.x < x + w && y < p.y + p.h && p.y < y + h, $"({x}, {y}, {w}, {h}) overlaps {p}");
            placed.Add((x, y, w, h));
        }
        // A bin that can take them all takes them all; the small ones fill up.
        Assert.True(placed.Count > 0);
        // 300 * 20 * 20 = 120,000 is the expected total area. The bins of 4,096 and 32,768 are
        // smaller and may refuse some; the 512 by 512 bin has 262,144 and must refuse none.
        Assert.True(binWidth * binHeight < 300 * 20 * 20 || refused == 0);
    }

    [Fact]
    public void The_first_rectangle_goes_to_the_bottom_left_corner_and_the_next_beside_it()
    {
        var packer = new RectPacker(100, 100);
        Assert.True(packer.TryPlace(30, 20, out var x1, out var y1));
        Assert.True(packer.TryPlace(30, 20, out var x2, out var y2));
        Assert.Equal((0, 0, 30, 0), (x1, y1, x2, y2));
        Assert.False(packer.TryPlace(101, 1, out _, out _));
    }
}

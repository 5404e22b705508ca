/*
 * Checks the edge rules and edge arithmetic of Rect and Bounds. A Rect owns its minimum edges but
 * not its maximum ones, so adjoining rectangles never claim the same point, whereas Bounds
 * includes its faces. Several tests change one local value step by step, so each expected result
 * depends on the assignments before it.
 */
using Fernwick.Engine;
using static Fernwick.Engine.Tests.MathTypes.MathAssert;

namespace Fernwick.Engine.Tests.MathTypes;

public class RectTests
{
    static readonly Rect Box = new(10, 20, 30, 40);   // x 10..40, y 20..60

    [Theory]
    // point, Contains (min inclusive, max exclusive), ContainsInclusive
    [InlineData(10f, 20f, true, true)]
    [InlineData(40f, 60f, false, true)]
    [InlineData(40f, 30f, false, true)]
    [InlineData(20f, 60f, false, true)]
    [InlineData(39.999f, 59.999f, true, true)]
    [InlineData(25f, 40f, true, true)]
    [InlineData(9.999f, 30f, false, false)]
    [InlineData(25f, 60.001f, false, false)]
    public void Contains_includes_min_edges_and_excludes_max_edges(float px, float py, bool contains, bool inclusive)
    {
        var point = new Vector2(px, py);
        Assert.Equal(contains, Box.Contains(point));
        Assert.Equal(inclusive, Box.ContainsInclusive(point));
        // The Vector3 overload ignores z, so 99 makes no difference.
        Assert.Equal(contains, Box.Contains(new Vector3(px, py, 99f)));
    }

    [Fact]
    public void Rectangles_that_tile_never_both_claim_a_shared_edge()
    {
        var left = new Rect(0, 0, 10, 10);
        var right = new Rect(10, 0, 10, 10);
        var edge = new Vector2(10, 5);
        Assert.False(left.Contains(edge));
        Assert.True(right.Contains(edge));
        // Sharing an edge is not overlapping, while the square starting at 9.5 covers half a unit
        // of left on both axes.
        Assert.False(left.Overlaps(right));
        Assert.True(left.Overlaps(new Rect(9.5f, 9.5f, 1, 1)));
    }

    /// <summary>
    /// With zero size the half-open test admits no point, but the inclusive one admits the corner
    /// itself. With width -10, x = -5 lies between the two edges and is still refused.
    /// </summary>
    [Fact]
    public void Empty_and_negative_rectangles_contain_nothing()
    {
        Assert.False(new Rect(0, 0, 0, 0).Contains(Vector2.zero));
        Assert.True(new Rect(0, 0, 0, 0).ContainsInclusive(Vector2.zero));
        Assert.False(new Rect(0, 0, -10, 10).Contains(new Vector2(-5, 5)));
    }

    [Fact]
    public void Edges_corners_and_centre()
    {
        Rect r = Box;
        Assert.Equal(10f, r.xMin);
        Assert.Equal(40f, r.xMax);
        Assert.Equal(20f, r.yMin);
        Assert.Equal(60f, r.yMax);
        Assert.Equal(new Vector2(10, 20), r.min);
        Assert.Equal(new Vector2(40, 60), r.max);
        Assert.Equal(new Vector2(25, 40), r.center);
        Assert.Equal(new Vector2(30, 40), r.size);
        Assert.Equal(new Vector2(10, 20), r.position);
        // MinMaxRect takes edges rather than a size: 40 - 10 = 30 wide and 60 - 20 = 40 high.
        Assert.Equal(Box, Rect.MinMaxRect(10, 20, 40, 60));
        Assert.Equal("(x:10.00, y:20.00, width:30.00, height:40.00)", r.ToString());
    }

    [Fact]
    public void Setting_an_edge_keeps_the_opposite_edge()
    {
        Rect r = Box;
        // The right edge stays at 40, so the width grows from 30 to 40.
        r.xMin = 0;
        Assert.Equal(new Rect(0, 20, 40, 40), r);
        r.yMax = 100;
        Assert.Equal(new Rect(0, 20, 40, 80), r);
        // Setting the centre moves the rectangle without resizing it: half of 40 by 80 puts the
        // corner at (-20, -40).
        r.center = Vector2.zero;
        Assert.Equal(new Rect(-20, -40, 40, 80), r);
        // The maximum corner stays at (20, 40), so the size becomes 20 + 30 = 50 by 40 + 50 = 90.
        r.min = new Vector2(-30, -50);
        Assert.Equal(new Rect(-30, -50, 50, 90), r);
    }

    [Fact]
    public void Normalized_coordinates_map_to_points_and_back()
    {
        Assert.Equal(new Vector2(25, 60), Rect.NormalizedToPoint(Box, new Vector2(0.5f, 1f)));
        // Normalized input is clamped to 0..1, so 3 gives the right edge and -1 the minimum y.
        Assert.Equal(new Vector2(40, 20), Rect.NormalizedToPoint(Box, new Vector2(3f, -1f)));
        // (25 - 10) / 30 = 0.5 and (30 - 20) / 40 = 0.25.
        Assert.Equal(new Vector2(0.5f, 0.25f), Rect.PointToNormalized(Box, new Vector2(25, 30)));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 2f, 3f, true)]
    [InlineData(-1f, -2f, -3f, true)]
    [InlineData(1.01f, 0f, 0f, false)]
    [InlineData(0f, 0f, -3.01f, false)]
    public void Bounds_contain_points_up_to_and_including_the_faces(float px, float py, float pz, bool expected)
    {
        // The second argument is the full size, so the faces lie at 1, 2 and 3 from the centre.
        var bounds = new Bounds(Vector3.zero, V(2, 4, 6));
        Assert.Equal(expected, bounds.Contains(V(px, py, pz)));
    }

    [Fact]
    public void Bounds_min_max_encapsulate_and_intersect()
    {
        var bounds = new Bounds(V(1, 1, 1), V(2, 2, 2));
        Assert.Equal(V(0, 0, 0), bounds.min);
        Assert.Equal(V(2, 2, 2), bounds.max);
        Assert.Equal(V(1, 1, 1), bounds.extents);

        // Grows just far enough to take in the point: x now starts at -2 and y ends at 5, while z
        // is unchanged.
        bounds.Encapsulate(V(-2, 5, 1));
        Assert.Equal(V(-2, 0, 0), bounds.min);
        Assert.Equal(V(2, 5, 2), bounds.max);

        // Replaces the box entirely; the earlier growth is discarded.
        bounds.SetMinMax(V(0, 0, 0), V(4, 4, 4));
        Assert.Equal(V(2, 2, 2), bounds.center);
        Assert.True(bounds.Intersects(new Bounds(V(5, 2, 2), V(2, 2, 2))));   // touching faces
        // This box starts at x = 4.5, half a unit beyond the face at 4.
        Assert.False(bounds.Intersects(new Bounds(V(5.5f, 2, 2), V(2, 2, 2))));

        // The added box spans 9 to 11 in x and -1 to 1 in y and z.
        bounds.Encapsulate(new Bounds(V(10, 0, 0), V(2, 2, 2)));
        Assert.Equal(V(11, 4, 4), bounds.max);
        Assert.Equal(V(0, -1, -1), bounds.min);
        // The amount is added to the full size, so each face moves out by half of it, here 1.
        bounds.Expand(2f);
        Assert.Equal(V(-1, -2, -2), bounds.min);
        Assert.Equal(V(12, 5, 5), bounds.max);

        Near(V(12, 4, 2), bounds.ClosestPoint(V(20, 4, 2)));
        Near(V(1, 2, 3), bounds.ClosestPoint(V(1, 2, 3)));
        // Only x lies outside, by 22 - 12 = 10, and the result is squared.
        Near(100f, bounds.SqrDistance(V(22, 4, 5)));
    }
}

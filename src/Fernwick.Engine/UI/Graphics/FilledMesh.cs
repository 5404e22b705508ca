namespace Fernwick.Engine;

/// <summary>
/// The filled layout of an image. Linear fills cut the rectangle (and the UVs) from the origin side.
/// Radial fills are made of sweep quads: a quad with one corner at the sweep's centre, swept from
/// one edge (A) towards the other (B) by up to 90 degrees of the quad's own 0..1 space; each non-empty
/// sweep quad is four vertices (a triangle repeats its last vertex). Radial90 is one sweep quad,
/// Radial180 two halves, Radial360 four quarters, each filled in turn.
/// </summary>
static class FilledMesh
{
    public static void Fill(VertexHelper vh, Rect r, Rect uv, FillMethod method, float amount, int origin, bool clockwise, Color32 color)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (!(amount > 0f)) return;
        switch (method)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                Linear(vh, r, uv, method == FillMethod.Horizontal, amount, origin, color);
                return;
            case FillMethod.Radial90:
            {
                var (o, a, b) = Corner(origin);
                if (clockwise) (a, b) = (b, a);
                Sweep(vh, r, uv, o, a, b, amount, color);
                return;
            }
            case FillMethod.Radial180:
            {
                var (o, along, inward) = Edge(origin);
                var half = along * 0.5f;
                if (clockwise) half = -half;
                Sweep(vh, r, uv, o, half, inward, amount * 2f, color);
                Sweep(vh, r, uv, o, inward, -half, amount * 2f - 1f, color);
                return;
            }
            case FillMethod.Radial360:
            {
                var centre = new Vector2(0.5f, 0.5f);
                var d = (origin & 3) switch
                {
                    0 => new Vector2(0f, -0.5f),
                    1 => new Vector2(0.5f, 0f),
                    2 => new Vector2(0f, 0.5f),
                    _ => new Vector2(-0.5f, 0f),
                };
                for (var k = 0; k < 4; k++)
                {
                    // Quarter turns: counter-clockwise (-y, x), clockwise (y, -x).
                    var next = clockwise ? new Vector2(d.y, -d.x) : new Vector2(-d.y, d.x);
                    Sweep(vh, r, uv, centre, d, next, amount * 4f - k, color);
                    d = next;
                }
                return;
            }
        }
    }

    static void Linear(VertexHelper vh, Rect r, Rect uv, bool horizontal, float amount, int origin, Color32 color)
    {
        float x0 = r.xMin, x1 = r.xMax, y0 = r.yMin, y1 = r.yMax;
        float u0 = uv.xMin, u1 = uv.xMax, v0 = uv.yMin, v1 = uv.yMax;
        if (horizontal)
        {
            if (origin == 1) { x0 = x1 - r.width * amount; u0 = u1 - uv.width * amount; }
            else { x1 = x0 + r.width * amount; u1 = u0 + uv.width * amount; }
        }
        else
        {
            if (origin == 1) { y0 = y1 - r.height * amount; v0 = v1 - uv.height * amount; }
            else { y1 = y0 + r.height * amount; v1 = v0 + uv.height * amount; }
        }
        SlicedMesh.Quad(vh, x0, y0, x1, y1, u0, v0, u1, v1, color);
    }

    /// <summary>A corner (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right) and its two edges, counter-clockwise.</summary>
    static (Vector2 origin, Vector2 a, Vector2 b) Corner(int origin) => (origin & 3) switch
    {
        0 => (new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f)),
        1 => (new Vector2(0f, 1f), new Vector2(0f, -1f), new Vector2(1f, 0f)),
        2 => (new Vector2(1f, 1f), new Vector2(-1f, 0f), new Vector2(0f, -1f)),
        _ => (new Vector2(1f, 0f), new Vector2(0f, 1f), new Vector2(-1f, 0f)),
    };

    /// <summary>The middle of an edge (0 bottom, 1 left, 2 top, 3 right), the edge's counter-clockwise direction and the way in.</summary>
    static (Vector2 origin, Vector2 along, Vector2 inward) Edge(int origin) => (origin & 3) switch
    {
        0 => (new Vector2(0.5f, 0f), new Vector2(1f, 0f), new Vector2(0f, 1f)),
        1 => (new Vector2(0f, 0.5f), new Vector2(0f, -1f), new Vector2(1f, 0f)),
        2 => (new Vector2(0.5f, 1f), new Vector2(-1f, 0f), new Vector2(0f, -1f)),
        _ => (new Vector2(1f, 0.5f), new Vector2(0f, 1f), new Vector2(-1f, 0f)),
    };

    /// <summary>
    /// The part of the quad o, o + a, o + a + b, o + b swept from a towards b by <paramref name="amount"/>
    /// (0..1 of a quarter turn, in the quad's own space); nothing when amount ≤ 0. Points are in 0..1 of the rectangle.
    /// </summary>
    static void Sweep(VertexHelper vh, Rect r, Rect uv, Vector2 o, Vector2 a, Vector2 b, float amount, Color32 color)
    {
        if (!(amount > 0f)) return;
        amount = MathF.Min(amount, 1f);
        var angle = amount * MathF.PI * 0.5f;
        Vector2 p2, p3;
        if (amount <= 0.5f)
        {
            // The cut meets the far side of a: a triangle (its last vertex repeated).
            p2 = new Vector2(1f, MathF.Tan(angle));
            p3 = p2;
        }
        else
        {
            p2 = new Vector2(1f, 1f);
            p3 = new Vector2(amount >= 1f ? 0f : 1f / MathF.Tan(angle), 1f);
        }
        var start = vh.currentVertCount;
        Add(vh, r, uv, o, color);
        Add(vh, r, uv, o + a, color);
        Add(vh, r, uv, o + a * p2.x + b * p2.y, color);
        Add(vh, r, uv, o + a * p3.x + b * p3.y, color);
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }

    static void Add(VertexHelper vh, Rect r, Rect uv, Vector2 p, Color32 color) =>
        vh.AddVert(new Vector3(r.xMin + r.width * p.x, r.yMin + r.height * p.y, 0f), color,
            new Vector4(uv.xMin + uv.width * p.x, uv.yMin + uv.height * p.y, 0f, 0f));
}

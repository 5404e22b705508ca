namespace Fernwick.Engine;

/// <summary>
/// The triangles of a sprite in its three draw modes, in world space. Local coordinates are world
/// units on the object's x/y plane with the pivot at the origin; flipping mirrors about the pivot.
/// </summary>
internal static class SpriteGeometry
{
    /// <summary>Tiled sprites draw at most this many tiles; beyond it tiles grow so the count stays under it.</summary>
    public const int MaxTiles = 4096;

    public static void Simple(DrawListBuilder builder, Sprite sprite, in Matrix4x4 m, bool flipX, bool flipY, Color32 color)
    {
        var ppu = sprite.pixelsPerUnit;
        var pivot = sprite.pivot;
        var rect = sprite.rect;
        float x0 = -pivot.x / ppu, y0 = -pivot.y / ppu;
        float x1 = (rect.width - pivot.x) / ppu, y1 = (rect.height - pivot.y) / ppu;
        if (flipX) (x0, x1) = (-x0, -x1);
        if (flipY) (y0, y1) = (-y0, -y1);
        var uv = sprite.outerUV;
        // Corners from the pivot-relative edges along the transform's x and y axes.
        var ax = new Vector3(m.m00, m.m10, m.m20);
        var ay = new Vector3(m.m01, m.m11, m.m21);
        var p00 = RenderMath.PlanePoint(m, x0, y0);
        var across = ax * (x1 - x0);
        var up = ay * (y1 - y0);
        var v = builder.AddVertices(4, out var first);
        v[0] = new DrawVertex(p00, new Vector2(uv.xMin, uv.yMin), color);
        v[1] = new DrawVertex(p00 + across, new Vector2(uv.xMax, uv.yMin), color);
        v[2] = new DrawVertex(p00 + across + up, new Vector2(uv.xMax, uv.yMax), color);
        v[3] = new DrawVertex(p00 + up, new Vector2(uv.xMin, uv.yMax), color);
        builder.AddQuadIndices(first);
    }

    /// <summary>
    /// Nine slices on a 4×4 grid of vertices (row by row from the bottom): the border keeps its size in
    /// world units (border texels / pixels per unit), shrunk evenly when the drawing is smaller than
    /// the two borders together.
    /// </summary>
    public static void Sliced(DrawListBuilder builder, Sprite sprite, in Matrix4x4 m, Vector2 size, bool flipX, bool flipY, Color32 color)
    {
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        Frame(sprite, size, flipX, flipY, xs, ys, us, vs);

        var v = builder.AddVertices(16, out var first);
        for (var j = 0; j < 4; j++)
            for (var i = 0; i < 4; i++)
                v[j * 4 + i] = Vertex(m, xs[i], ys[j], us[i], vs[j], color);
        var idx = builder.AddIndices(54);
        var n = 0;
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                var a = first + j * 4 + i;
                idx[n++] = a;
                idx[n++] = a + 1;
                idx[n++] = a + 5;
                idx[n++] = a;
                idx[n++] = a + 5;
                idx[n++] = a + 4;
            }
    }

    /// <summary>
    /// The sliced frame, with the middle column and row repeated at the size of the sprite's inner
    /// rectangle (the last tile cut short, its UVs cut with it); one quad per tile.
    /// </summary>
    public static void Tiled(DrawListBuilder builder, Sprite sprite, in Matrix4x4 m, Vector2 size, bool flipX, bool flipY, Color32 color)
    {
        Span<float> xs = stackalloc float[4];
        Span<float> ys = stackalloc float[4];
        Span<float> us = stackalloc float[4];
        Span<float> vs = stackalloc float[4];
        Frame(sprite, size, flipX, flipY, xs, ys, us, vs);

        var ppu = sprite.pixelsPerUnit;
        var border = sprite.border;
        var tileW = (sprite.rect.width - border.x - border.z) / ppu;
        var tileH = (sprite.rect.height - border.y - border.w) / ppu;
        var midW = MathF.Abs(xs[2] - xs[1]);
        var midH = MathF.Abs(ys[2] - ys[1]);
        var nx = TileCount(midW, tileW);
        var ny = TileCount(midH, tileH);
        if ((long)nx * ny > MaxTiles)
        {
            var grow = MathF.Sqrt((float)((double)nx * ny / MaxTiles)) * 1.0001f;
            tileW *= grow;
            tileH *= grow;
            nx = TileCount(midW, tileW);
            ny = TileCount(midH, tileH);
        }

        // Columns: left border, nx middle tiles, right border (likewise rows).
        for (var row = 0; row < ny + 2; row++)
        {
            Segment(row, ny, ys, vs, midH, tileH, out var ya, out var yb, out var va, out var vb);
            if (ya == yb) continue;
            for (var col = 0; col < nx + 2; col++)
            {
                Segment(col, nx, xs, us, midW, tileW, out var xa, out var xb, out var ua, out var ub);
                if (xa == xb) continue;
                builder.AddQuad(
                    Vertex(m, xa, ya, ua, va, color),
                    Vertex(m, xb, ya, ub, va, color),
                    Vertex(m, xb, yb, ub, vb, color),
                    Vertex(m, xa, yb, ua, vb, color));
            }
        }
    }

    static int TileCount(float length, float tile)
    {
        if (!(tile > 0f) || length <= 0f) return 1;
        var n = (int)MathF.Ceiling(length / tile - 1e-4f);
        return System.Math.Max(1, n);
    }

    /// <summary>Segment <paramref name="k"/> of an axis: 0 the first border, 1..n the tiles, n + 1 the last border.</summary>
    static void Segment(int k, int n, ReadOnlySpan<float> pos, ReadOnlySpan<float> tex, float midLength, float tile,
        out float p0, out float p1, out float t0, out float t1)
    {
        if (k == 0) { p0 = pos[0]; p1 = pos[1]; t0 = tex[0]; t1 = tex[1]; return; }
        if (k == n + 1) { p0 = pos[2]; p1 = pos[3]; t0 = tex[2]; t1 = tex[3]; return; }
        if (!(tile > 0f))
        {
            // The inner rectangle is empty: its one texel row or column stretches.
            p0 = pos[1]; p1 = pos[2]; t0 = tex[1]; t1 = tex[2];
            return;
        }
        var direction = pos[2] >= pos[1] ? 1f : -1f;
        var start = (k - 1) * tile;
        var end = MathF.Min(midLength, k * tile);
        p0 = pos[1] + direction * start;
        p1 = k == n ? pos[2] : pos[1] + direction * end;
        t0 = tex[1];
        t1 = tex[1] + (tex[2] - tex[1]) * ((end - start) / tile);
    }

    /// <summary>The four grid lines of the nine-slice frame in each axis, with their texture coordinates.</summary>
    static void Frame(Sprite sprite, Vector2 size, bool flipX, bool flipY, Span<float> xs, Span<float> ys, Span<float> us, Span<float> vs)
    {
        var ppu = sprite.pixelsPerUnit;
        var border = sprite.border;
        var pivot = sprite.normalizedPivot;
        var w = MathF.Abs(size.x);
        var h = MathF.Abs(size.y);
        float left = border.x / ppu, bottom = border.y / ppu, right = border.z / ppu, top = border.w / ppu;
        if (left + right > w && left + right > 0f)
        {
            var s = w / (left + right);
            left *= s;
            right *= s;
        }
        if (bottom + top > h && bottom + top > 0f)
        {
            var s = h / (bottom + top);
            bottom *= s;
            top *= s;
        }
        var x0 = -pivot.x * w;
        var y0 = -pivot.y * h;
        xs[0] = x0; xs[1] = x0 + left; xs[2] = x0 + w - right; xs[3] = x0 + w;
        ys[0] = y0; ys[1] = y0 + bottom; ys[2] = y0 + h - top; ys[3] = y0 + h;
        if (flipX) for (var i = 0; i < 4; i++) xs[i] = -xs[i];
        if (flipY) for (var i = 0; i < 4; i++) ys[i] = -ys[i];
        var outer = sprite.outerUV;
        var inner = sprite.innerUV;
        us[0] = outer.xMin; us[1] = inner.xMin; us[2] = inner.xMax; us[3] = outer.xMax;
        vs[0] = outer.yMin; vs[1] = inner.yMin; vs[2] = inner.yMax; vs[3] = outer.yMax;
    }

    static DrawVertex Vertex(in Matrix4x4 m, float x, float y, float u, float v, Color32 color) =>
        new(RenderMath.PlanePoint(m, x, y), new Vector2(u, v), color);
}

namespace Fernwick.Engine;

/// <summary>
/// The nine-slice and tiled layouts of an image. Both cut the rectangle and the sprite by the
/// sprite's border into a 3 × 3 grid: corners keep their size, edges stretch (sliced) or repeat
/// (tiled) along their length, the centre stretches or repeats both ways. Each cell or tile is one
/// quad of four vertices, cells in rows from the bottom, left to right.
/// </summary>
static class SlicedMesh
{
    /// <summary>Most quads a tiled image emits; beyond it the tiles grow so the mesh stays within 65,000 vertices.</summary>
    const int MaxTiles = 16250;

    /// <summary>Border sizes in rectangle units (left, bottom, right, top), scaled down when they do not fit the rectangle.</summary>
    public static Vector4 BorderIn(Rect r, Vector4 border, float unitsPerPixel)
    {
        var b = border * unitsPerPixel;
        var w = b.x + b.z;
        if (w > r.width && w > 0f) { var k = r.width / w; b.x *= k; b.z *= k; }
        var h = b.y + b.w;
        if (h > r.height && h > 0f) { var k = r.height / h; b.y *= k; b.w *= k; }
        return b;
    }

    public static void Sliced(VertexHelper vh, Rect r, Sprite s, float unitsPerPixel, bool fillCenter, Color32 color)
    {
        var b = BorderIn(r, s.border, unitsPerPixel);
        var outer = s.outerUV;
        var inner = s.innerUV;
        Span<float> xs = [r.xMin, r.xMin + b.x, r.xMax - b.z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.y, r.yMax - b.w, r.yMax];
        Span<float> us = [outer.xMin, inner.xMin, inner.xMax, outer.xMax];
        Span<float> vs = [outer.yMin, inner.yMin, inner.yMax, outer.yMax];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                // Empty cells (a side without border) add nothing.
                if (!(xs[i + 1] > xs[i]) || !(ys[j + 1] > ys[j])) continue;
                Quad(vh, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], color);
            }
    }

    /// <summary>
    /// Repeats the sprite at its size in rectangle units from the lower-left corner; the last tile of a
    /// row or column shows only the part that fits. With a border, corners are drawn once, edges repeat
    /// along their length and the centre repeats both ways.
    /// </summary>
    public static void Tiled(VertexHelper vh, Rect r, Sprite s, float unitsPerPixel, bool fillCenter, Color32 color)
    {
        var b = BorderIn(r, s.border, unitsPerPixel);
        var outer = s.outerUV;
        var inner = s.innerUV;
        var tileW = (s.rect.width - s.border.x - s.border.z) * unitsPerPixel;
        var tileH = (s.rect.height - s.border.y - s.border.w) * unitsPerPixel;
        Span<float> xs = [r.xMin, r.xMin + b.x, r.xMax - b.z, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + b.y, r.yMax - b.w, r.yMax];
        Span<float> us = [outer.xMin, inner.xMin, inner.xMax, outer.xMax];
        Span<float> vs = [outer.yMin, inner.yMin, inner.yMax, outer.yMax];
        var centreW = xs[2] - xs[1];
        var centreH = ys[2] - ys[1];
        if (!(tileW > 0f)) tileW = centreW;
        if (!(tileH > 0f)) tileH = centreH;
        // Keep the mesh bounded: grow the tiles evenly when there would be too many.
        if (tileW > 0f && tileH > 0f)
        {
            var count = MathF.Ceiling(centreW / tileW) * MathF.Ceiling(centreH / tileH);
            if (count > MaxTiles)
            {
                var k = MathF.Sqrt(count / MaxTiles);
                tileW *= k;
                tileH *= k;
            }
        }
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !fillCenter) continue;
                if (!(xs[i + 1] > xs[i]) || !(ys[j + 1] > ys[j])) continue;
                var stepX = i == 1 ? tileW : xs[i + 1] - xs[i];
                var stepY = j == 1 ? tileH : ys[j + 1] - ys[j];
                if (!(stepX > 0f) || !(stepY > 0f)) continue;
                for (var y = ys[j]; y < ys[j + 1]; y += stepY)
                {
                    var y1 = MathF.Min(y + stepY, ys[j + 1]);
                    var v1 = vs[j] + (vs[j + 1] - vs[j]) * ((y1 - y) / stepY);
                    for (var x = xs[i]; x < xs[i + 1]; x += stepX)
                    {
                        var x1 = MathF.Min(x + stepX, xs[i + 1]);
                        var u1 = us[i] + (us[i + 1] - us[i]) * ((x1 - x) / stepX);
                        Quad(vh, x, y, x1, y1, us[i], vs[j], u1, v1, color);
                    }
                }
            }
    }

    public static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        var start = vh.currentVertCount;
        vh.AddVert(new Vector3(x0, y0, 0f), color, new Vector4(u0, v0, 0f, 0f));
        vh.AddVert(new Vector3(x0, y1, 0f), color, new Vector4(u0, v1, 0f, 0f));
        vh.AddVert(new Vector3(x1, y1, 0f), color, new Vector4(u1, v1, 0f, 0f));
        vh.AddVert(new Vector3(x1, y0, 0f), color, new Vector4(u1, v0, 0f, 0f));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}

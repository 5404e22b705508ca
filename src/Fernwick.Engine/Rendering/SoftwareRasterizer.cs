/*
 * Fills the triangles of one draw pass into the caller's pixel array, where pixel (x, y) sits at y
 * * width + x. DrawPass clears the viewport and walks the batches in order; Project turns each
 * corner into pixel coordinates, and Fill tests pixel centres with Edge, Owns and Covers, then
 * blends. Nothing tests depth, so later triangles paint over earlier ones. No state is kept
 * between calls.
 */
namespace Fernwick.Engine;

/// <summary>The triangle filling behind <see cref="SoftwareRenderBackend"/>.</summary>
internal static class SoftwareRasterizer
{
    struct ScreenVertex
    {
        public float x, y, u, v, r, g, b, a;
    }

    public static void DrawPass(DrawList list, in DrawPass pass, Color32[] pixels, int width, int height)
    {
        // Every clip below is cut from this area, which keeps row spans and pixel indices inside
        // the target.
        var area = pass.viewport.Intersect(new PixelRect(0, 0, width, height));
        if (area.isEmpty) return;
        if (pass.clearFlags == ClearFlags.SolidColor)
        {
            Color32 background = pass.backgroundColor;
            for (var y = area.y; y < area.yMax; y++) pixels.AsSpan(y * width + area.x, area.width).Fill(background);
        }

        var vertices = list.vertices;
        var indices = list.indices;
        foreach (ref readonly var batch in list.BatchesOf(pass))
        {
            var clip = batch.scissor.Intersect(area);
            if (clip.isEmpty || batch.stencil.colorWriteDisabled) continue;
            var tint = batch.material.color;
            // Distance-field text has no shader here: its field is thresholded into coverage (a one-texel ramp).
            var fieldReach = 0f;
            if (batch.material.shader.name == DistanceFieldShader.Name)
            {
                // At least 1 for distance-field text, because Fill takes 0 to mean an ordinary
                // texture.
                fieldReach = MathF.Max(batch.material.GetFloat(DistanceFieldShader.GradientScale), 1f);
                tint *= batch.material.GetColor(DistanceFieldShader.FaceColor);
            }
            var end = batch.indexStart + batch.indexCount;
            // One or two leftover indices are ignored: 7 indices draw two triangles.
            for (var i = batch.indexStart; i + 2 < end; i += 3)
            {
                if (!Project(pass, vertices[indices[i]], out var a)
                    || !Project(pass, vertices[indices[i + 1]], out var b)
                    || !Project(pass, vertices[indices[i + 2]], out var c)) continue;
                Fill(a, b, c, batch.texture, tint, fieldReach, clip, pixels, width);
            }
        }
    }

    static bool Project(in DrawPass pass, in DrawVertex vertex, out ScreenVertex result)
    {
        var p = vertex.position;
        var c = pass.viewProjection * new Vector4(p.x, p.y, p.z, 1f);
        result = default;
        // The negated test also rejects NaN. DrawPass then drops the whole triangle; it is not
        // clipped.
        if (!(c.w > 0f)) return false;
        var viewport = pass.viewport;
        // Maps -1..1 onto the uncut viewport, so clipping does not change the scale: 0.5 with x
        // 100 and width 200 gives 0.75 * 200 + 100 = 250.
        result.x = viewport.x + (c.x / c.w * 0.5f + 0.5f) * viewport.width;
        result.y = viewport.y + (c.y / c.w * 0.5f + 0.5f) * viewport.height;
        result.u = vertex.uv.x;
        result.v = vertex.uv.y;
        result.r = vertex.color.r / 255f;
        result.g = vertex.color.g / 255f;
        result.b = vertex.color.b / 255f;
        result.a = vertex.color.a / 255f;
        return true;
    }

    /// <summary>
    /// Twice the signed area of a, b and the point; positive when the point lies left of a to b (y
    /// up).
    /// </summary>
    static float Edge(in ScreenVertex a, in ScreenVertex b, float x, float y) => (b.x - a.x) * (y - a.y) - (b.y - a.y) * (x - a.x);

    // Of the two triangles sharing an edge, exactly one owns the pixels whose centres lie on it:
    // they run the edge in opposite directions.
    static bool Owns(in ScreenVertex a, in ScreenVertex b)
    {
        // With the winding Fill enforces, these are the left edges (running down) and flat bottom
        // edges (running right).
        var dy = b.y - a.y;
        return dy < 0f || (dy == 0f && b.x - a.x > 0f);
    }

    static bool Covers(float e, bool owned) => e > 0f || (e == 0f && owned);

    static void Fill(ScreenVertex a, ScreenVertex b, ScreenVertex c, Texture? texture, Color tint, float fieldReach, PixelRect clip, Color32[] pixels, int width)
    {
        var area = Edge(a, b, c.x, c.y);
        // A zero area would divide by zero in the weights below.
        if (area == 0f || !float.IsFinite(area)) return;
        // Swapping two corners reverses the winding, so inside points give positive edge values.
        if (area < 0f)
        {
            (b, c) = (c, b);
            area = -area;
        }
        // Bounds select pixels whose centres fall in the box: a minimum of 2.3 gives ceil(1.8) =
        // 2, centre 2.5.
        var x0 = System.Math.Max(clip.x, (int)MathF.Ceiling(MathF.Min(a.x, MathF.Min(b.x, c.x)) - 0.5f));
        var x1 = System.Math.Min(clip.xMax - 1, (int)MathF.Floor(MathF.Max(a.x, MathF.Max(b.x, c.x)) - 0.5f));
        var y0 = System.Math.Max(clip.y, (int)MathF.Ceiling(MathF.Min(a.y, MathF.Min(b.y, c.y)) - 0.5f));
        var y1 = System.Math.Min(clip.yMax - 1, (int)MathF.Floor(MathF.Max(a.y, MathF.Max(b.y, c.y)) - 0.5f));
        bool ownA = Owns(b, c), ownB = Owns(c, a), ownC = Owns(a, b);
        var alive = EngineObject.Alive(texture);
        for (var py = y0; py <= y1; py++)
        {
            var y = py + 0.5f;
            for (var px = x0; px <= x1; px++)
            {
                var x = px + 0.5f;
                // Each value belongs to the edge opposite its corner, so dividing by the area
                // gives that corner's weight.
                var ea = Edge(b, c, x, y);
                var eb = Edge(c, a, x, y);
                var ec = Edge(a, b, x, y);
                if (!Covers(ea, ownA) || !Covers(eb, ownB) || !Covers(ec, ownC)) continue;
                float wa = ea / area, wb = eb / area, wc = ec / area;
                float r = (a.r * wa + b.r * wb + c.r * wc) * tint.r;
                float g = (a.g * wa + b.g * wb + c.g * wc) * tint.g;
                float bl = (a.b * wa + b.b * wb + c.b * wc) * tint.b;
                float al = (a.a * wa + b.a * wb + c.a * wc) * tint.a;
                if (alive)
                {
                    var u = a.u * wa + b.u * wb + c.u * wc;
                    var v = a.v * wa + b.v * wb + c.v * wc;
                    // Floor sends -0.4 to texel -1, where a plain cast would give 0.
                    Color texel = texture!.GetPixel32((int)MathF.Floor(u * texture.width), (int)MathF.Floor(v * texture.height));
                    // Alpha 0.5 is the outline. With a reach of 4, 0.5 gives half coverage, 0.6
                    // clamps to 1 and 0.4 to 0.
                    if (fieldReach > 0f) texel = new Color(1f, 1f, 1f, System.Math.Clamp((texel.a - 0.5f) * 2f * fieldReach + 0.5f, 0f, 1f));
                    r *= texel.r; g *= texel.g; bl *= texel.b; al *= texel.a;
                }
                ref var dst = ref pixels[py * width + px];
                Color under = dst;
                var keep = 1f - al;
                dst = new Color(r * al + under.r * keep, g * al + under.g * keep, bl * al + under.b * keep, al + under.a * keep);
            }
        }
    }
}

namespace Fernwick.Engine;

/// <summary>What renderers call to put their triangles into the pass being built.</summary>
public sealed partial class DrawListBuilder
{
    /// <summary>
    /// Starts geometry drawn with <paramref name="texture"/> and <paramref name="material"/> (and the
    /// writing renderer's clip and stencil): continues the last batch when its state is the same,
    /// else opens a new one.
    /// </summary>
    internal void BeginPart(Texture? texture, Material material)
    {
        var r = writing!;
        var hasClip = r.clipRect.HasValue;
        BeginPart(texture, material, hasClip, hasClip ? r.clipRect!.Value : default, r.stencil, r.frameBounds.center.z);
    }

    /// <summary>Starts geometry with an explicit clip and stencil state; <paramref name="z"/> is the depth the clip rectangle is seen at.</summary>
    internal void BeginPart(Texture? texture, Material material, bool hasClip, Rect clip, in StencilState stencil, float z)
    {
        if (list.batchCount > passBatchStart && list.LastBatch.SameState(texture, material, hasClip, clip, stencil)) return;
        ref var b = ref list.AddBatch();
        b.texture = texture;
        b.material = material;
        b.indexStart = list.indexCount;
        b.indexCount = 0;
        b.hasClip = hasClip;
        b.clipRect = clip;
        b.scissor = hasClip ? Scissor(clip, z) : passViewport;
        b.stencil = stencil;
    }

    /// <summary>The camera of the pass being written (null in the pass of screen-overlay canvases), for
    /// geometry that faces the viewer.</summary>
    internal Camera? PassCamera => list.LastPass.camera;

    /// <summary>Room for <paramref name="count"/> vertices; <paramref name="first"/> is the index of the first.</summary>
    internal Span<DrawVertex> AddVertices(int count, out int first) => list.AddVertices(count, out first);

    /// <summary>Room for <paramref name="count"/> indices (absolute vertex numbers) in the current batch.</summary>
    internal Span<int> AddIndices(int count)
    {
        list.LastBatch.indexCount += count;
        return list.AddIndices(count);
    }

    /// <summary>A quad of four vertices given around its edge, as two triangles.</summary>
    internal void AddQuad(in DrawVertex a, in DrawVertex b, in DrawVertex c, in DrawVertex d)
    {
        var v = list.AddVertices(4, out var first);
        v[0] = a;
        v[1] = b;
        v[2] = c;
        v[3] = d;
        AddQuadIndices(first);
    }

    /// <summary>Two triangles over the four vertices from <paramref name="first"/>, given around their edge.</summary>
    internal void AddQuadIndices(int first)
    {
        var i = AddIndices(6);
        i[0] = first;
        i[1] = first + 1;
        i[2] = first + 2;
        i[3] = first;
        i[4] = first + 2;
        i[5] = first + 3;
    }

    /// <summary>The pixels of the viewport a world clip rectangle covers (at depth <paramref name="z"/>).</summary>
    PixelRect Scissor(Rect clip, float z)
    {
        float x0 = float.PositiveInfinity, y0 = float.PositiveInfinity, x1 = float.NegativeInfinity, y1 = float.NegativeInfinity;
        for (var k = 0; k < 4; k++)
        {
            var corner = new Vector4((k & 1) == 0 ? clip.xMin : clip.xMax, (k & 2) == 0 ? clip.yMin : clip.yMax, z, 1f);
            var c = passViewProjection * corner;
            if (!(c.w > 0f)) return passViewport;
            var sx = passViewport.x + (c.x / c.w * 0.5f + 0.5f) * passViewport.width;
            var sy = passViewport.y + (c.y / c.w * 0.5f + 0.5f) * passViewport.height;
            x0 = MathF.Min(x0, sx); y0 = MathF.Min(y0, sy);
            x1 = MathF.Max(x1, sx); y1 = MathF.Max(y1, sy);
        }
        // Pixels whose centres lie inside the rectangle.
        var ix0 = (int)MathF.Ceiling(x0 - 0.5f);
        var iy0 = (int)MathF.Ceiling(y0 - 0.5f);
        var ix1 = (int)MathF.Ceiling(x1 - 0.5f);
        var iy1 = (int)MathF.Ceiling(y1 - 0.5f);
        return new PixelRect(ix0, iy0, System.Math.Max(0, ix1 - ix0), System.Math.Max(0, iy1 - iy0)).Intersect(passViewport);
    }
}

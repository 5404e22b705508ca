namespace Fernwick.Engine;

/// <summary>How canvases go into the draw list.</summary>
/// <remarks>
/// Camera-space canvases take part in their camera's pass and world-space canvases in every pass
/// whose culling mask holds their layer: each draw unit (a root canvas or a nested canvas with its
/// own sorting) sorts like one transparent renderer with the canvas's sorting layer and order at the
/// canvas's distance. Overlay canvases draw last, in a pass of their own over the whole screen
/// whose world units are pixels. A graphic writes its built mesh, moved by its transform, its vertex
/// colours multiplied by its draw-time tint and the alpha of the canvas groups above it, with its
/// clip rectangle and stencil state.
/// </remarks>
public sealed partial class DrawListBuilder
{
    const float OverlayDepth = 10000f;

    int AddCanvasItems(UIState ui, Camera camera, Vector3 eye, Vector3 forward)
    {
        var units = ui.sceneUnits;
        var mask = camera.cullingMask;
        var count = 0;
        for (var k = 0; k < units.Count; k++)
        {
            var unit = units[k];
            // The lists are from the last canvas update; an on-demand render may come after a destroy.
            if (!unit.IsAlive) continue;
            var root = unit.unitRoot ?? unit;
            if (root.renderMode == RenderMode.ScreenSpaceCamera)
            {
                if (!ReferenceEquals(root.worldCamera, camera)) continue;
            }
            else if ((mask & (1 << unit.sceneObject.layer)) == 0) continue;
            if (unit.drawGraphics.Count == 0) continue;
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[count++] = new SortItem(~k, Shader.TransparentQueue, unit.unitLayerValue, unit.sortingOrder,
                Vector3.Dot(unit.transform.position - eye, forward), unit.GetInstanceID());
        }
        return count;
    }

    void AddOverlayPass(DrawList into, UIState ui)
    {
        var screen = state.world.ScreenState;
        var w = screen.width;
        var h = screen.height;
        if (w <= 0 || h <= 0) return;
        ref var pass = ref into.AddPass();
        pass.camera = null;
        pass.target = null;
        pass.targetWidth = w;
        pass.targetHeight = h;
        pass.viewport = new PixelRect(0, 0, w, h);
        // Depth clears depth and stencil only: the overlay keeps what the cameras drew.
        pass.clearFlags = ClearFlags.Depth;
        pass.backgroundColor = default;
        pass.view = Matrix4x4.identity;
        pass.projection = Matrix4x4.Ortho(0f, w, 0f, h, -OverlayDepth, OverlayDepth);
        pass.viewProjection = pass.projection;
        pass.batchStart = into.batchCount;

        list = into;
        passBatchStart = into.batchCount;
        passViewport = pass.viewport;
        passViewProjection = pass.viewProjection;
        foreach (var unit in ui.overlayUnits) WriteCanvas(unit);
        into.LastPass.batchCount = into.batchCount - into.LastPass.batchStart;
    }

    void WriteCanvas(Canvas unit)
    {
        var graphics = unit.drawGraphics;
        for (var g = 0; g < graphics.Count; g++)
        {
            var graphic = graphics[g];
            try { WriteGraphic(graphic); }
            catch (Exception e) { Log.Exception(e, graphic); }
        }
    }

    void WriteGraphic(Graphic graphic)
    {
        if (graphic.cull || !graphic.IsAlive) return;
        var mesh = graphic.builtMesh;
        var source = mesh.RawVertices;
        var sourceIndices = mesh.RawIndices;
        if (source.Count == 0 || sourceIndices.Count == 0) return;
        var tint = graphic.tintColor;
        tint.a *= graphic.inheritedAlpha;
        if (!(tint.a > 0f)) return;
        var m = graphic.transform.localToWorldMatrix;
        BeginPart(graphic.mainTexture, graphic.materialForRendering, graphic.hasClipRect, graphic.clipRect, graphic.stencil, m.m23);
        var vertices = list.AddVertices(source.Count, out var first);
        var tinted = tint != Color.white;
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = source[i];
            var color = tinted ? Tinted(v.color, tint) : v.color;
            vertices[i] = new DrawVertex(m.MultiplyPoint3x4(v.position), new Vector2(v.uv0.x, v.uv0.y), color);
        }
        var indices = AddIndices(sourceIndices.Count);
        for (var i = 0; i < indices.Length; i++) indices[i] = first + sourceIndices[i];
    }

    /// <summary>A vertex colour times a tint (whose parts may exceed 1: a colour multiplier brightens), kept in 0..255.</summary>
    static Color32 Tinted(Color32 c, Color tint) => new(Scale(c.r, tint.r), Scale(c.g, tint.g), Scale(c.b, tint.b), Scale(c.a, tint.a));

    static byte Scale(byte value, float by)
    {
        var scaled = MathF.Round(value * by);
        return scaled >= 255f ? (byte)255 : scaled > 0f ? (byte)scaled : (byte)0;
    }
}

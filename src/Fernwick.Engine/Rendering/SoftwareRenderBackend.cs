namespace Fernwick.Engine;

/// <summary>
/// Draws draw lists on the CPU: the headless stand-in for a GPU backend, used for on-demand camera
/// renders and pixel reads when no backend is attached. It clears viewports, honours scissor boxes
/// and blends textured, tinted triangles (nearest texel, the material's "_Color" times the vertex
/// colour, source alpha over; distance-field text thresholded into coverage); other shaders, stencil
/// tests and depth are not emulated, and triangles
/// reaching behind a perspective camera are skipped. The screen is a buffer of the screen's size
/// that starts black.
/// </summary>
public sealed class SoftwareRenderBackend : IRenderBackend
{
    /// <summary>The pixels of one target, kept in the render texture's <see cref="RenderTexture.GpuHandle"/>.</summary>
    sealed class Surface(int width, int height)
    {
        public readonly int width = width;
        public readonly int height = height;
        public readonly Color32[] pixels = new Color32[width * height];
    }

    Surface? screen;

    public void Render(DrawList drawList)
    {
        ArgumentNullException.ThrowIfNull(drawList);
        foreach (ref readonly var pass in drawList.passes)
        {
            var surface = SurfaceFor(pass);
            SoftwareRasterizer.DrawPass(drawList, pass, surface.pixels, surface.width, surface.height);
        }
    }

    public bool ReadPixels(RenderTexture? target, PixelRect area, Span<Color32> destination)
    {
        if (target is not null && !target.IsAlive) return false;
        if (destination.Length < area.width * area.height) return false;
        destination.Clear();
        var surface = target is null ? screen : target.GpuHandle as Surface;
        if (surface is null) return true;
        var inside = area.Intersect(new PixelRect(0, 0, surface.width, surface.height));
        for (var y = inside.y; y < inside.yMax; y++)
        {
            var from = surface.pixels.AsSpan(y * surface.width + inside.x, inside.width);
            from.CopyTo(destination.Slice((y - area.y) * area.width + (inside.x - area.x), inside.width));
        }
        return true;
    }

    Surface SurfaceFor(in DrawPass pass)
    {
        if (pass.target is { } texture)
        {
            if (texture.GpuHandle is Surface s && s.width == texture.width && s.height == texture.height) return s;
            var made = new Surface(texture.width, texture.height);
            texture.GpuHandle = made;
            return made;
        }
        if (screen is null || screen.width != pass.targetWidth || screen.height != pass.targetHeight)
            screen = new Surface(pass.targetWidth, pass.targetHeight);
        return screen;
    }
}

namespace Fernwick.Engine;

/// <summary>
/// The bitmap fallback for backends that draw without shaders (the software rasterizer): an atlas
/// page's distance field thresholded into plain coverage, a one-texel ramp across the outline, so
/// the page draws like an ordinary glyph bitmap at the sampling size.
/// </summary>
public static class DistanceFieldBitmap
{
    /// <summary>
    /// Writes the coverage of <paramref name="field"/> (a <see cref="FontAsset"/> page) into
    /// <paramref name="target"/> (made, or remade when its size differs, and returned) and applies it.
    /// <paramref name="reach"/> is the font's atlas padding in texels.
    /// </summary>
    public static Texture Threshold(Texture field, float reach, Texture? target = null)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (target is null || !EngineObject.Alive(target) || target.width != field.width || target.height != field.height)
            target = new Texture(field.width, field.height) { name = field.name + " (bitmap)", filterMode = FilterMode.Bilinear };
        var source = field.pixelData;
        var pixels = new Color32[source.Length];
        var scale = 2f * MathF.Max(reach, 1f);
        for (var i = 0; i < source.Length; i++)
        {
            // Distance in texels from the outline (positive inside); coverage ramps over one texel.
            var distance = (source[i].a / 255f - 0.5f) * scale;
            var coverage = System.Math.Clamp(distance + 0.5f, 0f, 1f);
            pixels[i] = new Color32(255, 255, 255, (byte)MathF.Round(coverage * 255f));
        }
        target.SetPixels32(pixels);
        target.Apply();
        return target;
    }
}

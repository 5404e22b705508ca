namespace Fernwick.Engine;

/// <summary>Reading rendered pixels back into textures.</summary>
public static class TextureReadback
{
    /// <summary>
    /// Copies <paramref name="source"/> (pixels of the active render target: <see cref="RenderTexture.active"/>,
    /// or the screen when none) into <paramref name="texture"/> with its bottom-left corner at
    /// (<paramref name="destX"/>, <paramref name="destY"/>). What falls outside the texture is dropped;
    /// call <see cref="Texture.Apply"/> afterwards to show the result. Logs and does nothing when the
    /// pixels cannot be read.
    /// </summary>
    public static void ReadPixels(this Texture texture, Rect source, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!texture.IsAlive)
        {
            Log.Error("Texture.ReadPixels: the texture has been destroyed.");
            return;
        }
        var area = new PixelRect((int)MathF.Round(source.x), (int)MathF.Round(source.y),
            (int)MathF.Round(source.width), (int)MathF.Round(source.height));
        if (area.isEmpty) return;
        var state = RenderState.Current;
        var pixels = new Color32[area.width * area.height];
        if (!state.OnDemandBackend.ReadPixels(RenderTexture.active, area, pixels))
        {
            Log.Error($"Texture.ReadPixels on '{texture.name}': the render target could not be read.");
            return;
        }
        for (var y = 0; y < area.height; y++)
        {
            var ty = destY + y;
            if ((uint)ty >= (uint)texture.height) continue;
            for (var x = 0; x < area.width; x++)
            {
                var tx = destX + x;
                if ((uint)tx < (uint)texture.width) texture.SetPixel(tx, ty, pixels[y * area.width + x]);
            }
        }
    }
}

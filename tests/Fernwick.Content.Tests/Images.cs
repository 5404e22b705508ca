namespace Fernwick.Content.Tests;

/// <summary>Small test images: every pixel differs from its neighbours, so a misplaced or flipped copy shows.</summary>
static class Images
{
    public static byte[] Rgba(int width, int height, int seed)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                rgba[i] = (byte)(x * 7 + seed * 31);
                rgba[i + 1] = (byte)(y * 11 + seed * 17);
                rgba[i + 2] = (byte)(seed * 53 + x * y);
                rgba[i + 3] = 255;
            }
        return rgba;
    }

    public static byte[] Png(int width, int height, int seed) => Fernwick.Engine.PngEncoder.Encode(width, height, Rgba(width, height, seed));
}

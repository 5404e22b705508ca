/*
 * Decodes source image bytes through StbImageSharp into a checked pixel buffer, reporting
 * undecodable input as an error on its source file.
 */
using StbImageSharp;

namespace Fernwick.Content;

/// <summary>A decoded source image: RGBA bytes, rows from the top.</summary>
internal sealed class SourceImage
{
    SourceImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static SourceImage Decode(SourceFile file, byte[] bytes)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw file.Error($"is not a readable PNG or JPEG image ({e.Message})", e);
        }
        // The long cast keeps the product from overflowing: 40000 x 40000 x 4 is 6.4 billion.
        // Passing this check also bounds the int product in the slice below.
        if (image.Width < 1 || image.Height < 1 || image.Data.Length < (long)image.Width * image.Height * 4)
            throw file.Error("is an image without pixels");
        return new SourceImage(image.Width, image.Height, image.Data[..(image.Width * image.Height * 4)]);
    }
}

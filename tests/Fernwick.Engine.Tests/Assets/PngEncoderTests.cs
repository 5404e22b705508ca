using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

public class PngEncoderTests
{
    [Fact]
    public void A_texture_encoded_to_png_decodes_to_the_same_pixels_in_the_same_rows()
    {
        using var world = new World();
        var texture = new Texture(3, 2);
        var pixels = new Color32[6];
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)(i * 40), (byte)(255 - i * 30), (byte)i, (byte)(100 + i));
        texture.SetPixels32(pixels);
        texture.Apply();

        var decoded = Texture.FromBytes(texture.EncodeToPNG(), "copy");

        Assert.Equal((3, 2), (decoded!.width, decoded.height));
        Assert.Equal(pixels, decoded.GetPixels32());
    }

    [Fact]
    public void The_same_pixels_give_the_same_bytes()
    {
        var rgba = new byte[4 * 4 * 4];
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        Assert.Equal(PngEncoder.Encode(4, 4, rgba), PngEncoder.Encode(4, 4, rgba));
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(4, 4, rgba.AsSpan(1)));
    }
}

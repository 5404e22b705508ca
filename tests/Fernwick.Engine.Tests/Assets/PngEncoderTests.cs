/*
 * Checks PngEncoder in three ways: a round trip through Texture, repeatable output with a length
 * check on the input, and a walk over the chunks that recomputes each checksum with Crc32.
 */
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
        // The six pixels all differ, so a swapped row or channel shows up: pixel 0 is (0, 255, 0,
        // 100) and pixel 5 is (200, 105, 5, 105).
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
        // One byte short: 63 where 4 x 4 x 4 = 64 are needed.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(4, 4, rgba.AsSpan(1)));
    }

    [Fact]
    public void Every_chunk_carries_the_crc_of_its_type_and_data()
    {
        var png = PngEncoder.Encode(1, 1, [1, 2, 3, 4]);

        var chunks = new List<(string type, uint crc)>();
        for (var at = 8; at < png.Length;)
        {
            // A chunk is length, type, data and checksum, so it takes 12 bytes plus its data. The
            // 13-byte header chunk at 8 puts the next one at 33.
            var length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var typeAndData = png.AsSpan(at + 4, 4 + length);
            var crc = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            Assert.Equal(Crc32.Compute(typeAndData), crc);
            chunks.Add((System.Text.Encoding.ASCII.GetString(typeAndData[..4]), crc));
            at += 12 + length;
        }

        // The header of every 1x1 RGBA image and the end chunk have well-known checksums.
        Assert.Equal(("IHDR", 0x1F15C489u), chunks[0]);
        Assert.Equal(("IEND", 0xAE426082u), chunks[^1]);
    }
}

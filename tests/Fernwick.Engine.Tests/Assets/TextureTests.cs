/*
 * Checks Texture from decoding to destruction: row order and alpha, failed loads that change
 * nothing, wrap modes, copied pixel arrays and release of the GPU object. Images come from
 * TestMedia, which lists rows from the top, while Texture counts them from the bottom, so expected
 * pixels appear with the rows swapped. Version serves as the sign that the content changed.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Assets;

public sealed class TextureTests
{
    static readonly Color32 R = new(255, 0, 0, 255), G = new(0, 255, 0, 128), B = new(0, 0, 255, 0), W = new(255, 255, 255, 255);

    [Fact]
    public void Png_decodes_with_rows_from_the_bottom_and_alpha_kept()
    {
        // As stored: top row R G, bottom row B W.
        var texture = Texture.FromBytes(TestMedia.Png([[R, G], [B, W]]), "quad");
        Assert.NotNull(texture);
        Assert.Equal((2, 2, "quad"), (texture.width, texture.height, texture.name));
        Assert.Equal([B, W, R, G], texture.GetPixels32());
        Assert.Equal(128, texture.GetPixel32(1, 1).a);
        // The bottom left pixel is B, whose alpha is 0; G at (1, 1) above keeps its 128.
        Assert.Equal(0f, texture.GetPixel(0, 0).a);
    }

    [Fact]
    public void Jpeg_decodes_too()
    {
        // 16x16: top half red, bottom half blue.
        var texture = Texture.FromBytes(File.ReadAllBytes(TestMedia.Fixture("red-over-blue-16.jpg")), "jpeg");
        Assert.NotNull(texture);
        Assert.Equal((16, 16), (texture.width, texture.height));
        // Rows count from the bottom, so y = 12 lies in the upper, red half and y = 3 in the
        // lower, blue one. JPEG is lossy, hence thresholds and not exact colours.
        var top = texture.GetPixel32(8, 12);
        var bottom = texture.GetPixel32(8, 3);
        Assert.True(top.r > 180 && top.b < 80, $"top {top}");
        Assert.True(bottom.b > 170 && bottom.r < 80, $"bottom {bottom}");
    }

    public static TheoryData<string, byte[]?> BadImages()
    {
        // Thirty bytes hold the signature, the full header fields and one byte of the header's
        // checksum, so the size is readable but there is no pixel data.
        var png = TestMedia.Png(3, 3, R);
        return new()
        {
            { "null", null },
            { "empty", [] },
            { "text", "not an image"u8.ToArray() },
            { "truncated png", png[..30] },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bad_image_data_leaves_the_texture_as_it_was(string label, byte[]? data)
    {
        var texture = new Texture(2, 1);
        texture.SetPixels32([R, G]);
        // Taken after SetPixels32, so that only the failed load could move it.
        var version = texture.Version;
        Assert.False(texture.LoadImage(data!), label);
        Assert.Equal((2, 1), (texture.width, texture.height));
        Assert.Equal([R, G], texture.GetPixels32());
        Assert.Equal(version, texture.Version);
        Assert.Null(Texture.FromBytes(data!, label));
    }

    [Fact]
    public void LoadImage_replaces_size_and_pixels_and_bumps_the_version()
    {
        var texture = new Texture(8, 8);
        var before = texture.Version;
        Assert.True(texture.LoadImage(TestMedia.Png(3, 1, G)));
        Assert.Equal((3, 1), (texture.width, texture.height));
        Assert.All(texture.GetPixels32(), p => Assert.Equal(G, p));
        Assert.NotEqual(before, texture.Version);
        var afterLoad = texture.Version;
        // Apply moves the version even though no pixel was set since the load.
        texture.Apply();
        Assert.NotEqual(afterLoad, texture.Version);
    }

    /// <summary>
    /// For a width of 3, Repeat takes the remainder, so -1 gives 2 and 4 gives 1. Mirror repeats
    /// the edge pixel before turning back: 3 gives 2, 4 gives 1, and -1 gives 0.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Clamp, -1, 0)]
    [InlineData(TextureWrapMode.Clamp, 5, 2)]
    [InlineData(TextureWrapMode.Repeat, -1, 2)]
    [InlineData(TextureWrapMode.Repeat, 4, 1)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    [InlineData(TextureWrapMode.Mirror, 3, 2)]
    [InlineData(TextureWrapMode.Mirror, 4, 1)]
    public void Pixels_outside_the_texture_follow_the_wrap_mode(TextureWrapMode mode, int x, int expectedX)
    {
        var texture = new Texture(3, 1) { wrapMode = mode };
        Color32[] row = [new(0, 0, 0, 255), new(1, 0, 0, 255), new(2, 0, 0, 255)];
        texture.SetPixels32(row);
        Assert.Equal(row[expectedX], texture.GetPixel32(x, 0));
    }

    [Fact]
    public void Pixel_copies_are_independent_and_sizes_are_checked()
    {
        var texture = new Texture(2, 2);
        var copy = texture.GetPixels32();
        copy[0] = R;
        // The new texture still reads as all zeros, so the write to the copy did not reach it.
        Assert.Equal(default, texture.GetPixel32(0, 0));
        Assert.Throws<ArgumentException>(() => texture.SetPixels32(new Color32[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 4));
    }

    [Fact]
    public void Destroying_a_texture_frees_its_pixels_and_its_gpu_object()
    {
        var handle = new DisposableHandle();
        var texture = new Texture(4, 4) { GpuHandle = handle };
        EngineObject.DestroyImmediate(texture);
        Assert.True(handle.Disposed);
        Assert.Null(texture.GpuHandle);
        // A destroyed texture answers with an empty array, not with null or an exception.
        Assert.Empty(texture.GetPixels32());
    }

    /// <summary>
    /// Stands for the renderer's object and records that destroying the texture disposed it.
    /// </summary>
    sealed class DisposableHandle : IDisposable
    {
        public bool Disposed;
        public void Dispose() => Disposed = true;
    }
}

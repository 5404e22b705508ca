/*
 * Checks PngFile by reading its output back with Texture.FromBytes, both from memory and from
 * disk. The tests that write files each work in a fresh temporary folder, so listing that folder
 * shows exactly what a write left behind, and they delete it even when an assertion fails.
 */
using Fernwick.Engine;

namespace Fernwick.Desktop.Tests;

public sealed class PngFileTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(64, 17)]
    public void Encoded_images_decode_to_the_same_pixels_bottom_row_first(int width, int height)
    {
        var pixels = new Color32[width * height];
        // The casts wrap at 256, so pixels keep varying in the 64x17 case. Pixel 85 gets alpha 85
        // * 3 + 1 = 256, which wraps to 0, so the colour of a fully transparent pixel must survive
        // too.
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)i, (byte)(i * 7), (byte)(255 - i), (byte)(i * 3 + 1));
        var decoded = Texture.FromBytes(PngFile.Encode(pixels, width, height), "png");
        Assert.NotNull(decoded);
        Assert.Equal((width, height), (decoded!.width, decoded.height));
        Assert.Equal(pixels, decoded.GetPixels32());
    }

    [Fact]
    public void Pixel_counts_that_do_not_match_the_size_are_refused()
    {
        // A 2x2 image needs four pixels; five are given.
        Assert.Throws<ArgumentException>(() => PngFile.Encode(new Color32[5], 2, 2));
    }

    [Fact]
    public void Writing_replaces_the_file_and_leaves_no_temporary_behind()
    {
        var folder = Directory.CreateTempSubdirectory("fernwick-png-").FullName;
        try
        {
            var path = Path.Combine(folder, "shot.png");
            File.WriteAllText(path, "old");
            PngFile.Write(path, [new Color32(1, 2, 3, 4)], 1, 1);
            Assert.Equal(new Color32(1, 2, 3, 4), Texture.FromBytes(File.ReadAllBytes(path), "shot")!.GetPixel32(0, 0));
            // The folder must hold the target alone, so a leftover temporary file would show up
            // here.
            Assert.Equal(new[] { path }, Directory.GetFiles(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Writing_into_a_missing_folder_fails_and_makes_no_folder()
    {
        var folder = Directory.CreateTempSubdirectory("fernwick-png-").FullName;
        try
        {
            var missing = Path.Combine(folder, "no", "such");
            Assert.Throws<DirectoryNotFoundException>(() => PngFile.Write(Path.Combine(missing, "shot.png"), [new Color32(1, 2, 3, 4)], 1, 1));
            // Not even the first missing level, "no", may have been created.
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

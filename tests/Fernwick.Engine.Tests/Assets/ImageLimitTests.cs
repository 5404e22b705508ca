/*
 * Checks that an image wider or taller than Texture.MaxImageSide is refused with a logged error
 * naming its size, and that one exactly at the limit still loads. The two theories share the
 * Oversized cases, built by ImageHeaders, and push them through Texture directly and through an
 * in-memory bundle. The last test sends a file in the temporary folder through a texture request.
 * Each test gets its own driver and folder, which Dispose removes after unloading the bundles.
 */
using Fernwick.Engine;
using Fernwick.Engine.Tests.Web;

namespace Fernwick.Engine.Tests.Assets;

/// <summary>Images beyond <see cref="Texture.MaxImageSide"/> per side are refused from their header, on
/// every path that decodes images: texture loading, bundle payloads and texture downloads.</summary>
public sealed class ImageLimitTests : IDisposable
{
    static readonly Color32 Green = new(0, 200, 0, 255);
    const int Max = Texture.MaxImageSide;

    readonly HeadlessDriver driver = new();
    readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("fw-images-");

    public void Dispose()
    {
        // Bundles go first, so that their assets are destroyed while the driver's world still
        // exists.
        AssetBundle.UnloadAllAssetBundles(true);
        driver.Dispose();
        folder.Delete(recursive: true);
    }

    public static TheoryData<string, byte[], string> Oversized() => new()
    {
        // A whole, valid image one pixel too wide: decodable, still refused.
        { "png one too wide", ImageHeaders.SolidPng(Max + 1, 1, Green), $"{Max + 1}x1 pixels" },
        { "png one too tall", ImageHeaders.SolidPng(1, Max + 1, Green), $"1x{Max + 1} pixels" },
        // A few hundred bytes that claim 16384 x 16384 (1 GiB decoded).
        { "png claiming 16384 square", ImageHeaders.ClaimingPng(16384, 16384), "16384x16384 pixels" },
        { "jpeg claiming 9000 wide", ImageHeaders.ClaimingJpeg(9000, 16), "9000x16 pixels" },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Textures_refuse_images_beyond_the_limit_and_stay_as_they_were(string label, byte[] image, string size)
    {
        using var log = Log.Capture();
        Assert.Null(Texture.FromBytes(image, label));
        var texture = new Texture(2, 1);
        Assert.False(texture.LoadImage(image));
        Assert.Equal((2, 1), (texture.width, texture.height));
        var errors = log.Messages(LogLevel.Error);
        // Two refusals make two errors: FromBytes reports one and LoadImage the other.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains($"{size}, larger than the {Max} pixels per side an image may have", e));
    }

    [Fact]
    public void Images_at_the_limit_still_load()
    {
        var texture = Texture.FromBytes(ImageHeaders.SolidPng(Max, 1, Green), "wide");
        Assert.NotNull(texture);
        Assert.Equal((Max, 1), (texture.width, texture.height));
        // Max - 1 is the last column, so the row must have been decoded to its full width.
        Assert.Equal(Green, texture.GetPixel32(Max - 1, 0));
    }

    [Theory]
    [MemberData(nameof(Oversized))]
    public void Bundle_textures_and_sprites_refuse_them_too(string label, byte[] image, string size)
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder("t/huge.unity3d")
            .Add("tex", "Texture", image)
            .Add("spr", "Sprite", image)
            .Add("ok", "Texture", ImageHeaders.SolidPng(2, 2, Green))
            .Build())!;
        // Capture starts after the bundle is loaded, so the count below covers only the LoadAsset
        // calls: one error each for tex and spr, none for ok.
        using var log = Log.Capture();
        Assert.Null(bundle.LoadAsset<Texture>("tex"));
        Assert.Null(bundle.LoadAsset<Sprite>("spr"));
        Assert.NotNull(bundle.LoadAsset<Texture>("ok"));
        var errors = log.Messages(LogLevel.Error);
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains(size, e));
        Assert.Empty(log.Messages(LogLevel.Exception));
        _ = label;
    }

    [Fact]
    public void A_texture_download_of_an_oversized_image_is_a_data_processing_error()
    {
        var path = Path.Combine(folder.FullName, "huge.png");
        // The data unpacks to only 257 bytes, so the size named in the error below can only come
        // from the header.
        File.WriteAllBytes(path, ImageHeaders.ClaimingPng(16384, 16384));
        using var log = Log.Capture();
        using var request = WebWait.Run(WebRequest.GetTexture(path), driver);
        Assert.Equal(WebRequestResult.DataProcessingError, request.result);
        Assert.Null(DownloadHandlerTexture.GetContent(request));
        Assert.True(log.Contains(LogLevel.Error, "16384x16384 pixels, larger than"));
    }
}

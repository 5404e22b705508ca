/*
 * Checks how LoadingFont lays out a line of sprites and reuses its images. Setting a shorter text
 * keeps one image in use and parks the other, inactive, in the pool; clearing destroys the used
 * image by the next frame.
 */
using Fernwick.Engine;

namespace Fernwick.Host.Tests;

public sealed class LoadingFontTests : IDisposable
{
    readonly HeadlessDriver driver = new();

    public void Dispose() => driver.Dispose();

    static Sprite Glyph(string name, int width)
    {
        var sprite = Sprite.Create(new Texture(width, 16), new Rect(0, 0, width, 16), new Vector2(0.5f, 0.5f))!;
        sprite.name = name;
        return sprite;
    }

    [Fact]
    public void A_line_of_pictures_is_centred_skipping_characters_without_one_and_reuses_its_images()
    {
        var go = new SceneObject("Digits", typeof(RectTransform));
        go.SetActive(false);
        var font = go.AddComponent<LoadingFont>();
        font.fontDatas = [new() { name = "1", sprite = Glyph("one", 10) }, new() { name = "2", sprite = Glyph("two", 20) }];
        go.SetActive(true);

        font.SetText("1?2");
        // The drawn widths add up to 10 + 20 = 30, so the line runs from -15 to 15 and the centres
        // fall at -15 + 5 = -10 and -5 + 10 = 5.
        Assert.Equal([-10f, 5f], font.usedImages.Select(i => i.rectTransform.localPosition.x));
        Assert.Equal([10f, 20f], font.usedImages.Select(i => i.rectTransform.sizeDelta.x));
        var first = font.usedImages.ToArray();

        font.SetText("2");
        var reused = Assert.Single(font.usedImages);
        Assert.Contains(reused, first);
        Assert.Equal(0f, reused.rectTransform.localPosition.x);
        Assert.Single(font.pool);
        Assert.False(font.pool[0].sceneObject.activeSelf);

        font.ClearImage();
        driver.Step();
        Assert.False(reused.IsAlive);
    }
}

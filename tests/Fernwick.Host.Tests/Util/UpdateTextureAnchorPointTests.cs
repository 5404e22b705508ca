/*
 * Checks Util.UpdateTextureAnchorPoint, which turns a point measured from a sprite's centre into a
 * pivot and moves the rectangle to its parent's origin. One form takes a component and uses the
 * image on its object; the other takes a sprite and a rectangle separately. The constructor places
 * an image with a 200 by 100 sprite away from the origin under a canvas, so a changed pivot and a
 * changed position are both visible. Bad input must leave everything in place and log a warning.
 */
using Fernwick.Engine;
using Fernwick.Scripting;

namespace Fernwick.Host.Tests;

public sealed class UpdateTextureAnchorPointTests : IDisposable
{
    readonly HeadlessDriver driver = new();
    readonly Canvas canvas;
    readonly Image image;
    readonly Sprite sprite;

    public UpdateTextureAnchorPointTests()
    {
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        image = new SceneObject("Flower").AddComponent<Image>();
        image.transform.SetParent(canvas.transform, false);
        // Away from zero on purpose: without this the check for a move to the origin would pass
        // even if nothing moved.
        image.rectTransform.anchoredPosition = new Vector2(30f, 40f);
        // A 200×100 region of a larger texture: only the region counts.
        sprite = Sprite.Create(new Texture(256, 128), new Rect(10f, 20f, 200f, 100f), new Vector2(0.5f, 0.5f))!;
        image.sprite = sprite;
    }

    public void Dispose() => driver.Dispose();

    // pivot = ((w / 2 + x) / w, (h / 2 + y) / h) for w = 200, h = 100.
    public static TheoryData<float, float, Vector2> Points => new()
    {
        { 0f, 0f, new Vector2(0.5f, 0.5f) },
        { 20f, -10f, new Vector2(0.6f, 0.4f) },
        { -100f, 50f, new Vector2(0f, 1f) },
        { 150f, -75f, new Vector2(1.25f, -0.25f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void TheImageFormMovesThePivotToThePointAndTheObjectToItsParentsOrigin(float x, float y, Vector2 pivot)
    {
        // For (20, -10) the pivot is (100 + 20) / 200 = 0.6 and (50 - 10) / 100 = 0.4. Points
        // outside the sprite are not clamped: x = 150 gives 250 / 200 = 1.25.
        Util.UpdateTextureAnchorPoint(image, x, y);

        AssertClose(pivot, image.rectTransform.pivot);
        Assert.Equal(Vector3.zero, image.transform.localPosition);
    }

    [Fact]
    public void TheImageFormTakesAnotherComponentOfTheImagesObject()
    {
        // The transform carries no sprite itself, so the image has to be found through the object
        // they share.
        Util.UpdateTextureAnchorPoint(image.transform, 20f, -10f);

        AssertClose(new Vector2(0.6f, 0.4f), image.rectTransform.pivot);
    }

    [Fact]
    public void TheSpriteFormUsesTheGivenSpriteForTheGivenRectangle()
    {
        var other = new SceneObject("Other", typeof(RectTransform));
        other.transform.SetParent(canvas.transform, false);
        var rect = (RectTransform)other.transform;
        rect.anchoredPosition = new Vector2(-5f, 7f);
        // Has another size than the fixture's sprite, so using the wrong one would show: (32 + 16)
        // / 64 = 0.75 and (32 + 32) / 64 = 1.
        var square = Sprite.Create(new Texture(64, 64), new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f))!;

        Util.UpdateTextureAnchorPoint(square, rect, 16f, 32f);

        AssertClose(new Vector2(0.75f, 1f), rect.pivot);
        Assert.Equal(Vector3.zero, rect.localPosition);
        // The fixture's image is not part of this call and keeps its centred pivot.
        Assert.Equal(new Vector2(0.5f, 0.5f), image.rectTransform.pivot);
    }

    [Fact]
    public void WithoutASpriteOrAnImageNothingChangesAndAWarningSaysWhy()
    {
        using var log = Log.Capture();
        image.sprite = null;
        var plain = new SceneObject("Plain");

        Util.UpdateTextureAnchorPoint(image, 20f, 20f);
        Util.UpdateTextureAnchorPoint(plain.transform, 20f, 20f);
        // A null component and a null rectangle must return without throwing; the log is checked
        // only for the two named objects.
        Util.UpdateTextureAnchorPoint(null, 20f, 20f);
        Util.UpdateTextureAnchorPoint(sprite, null, 20f, 20f);

        Assert.Equal(new Vector2(0.5f, 0.5f), image.rectTransform.pivot);
        // Both pivot and position are unchanged, so the call has to stop before it writes either
        // of them.
        Assert.Equal(new Vector3(30f, 40f, 0f), image.transform.localPosition);
        Assert.Contains(log.Lines, l => l.Message.Contains("Flower has no sprite"));
        Assert.Contains(log.Lines, l => l.Message.Contains("Plain has no image"));
    }

    [Fact]
    public void ScriptsCallBothForms()
    {
        using var vm = new LuaVM();
        HostBindings.Register(vm);
        vm.SetGlobal("img", image);

        // The second call pairs the first image's sprite with another image's rectangle: (100 -
        // 50) / 200 = 0.25 and (50 + 25) / 100 = 0.75. The two forms differ in argument count and
        // types, which is what the binding has to tell apart.
        var results = vm.DoString("""
            Util.UpdateTextureAnchorPoint(img, 20, -10)
            local p = img.rectTransform.pivot
            local other = SceneObject("Other"):AddComponent(Image)
            Util.UpdateTextureAnchorPoint(img.sprite, other.rectTransform, -50, 25)
            local q = other.rectTransform.pivot
            return p.x, p.y, q.x, q.y, img.transform.localPosition.x
            """, "anchor.lua");

        Assert.Equal(5, results.Length);
        // Single-precision values widened to double are not exactly 0.6 or 0.4, so they are
        // rounded before the comparison.
        Assert.Equal(new[] { 0.6, 0.4, 0.25, 0.75, 0.0 }, results.Select(r => Math.Round((double)r!, 5)));
    }

    /// <summary>
    /// Compares to five decimals, since the pivots come from single-precision division.
    /// </summary>
    static void AssertClose(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.x, actual.x, 5);
        Assert.Equal(expected.y, actual.y, 5);
    }
}

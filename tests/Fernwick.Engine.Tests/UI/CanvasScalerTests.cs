/*
 * Checks how CanvasScaler turns a screen size into a scale factor, and how that factor reaches the
 * root canvas. The first two theories call ScaleFactorFor with a size, so the real screen plays no
 * part. The last test sets the screen size and calls ForceUpdateCanvases after each change,
 * because the canvas takes the new factor only when it updates.
 */
namespace Fernwick.Engine.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// The factor is (width / 1920)^(1 - match) × (height / 1080)^match. For 2400×1080 at 0.5 that
    /// is the root of 1.25 × 1, about 1.118, where a plain average would give 1.125. For 1080×1920
    /// the ratios 0.5625 and 1.7778 cancel to 1.
    /// </summary>
    public static TheoryData<float, float, float, float> Screens => new()
    {
        // screen width, height, match -> factor against 1920×1080
        { 1920f, 1080f, 0f, 1f },
        { 1920f, 1080f, 0.5f, 1f },
        { 1920f, 1080f, 1f, 1f },
        { 2400f, 1080f, 0f, 1.25f },
        { 2400f, 1080f, 0.5f, 1.118034f },
        { 2400f, 1080f, 1f, 1f },
        { 1080f, 1920f, 0f, 0.5625f },
        { 1080f, 1920f, 0.5f, 1f },
        { 1080f, 1920f, 1f, 1.7777778f },
    };

    static CanvasScaler Scaler(float match)
    {
        var scaler = new SceneObject("Canvas", typeof(Canvas)).AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = match;
        return scaler;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Matching_width_or_height_blends_the_ratios_logarithmically(float width, float height, float match, float factor)
    {
        using var driver = new HeadlessDriver();
        Assert.Equal(factor, Scaler(match).ScaleFactorFor(width, height), 5);
    }

    [Theory]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 2400f, 1080f, 1f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Expand, 1080f, 1920f, 0.5625f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 2400f, 1080f, 1.25f)]
    [InlineData(CanvasScaler.ScreenMatchMode.Shrink, 1080f, 1920f, 1.7777778f)]
    public void Expand_takes_the_smaller_ratio_and_shrink_the_larger(CanvasScaler.ScreenMatchMode mode, float width, float height, float factor)
    {
        using var driver = new HeadlessDriver();
        // A match of 0 would give the width ratio, 1.25 for 2400×1080. Expand must give 1 there,
        // which shows that match is ignored.
        var scaler = Scaler(0f);
        scaler.screenMatchMode = mode;
        Assert.Equal(factor, scaler.ScaleFactorFor(width, height), 5);
    }

    [Fact]
    public void The_root_canvas_takes_the_screen_size_divided_by_the_factor()
    {
        using var driver = new HeadlessDriver();
        driver.World.ScreenState.SetSize(2400, 1080);
        var scaler = Scaler(1f);
        var canvas = scaler.GetComponent<Canvas>()!;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(1f, canvas.scaleFactor);
        Assert.Equal(new Rect(-1200f, -540f, 2400f, 1080f), canvas.rectTransform.rect);

        scaler.matchWidthOrHeight = 0f;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(1.25f, canvas.scaleFactor);
        // 2400 / 1.25 = 1920 and 1080 / 1.25 = 864.
        Assert.Equal(new Vector2(1920f, 864f), canvas.rectTransform.rect.size);
        // The canvas sits at the middle of the screen in pixels, and its scale of 1.25 turns its
        // units back into pixels.
        Assert.Equal(new Vector3(1200f, 540f, 0f), canvas.transform.position);
        Assert.Equal(new Vector3(1.25f, 1.25f, 1.25f), canvas.transform.localScale);

        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = 2f;
        Canvas.ForceUpdateCanvases();
        Assert.Equal(new Vector2(1200f, 540f), canvas.rectTransform.rect.size);
    }
}

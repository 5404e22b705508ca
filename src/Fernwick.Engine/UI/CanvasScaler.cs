namespace Fernwick.Engine;

/// <summary>
/// Sets the scale factor of the root canvas on its object. <see cref="ScaleMode.ScaleWithScreenSize"/>
/// compares the screen with <see cref="referenceResolution"/>: matching width or height blends the
/// two ratios on a logarithmic scale (so 0.5 between a 2× wider and a 2× taller screen gives 1),
/// Expand takes the smaller ratio (the whole reference area stays visible), Shrink the larger.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1, ConstantPhysicalSize = 2 }
    public enum ScreenMatchMode { MatchWidthOrHeight = 0, Expand = 1, Shrink = 2 }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public Vector2 referenceResolution = new(800f, 600f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend.</summary>
    public float matchWidthOrHeight;

    /// <summary>Sprite pixels per UI unit at scale 1 (images use it for their native size).</summary>
    public float referencePixelsPerUnit = 100f;

    /// <summary>The factor for a screen (or camera viewport) of the given size in pixels.</summary>
    public float ScaleFactorFor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode != ScaleMode.ScaleWithScreenSize) return scaleFactor > 0f ? scaleFactor : 1f;
        if (!(referenceResolution.x > 0f) || !(referenceResolution.y > 0f) || !(screenWidth > 0f) || !(screenHeight > 0f)) return 1f;
        var w = screenWidth / referenceResolution.x;
        var h = screenHeight / referenceResolution.y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(w, h),
            ScreenMatchMode.Shrink => MathF.Max(w, h),
            _ => MathF.Pow(2f, MathUtil.LerpUnclamped(MathF.Log2(w), MathF.Log2(h), MathUtil.Clamp01(matchWidthOrHeight))),
        };
    }
}

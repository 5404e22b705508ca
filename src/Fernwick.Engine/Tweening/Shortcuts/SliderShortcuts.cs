namespace Fernwick.Engine;

/// <summary>Tweens of a slider's value (it raises the slider's change event as it moves); the slider is the target.</summary>
public static class SliderShortcuts
{
    /// <summary>To <paramref name="endValue"/> (clamped by the slider to its range); with snapping in whole numbers.</summary>
    public static ValueTween<float> DOValue(this Slider s, float endValue, float duration, bool snapping = false) =>
        Tween.To(() => s.value, Snapping.Floats(v => s.value = v, snapping), endValue, duration).SetTarget(s);
}

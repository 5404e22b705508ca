namespace Fernwick.Engine;

/// <summary>A linear fade of a graphic's colour over unscaled time, advanced by its owner's update.</summary>
internal struct ColorFade
{
    Color from;
    Color to;
    float duration;
    float elapsed;

    public bool active { readonly get; private set; }

    public readonly Color target => to;

    public void Start(Color current, Color target, float seconds)
    {
        from = current;
        to = target;
        duration = seconds;
        elapsed = 0f;
        active = true;
    }

    public void Stop() => active = false;

    /// <summary>The colour after <paramref name="deltaTime"/> more seconds; ends the fade at the target.</summary>
    public Color Advance(float deltaTime)
    {
        elapsed += deltaTime;
        if (!(duration > 0f) || elapsed >= duration)
        {
            active = false;
            return to;
        }
        return Color.LerpUnclamped(from, to, elapsed / duration);
    }
}

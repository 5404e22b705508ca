namespace Fernwick.Engine;

/// <summary>
/// The running cross-fades of one graphic's tint: one for the colour (red, green, blue) and one for
/// the alpha, so an alpha fade does not cut short a colour fade and the other way round. Each moves
/// linearly from where the tint was to its target over its duration, in scaled or unscaled time.
/// </summary>
internal struct CrossFade
{
    struct Channel
    {
        public Color from;
        public Color to;
        public float duration;
        public float elapsed;
        public bool ignoreTimeScale;
        public bool active;
    }

    Channel rgb;
    Channel alpha;

    public readonly bool active => rgb.active || alpha.active;

    public void Start(Color current, Color target, float duration, bool ignoreTimeScale, bool useRGB, bool useAlpha)
    {
        var channel = new Channel
        {
            from = current, to = target, duration = duration, ignoreTimeScale = ignoreTimeScale, active = true,
        };
        if (useRGB) rgb = channel;
        if (useAlpha) alpha = channel;
    }

    /// <summary>Whether the fades of the given parts already run to <paramref name="target"/>.</summary>
    public readonly bool RunsTo(Color target, bool useRGB, bool useAlpha) =>
        (!useRGB || (rgb.active && rgb.to.r == target.r && rgb.to.g == target.g && rgb.to.b == target.b))
        && (!useAlpha || (alpha.active && alpha.to.a == target.a));

    public void Stop() => Stop(true, true);

    public void Stop(bool stopRGB, bool stopAlpha)
    {
        if (stopRGB) rgb.active = false;
        if (stopAlpha) alpha.active = false;
    }

    /// <summary>The tint after one more frame's time.</summary>
    public Color Advance(Color tint, TimeState time)
    {
        if (Step(ref rgb, time, out var c))
        {
            tint.r = c.r;
            tint.g = c.g;
            tint.b = c.b;
        }
        if (Step(ref alpha, time, out c)) tint.a = c.a;
        return tint;
    }

    /// <summary>Where the fades end (the tint when none runs).</summary>
    public readonly Color Target(Color tint)
    {
        if (rgb.active)
        {
            tint.r = rgb.to.r;
            tint.g = rgb.to.g;
            tint.b = rgb.to.b;
        }
        if (alpha.active) tint.a = alpha.to.a;
        return tint;
    }

    static bool Step(ref Channel channel, TimeState time, out Color value)
    {
        value = default;
        if (!channel.active) return false;
        channel.elapsed += channel.ignoreTimeScale ? time.unscaledDeltaTime : time.deltaTime;
        if (!(channel.duration > 0f) || channel.elapsed >= channel.duration)
        {
            channel.active = false;
            value = channel.to;
        }
        else value = Color.LerpUnclamped(channel.from, channel.to, channel.elapsed / channel.duration);
        return true;
    }
}

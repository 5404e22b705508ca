namespace Fernwick.Engine;

/// <summary>
/// Tweens of a material's parameters: its colour ("_Color") or any colour, float or vector parameter
/// by name, and alpha fades that change only the alpha. The material is the target. A parameter the
/// material neither has nor its shader declares is tweened anyway, from its unset value, with a
/// warning (a misspelt name shows up in the log rather than as a silent nothing).
/// </summary>
public static class MaterialShortcuts
{
    public static ValueTween<Color> DOColor(this Material m, Color endValue, float duration) =>
        m.DOColor(endValue, Material.ColorProperty, duration);

    public static ValueTween<Color> DOColor(this Material m, Color endValue, string property, float duration)
    {
        property = Checked(m, property, Material.ColorProperty);
        return Tween.To(() => m.GetColor(property), c => m.SetColor(property, c), endValue, duration).SetTarget(m);
    }

    public static ValueTween<float> DOFade(this Material m, float endValue, float duration) =>
        m.DOFade(endValue, Material.ColorProperty, duration);

    public static ValueTween<float> DOFade(this Material m, float endValue, string property, float duration)
    {
        property = Checked(m, property, Material.ColorProperty);
        return Tween.To(() => m.GetColor(property).a, a =>
        {
            var c = m.GetColor(property);
            c.a = a;
            m.SetColor(property, c);
        }, endValue, duration).SetTarget(m);
    }

    public static ValueTween<float> DOFloat(this Material m, float endValue, string property, float duration)
    {
        property = Checked(m, property, null);
        return Tween.To(() => m.GetFloat(property), v => m.SetFloat(property, v), endValue, duration).SetTarget(m);
    }

    public static ValueTween<Vector4> DOVector(this Material m, Vector4 endValue, string property, float duration)
    {
        property = Checked(m, property, null);
        return Tween.To(() => m.GetVector(property), v => m.SetVector(property, v), endValue, duration).SetTarget(m);
    }

    /// <summary>The property to tween: the given one, or <paramref name="fallback"/> (else a name no
    /// shader uses) when none is given; warns when the material does not know it.</summary>
    internal static string Checked(Material m, string? property, string? fallback)
    {
        ArgumentNullException.ThrowIfNull(m);
        property = Named(property, fallback);
        WarnIfUnknown(m, property);
        return property;
    }

    internal static string Named(string? property, string? fallback)
    {
        if (!string.IsNullOrEmpty(property)) return property;
        Log.Warning($"A material tween needs a parameter name; it tweens {fallback ?? "nothing"}.");
        return fallback ?? "(none)";
    }

    internal static void WarnIfUnknown(Material m, string property)
    {
        // The main colour always counts: every material reads it, declared or not.
        if (m.IsAlive && property != Material.ColorProperty && !m.HasProperty(property))
            Log.Warning($"Material \"{m.name}\" has no parameter \"{property}\"; the tween sets it anyway.");
    }
}

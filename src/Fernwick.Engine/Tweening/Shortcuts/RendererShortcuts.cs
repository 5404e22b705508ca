namespace Fernwick.Engine;

/// <summary>
/// Colour tweens and alpha fades of a renderer's material parameter by name (mesh renderers and the
/// like). They work on the renderer's own copy of its first material (<see cref="Renderer.material"/>),
/// taken when the tween starts, so other users of the shared material keep their look. The
/// renderer is the target, so the tween dies with it.
/// </summary>
public static class RendererShortcuts
{
    public static ValueTween<Color> DOMaterialColor(this Renderer r, Color endValue, string property, float duration)
    {
        property = MaterialShortcuts.Named(property, Material.ColorProperty);
        Material? m = null;
        return Tween.To(() => (m = Own(r, property)).GetColor(property), c => m!.SetColor(property, c), endValue, duration)
            .SetTarget(r);
    }

    public static ValueTween<float> DOMaterialFade(this Renderer r, float endValue, string property, float duration)
    {
        property = MaterialShortcuts.Named(property, Material.ColorProperty);
        Material? m = null;
        return Tween.To(() => (m = Own(r, property)).GetColor(property).a, a =>
        {
            var c = m!.GetColor(property);
            c.a = a;
            m.SetColor(property, c);
        }, endValue, duration).SetTarget(r);
    }

    static Material Own(Renderer r, string property)
    {
        var m = r.material;
        MaterialShortcuts.WarnIfUnknown(m, property);
        return m;
    }
}

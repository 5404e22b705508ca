/*
 * Tweens material parameters, directly and through a MeshRenderer, and reads them back halfway and
 * at the end. Direct tweens change the material they are called on, while renderer tweens must
 * leave a shared material untouched. The remaining checks cover missing parameter names and the
 * end of tweens whose material or renderer is destroyed.
 */
namespace Fernwick.Engine.Tests.Tweening.Shortcuts;

public class MaterialShortcutTests
{
    static Material Made() => new(Shader.Find("Sprites/Default")!) { name = "glow" };

    [Fact]
    public void Material_parameters_tween_by_name_and_fades_change_only_the_alpha()
    {
        using var w = new TweenWorld();
        var m = Made();
        m.SetColor("_Tint", new Color(0.2f, 0.4f, 0.6f, 1f));
        m.SetFloat("_Glow", 1f);
        m.color = new Color(1f, 1f, 1f, 1f);
        m.DOFade(0f, "_Tint", 0.5f);
        m.DOFloat(3f, "_Glow", 0.5f);
        m.DOColor(Color.red, 0.5f);
        m.DOVector(new Vector4(1f, 2f, 3f, 4f), "_Offset", 0.5f);
        // Halfway, the tint's alpha has gone from 1 to 0.5, the glow from 1 to 2, and white's
        // green and blue from 1 to 0.5 on the way to red.
        w.Seconds(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), m.GetColor("_Tint"));
        Assert.Equal(2f, m.GetFloat("_Glow"), 4);
        Assert.Equal(new Color(1f, 0.5f, 0.5f, 1f), m.color);
        w.Seconds(0.25f);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0f), m.GetColor("_Tint"));
        Assert.Equal(3f, m.GetFloat("_Glow"));
        Assert.Equal(Color.red, m.color);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), m.GetVector("_Offset"));
    }

    [Fact]
    public void An_unknown_parameter_is_warned_about_and_set_anyway_and_a_destroyed_material_ends_its_tweens()
    {
        using var w = new TweenWorld();
        using var log = Log.Capture();
        var m = Made();
        // The name is misspelt on purpose: it must be reported, yet the value must still arrive.
        m.DOFloat(1f, "_Glwo", 0.25f);
        m.DOFade(0.5f, null!, 0.25f); // no name: the main colour
        w.Seconds(0.25f);
        Assert.True(log.Contains(LogLevel.Warning, "_Glwo"));
        Assert.Equal(1f, m.GetFloat("_Glwo"));
        Assert.Equal(0.5f, m.color.a);

        m.DOColor(Color.blue, 1f);
        // The tween has nearly its whole second left, so a count of zero two frames later comes
        // from the destruction, not from reaching the end.
        EngineObject.DestroyImmediate(m);
        w.Frames(2);
        Assert.Equal(0, w.Runner.ActiveCount);
    }

    [Fact]
    public void A_renderer_fade_works_on_its_own_material_copy_and_dies_with_the_renderer()
    {
        using var w = new TweenWorld();
        var shared = Made();
        shared.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f, 1f));
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Both renderers start from one material, so a fade written to the shared one would show
        // in its alpha, which must stay 1.
        a.DOMaterialFade(0.25f, "_Tint", 0.5f);
        b.DOMaterialColor(Color.green, "_Tint", 1f);
        w.Seconds(0.5f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), a.material.GetColor("_Tint"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), shared.GetColor("_Tint"));
        Assert.NotSame(shared, a.sharedMaterial);
        // The fade on a is over by now, but b's colour tween is only halfway; destroying its
        // object is what brings the count to zero.
        EngineObject.Destroy(b.sceneObject);
        w.Frames(2);
        Assert.Equal(0, w.Runner.ActiveCount);
    }
}

/*
 * Checks that the distance-field shader can be found by name and that a material made for a font
 * starts out plain: white face, no outline, invisible underlay.
 */
namespace Fernwick.Engine.Tests.TextMesh;

public class DistanceFieldShaderTests
{
    [Fact]
    public void The_shader_is_built_in_and_declares_every_material_parameter()
    {
        var shader = Shader.Find(DistanceFieldShader.Name);
        Assert.NotNull(shader);
        string[] parameters =
        [
            Material.MainTextureProperty, Material.ColorProperty, DistanceFieldShader.FaceColor, DistanceFieldShader.OutlineColor,
            DistanceFieldShader.OutlineWidth, DistanceFieldShader.UnderlayColor, DistanceFieldShader.UnderlayOffset,
            DistanceFieldShader.UnderlaySoftness, DistanceFieldShader.GradientScale, "_ClipRect", "_UseClipRect",
        ];
        // Passes the name as the failure message, so a missing parameter is identified.
        foreach (var p in parameters) Assert.True(shader!.HasProperty(p), p);
    }

    [Fact]
    public void A_font_material_starts_with_a_white_face_and_no_outline_or_underlay()
    {
        var font = TextFonts.Builtin();
        // Adding a character gives the font its first atlas page, which the texture check below
        // reads at index 0.
        font.TryAddCharacters("a");
        var material = DistanceFieldShader.CreateMaterial(font)!;
        Assert.Equal(DistanceFieldShader.Name, material.shader.name);
        Assert.Equal(Color.white, material.GetColor(DistanceFieldShader.FaceColor));
        Assert.Equal(0f, material.GetFloat(DistanceFieldShader.OutlineWidth));
        // Only the alpha is checked, as zero alone hides the underlay.
        Assert.Equal(0f, material.GetColor(DistanceFieldShader.UnderlayColor).a);
        // The gradient scale must follow the font's padding, so a font with other padding needs
        // its own value.
        Assert.Equal(font.atlasPadding, material.GetFloat(DistanceFieldShader.GradientScale));
        Assert.Same(font.atlasTextures[0], material.GetTexture(Material.MainTextureProperty));
    }
}

namespace Fernwick.Engine;

/// <summary>
/// The built-in shader that draws text from a <see cref="FontAsset"/> atlas: the texture's alpha is a
/// signed distance field (0.5 on the outline), turned into coverage with screen-space derivatives so
/// edges stay one pixel soft at every scale. The face colour is multiplied by the vertex colour (per
/// character colours and alpha); an outline grows outward from the edge and an underlay (soft shadow)
/// is drawn from an offset sample behind both. Widths, softness and offsets are fractions of the atlas
/// padding (1 = the whole field reach); keep outline + softness + offset within 1.
/// </summary>
public static class DistanceFieldShader
{
    public const string Name = "Text/Distance Field";

    public const string FaceColor = "_FaceColor";
    public const string OutlineColor = "_OutlineColor";
    /// <summary>Outline reach outward from the glyph edge, 0..1 of the atlas padding (0: none).</summary>
    public const string OutlineWidth = "_OutlineWidth";
    public const string UnderlayColor = "_UnderlayColor";
    /// <summary>Underlay offset (x, y; z and w unused) in fractions of the atlas padding; positive moves right and up.</summary>
    public const string UnderlayOffset = "_UnderlayOffset";
    /// <summary>Underlay edge softness, 0..1 of the atlas padding.</summary>
    public const string UnderlaySoftness = "_UnderlaySoftness";
    /// <summary>The atlas padding in texels (<see cref="FontAsset.atlasPadding"/>): how far the field reaches.</summary>
    public const string GradientScale = "_GradientScale";
    /// <summary>Moves the edge outward (positive, a heavier face) or inward, 0..1 of the atlas padding; 0 when unset.</summary>
    public const string FaceDilate = "_FaceDilate";

    public const string Source = """
        #version 330 core
        uniform mat4 _MatrixVP;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        uniform vec4 _ClipRect;
        uniform float _UseClipRect;
        uniform vec4 _FaceColor;
        uniform vec4 _OutlineColor;
        uniform float _OutlineWidth;
        uniform vec4 _UnderlayColor;
        uniform vec4 _UnderlayOffset;
        uniform float _UnderlaySoftness;
        uniform float _GradientScale;
        uniform float _FaceDilate;

        """ + BuiltinShaders.ClippedVertexStage + """
        #ifdef FRAGMENT

        """ + BuiltinShaders.ClippedFragmentInputs + """
        // Signed distance in texels, positive inside.
        float fieldAt(vec2 uv, float reach) { return (texture(_MainTex, uv).a - 0.5) * 2.0 * reach; }
        void main() {
            CLIP_TEST
            float reach = max(_GradientScale, 1.0);
            float dilate = _FaceDilate * reach;
            float d = fieldAt(vUV, reach) + dilate;
            // Texels per screen pixel: the edge is smoothed over one pixel whatever the scale.
            float px = max(fwidth(d), 1e-4);
            float face = clamp(d / px + 0.5, 0.0, 1.0);
            float grow = max(_OutlineWidth, 0.0) * reach;
            float outline = grow > 0.0 ? clamp((d + grow) / px + 0.5, 0.0, 1.0) : 0.0;

            vec4 faceColor = _FaceColor * vColor;
            vec4 result = vec4(faceColor.rgb * faceColor.a, faceColor.a) * face;
            vec4 lineColor = vec4(_OutlineColor.rgb * _OutlineColor.a, _OutlineColor.a) * vColor.a * outline;
            result += lineColor * (1.0 - result.a);

            if (_UnderlayColor.a > 0.0) {
                vec2 shift = _UnderlayOffset.xy * reach / vec2(textureSize(_MainTex, 0));
                float du = fieldAt(vUV - shift, reach) + dilate + grow;
                float soft = max(_UnderlaySoftness, 0.0) * reach + px * 0.5;
                float under = smoothstep(-soft, soft, du);
                vec4 shadow = vec4(_UnderlayColor.rgb * _UnderlayColor.a, _UnderlayColor.a) * vColor.a * under;
                result += shadow * (1.0 - result.a);
            }
            if (result.a <= 0.0) discard;
            fragColor = vec4(result.rgb / result.a, result.a);
        }
        #endif
        """;

    /// <summary>A material for <paramref name="font"/>'s atlas: white face, no outline, no underlay; null when the shader cannot be found.</summary>
    public static Material? CreateMaterial(FontAsset font)
    {
        var shader = Shader.Find(Name);
        if (shader is null || font is null) return null;
        var material = new Material(shader) { name = $"{font.name} Distance Field" };
        material.SetColor(FaceColor, Color.white);
        material.SetColor(OutlineColor, Color.black);
        material.SetFloat(OutlineWidth, 0f);
        material.SetColor(UnderlayColor, new Color(0f, 0f, 0f, 0f));
        material.SetVector(UnderlayOffset, Vector4.zero);
        material.SetFloat(UnderlaySoftness, 0f);
        material.SetFloat(GradientScale, font.atlasPadding);
        if (font.atlasTextures.Count > 0) material.SetTexture(Material.MainTextureProperty, font.atlasTextures[0]);
        return material;
    }
}

using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>
/// The materials of a text mesh's groups, made from the one material the text is given: for a
/// group of another font asset with another atlas padding, bold glyphs (face dilation) or, for
/// world meshes, another texture, a variant copy of the base material is kept per base material and
/// brought up to date with it (the distance-field parameters) each time it is asked for.
/// </summary>
internal static class TextMeshMaterials
{
    readonly record struct Key(float gradientScale, bool bold, Texture? texture);

    static readonly ConditionalWeakTable<Material, Dictionary<Key, Material>> variants = new();
    static readonly Lock gate = new();

    static readonly string[] Colours = [Material.ColorProperty, DistanceFieldShader.FaceColor, DistanceFieldShader.OutlineColor, DistanceFieldShader.UnderlayColor];
    static readonly string[] Floats = [DistanceFieldShader.OutlineWidth, DistanceFieldShader.UnderlaySoftness, DistanceFieldShader.GradientScale, DistanceFieldShader.FaceDilate];

    /// <summary>The material for a glyph group of <paramref name="font"/> (bold or not), textured with <paramref name="texture"/> when given (world meshes).</summary>
    public static Material ForGlyphs(Material baseMaterial, FontAsset font, bool bold, Texture? texture)
    {
        var distanceField = baseMaterial.shader.name == DistanceFieldShader.Name;
        var padding = distanceField ? font.atlasPadding : 0f;
        var needScale = distanceField && baseMaterial.GetFloat(DistanceFieldShader.GradientScale) != padding;
        var needBold = distanceField && bold;
        var needTexture = texture is not null && !ReferenceEquals(baseMaterial.mainTexture, texture);
        if (!needScale && !needBold && !needTexture) return baseMaterial;
        var variant = Variant(baseMaterial, new Key(padding, needBold, needTexture ? texture : null));
        if (distanceField)
        {
            CopyFieldParameters(baseMaterial, variant);
            variant.SetFloat(DistanceFieldShader.GradientScale, padding);
            if (needBold)
                variant.SetFloat(DistanceFieldShader.FaceDilate, baseMaterial.GetFloat(DistanceFieldShader.FaceDilate) + TextLayoutEngine.BoldDilation);
        }
        if (needTexture) variant.mainTexture = texture;
        return variant;
    }

    /// <summary>The material for a sprite group: the table's, textured with <paramref name="texture"/> when given (world meshes).</summary>
    public static Material ForSprites(TextSpriteAsset sprites, Texture? texture)
    {
        var baseMaterial = sprites.material;
        if (texture is null || ReferenceEquals(baseMaterial.mainTexture, texture)) return baseMaterial;
        var variant = Variant(baseMaterial, new Key(0f, false, texture));
        variant.color = baseMaterial.color;
        variant.mainTexture = texture;
        return variant;
    }

    static Material Variant(Material baseMaterial, Key key)
    {
        lock (gate)
        {
            var table = variants.GetValue(baseMaterial, static _ => []);
            if (table.TryGetValue(key, out var made) && EngineObject.Alive(made)) return made;
            made = new Material(baseMaterial) { name = baseMaterial.name + (key.bold ? " (bold)" : " (variant)") };
            table[key] = made;
            return made;
        }
    }

    static void CopyFieldParameters(Material from, Material to)
    {
        foreach (var name in Colours) to.SetColor(name, from.GetColor(name));
        foreach (var name in Floats) to.SetFloat(name, from.GetFloat(name));
        to.SetVector(DistanceFieldShader.UnderlayOffset, from.GetVector(DistanceFieldShader.UnderlayOffset));
        to.shader = from.shader;
        to.renderQueue = from.renderQueue;
    }
}

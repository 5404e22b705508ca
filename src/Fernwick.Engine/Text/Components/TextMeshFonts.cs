using System.Runtime.CompilerServices;

namespace Fernwick.Engine;

/// <summary>The font asset text meshes use when none is set (one per world) and the distance-field material of each font.</summary>
public static class TextMeshFonts
{
    static readonly ConditionalWeakTable<World, FontAsset> builtins = new();
    static readonly ConditionalWeakTable<FontAsset, Material> materials = new();
    static readonly Lock gate = new();

    /// <summary>The built-in font asset of <paramref name="world"/>, made on first ask (again if destroyed).</summary>
    public static FontAsset Builtin(World world)
    {
        lock (gate)
        {
            if (builtins.TryGetValue(world, out var font) && EngineObject.Alive(font)) return font;
            font = FontAsset.CreateBuiltin();
            builtins.AddOrUpdate(world, font);
            return font;
        }
    }

    /// <summary>The shared distance-field material of <paramref name="font"/>; null when the shader is missing.</summary>
    public static Material? MaterialFor(FontAsset font)
    {
        lock (gate)
        {
            if (materials.TryGetValue(font, out var material) && EngineObject.Alive(material)) return material;
            material = DistanceFieldShader.CreateMaterial(font);
            if (material is not null) materials.AddOrUpdate(font, material);
            return material;
        }
    }
}

namespace Fernwick.Engine;

/// <summary>How a <see cref="FontAsset"/>'s atlas gets its glyphs.</summary>
public enum AtlasPopulationMode
{
    /// <summary>Glyphs are rasterised into the atlas the first time they are asked for.</summary>
    Dynamic,
    /// <summary>Only glyphs added up front (<see cref="FontAsset.TryAddCharacters(string)"/>) exist; others are missing.</summary>
    Static,
}

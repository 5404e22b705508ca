namespace Fernwick.Engine;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>What sampling outside 0..1 (or reading a pixel outside the texture) meets.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

namespace Fernwick.Engine;

/// <summary>
/// A run of triangles drawn with one texture, material, clip and stencil state: the indices
/// <see cref="indexStart"/> .. <see cref="indexStart"/> + <see cref="indexCount"/> of the draw list,
/// which point into its vertex array. Consecutive items with the same state share a batch.
/// </summary>
public struct DrawBatch
{
    /// <summary>The texture bound as "_MainTex"; null means plain white.</summary>
    public Texture? texture;

    /// <summary>The shader and its parameters (read them at draw time: they are live objects).</summary>
    public Material material;

    public int indexStart;
    public int indexCount;

    /// <summary>True when the items asked for <see cref="clipRect"/>.</summary>
    public bool hasClip;

    /// <summary>The clip rectangle in world units on the x/y plane, as the items asked for it.</summary>
    public Rect clipRect;

    /// <summary>The scissor box in target pixels: <see cref="clipRect"/> seen through the pass's camera and
    /// cut to the viewport, or the whole viewport without a clip.</summary>
    public PixelRect scissor;

    public StencilState stencil;

    /// <summary>The shader's name, for backends that look programs up by name.</summary>
    public readonly string shaderName => material.shader.name;

    internal readonly bool SameState(Texture? otherTexture, Material otherMaterial, bool otherHasClip, Rect otherClip, in StencilState otherStencil) =>
        ReferenceEquals(texture, otherTexture) && ReferenceEquals(material, otherMaterial)
        && hasClip == otherHasClip && (!hasClip || clipRect.Equals(otherClip)) && stencil == otherStencil;
}

namespace Fernwick.Engine;

/// <summary>
/// What one camera draws into one target: clear, then the batches
/// <see cref="batchStart"/> .. <see cref="batchStart"/> + <see cref="batchCount"/> in order, each with
/// <see cref="viewProjection"/> (vertices are in world units). Draw with blending (source alpha over),
/// no depth test and no face culling: the order is the draw order and flipped sprites turn their
/// triangles around.
/// </summary>
public struct DrawPass
{
    /// <summary>The camera drawing; null for the pass of screen-overlay canvases, drawn last over
    /// the whole screen in pixel units.</summary>
    public Camera? camera;

    /// <summary>The render texture drawn into, or null for the screen.</summary>
    public RenderTexture? target;

    /// <summary>The size of the target in pixels (the screen's or the render texture's).</summary>
    public int targetWidth;
    public int targetHeight;

    /// <summary>The camera's viewport in target pixels, origin bottom-left.</summary>
    public PixelRect viewport;

    public ClearFlags clearFlags;
    public Color backgroundColor;

    /// <summary>World to camera space (camera space looks down -z, as the projection expects).</summary>
    public Matrix4x4 view;
    public Matrix4x4 projection;

    /// <summary><see cref="projection"/> * <see cref="view"/>: world units to clip space.</summary>
    public Matrix4x4 viewProjection;

    public int batchStart;
    public int batchCount;
}

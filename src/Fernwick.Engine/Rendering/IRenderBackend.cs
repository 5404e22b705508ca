namespace Fernwick.Engine;

/// <summary>
/// What draws the engine's draw lists: the desktop window's GPU backend, or
/// <see cref="SoftwareRenderBackend"/> headless. Called on the world's main thread only.
/// </summary>
public interface IRenderBackend
{
    /// <summary>
    /// Draws every pass of <paramref name="drawList"/> in order, each into its target (the screen or
    /// a render texture). Called at the end of each frame with the frame's list, and by
    /// <see cref="Camera.Render"/> with a list of that one camera. The list is only valid during the call.
    /// </summary>
    void Render(DrawList drawList);

    /// <summary>
    /// Copies the pixels of <paramref name="area"/> of <paramref name="target"/> (null: the screen) into
    /// <paramref name="destination"/>, row by row from the bottom (width × height entries). Parts of the
    /// area outside the target read as clear black. False when nothing could be read.
    /// </summary>
    bool ReadPixels(RenderTexture? target, PixelRect area, Span<Color32> destination);
}

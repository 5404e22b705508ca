namespace Fernwick.Engine;

/// <summary>
/// A component that decides which screen points hit the graphics on its object and below:
/// <see cref="Graphic.Raycast"/> asks every enabled filter on the graphic's object and its parents
/// (up to a canvas with its own sorting); one false lets the point through.
/// </summary>
public interface ICanvasRaycastFilter
{
    /// <summary>True when the point hits (blocks); <paramref name="screenPoint"/> is in screen pixels.</summary>
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

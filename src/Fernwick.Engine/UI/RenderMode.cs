namespace Fernwick.Engine;

/// <summary>Where a root canvas draws.</summary>
public enum RenderMode
{
    /// <summary>Over everything the cameras drew, in screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>On a plane <see cref="Canvas.planeDistance"/> in front of <see cref="Canvas.worldCamera"/>, filling its view, in that camera's pass.</summary>
    ScreenSpaceCamera = 1,
    /// <summary>As an object of the scene, placed by its own transform, in every camera that sees its layer.</summary>
    WorldSpace = 2,
}

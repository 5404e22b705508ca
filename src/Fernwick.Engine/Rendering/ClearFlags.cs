namespace Fernwick.Engine;

/// <summary>What a camera clears in its viewport before it draws.</summary>
public enum ClearFlags
{
    /// <summary>Colour (to the background colour) and depth.</summary>
    SolidColor = 2,
    /// <summary>The same as <see cref="SolidColor"/>.</summary>
    Color = 2,
    /// <summary>Depth only: the camera draws over what earlier cameras drew.</summary>
    Depth = 3,
    /// <summary>Nothing.</summary>
    Nothing = 4,
}

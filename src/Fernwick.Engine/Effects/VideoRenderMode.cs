namespace Fernwick.Engine;

/// <summary>Where a <see cref="VideoPlayer"/> shows its frames.</summary>
public enum VideoRenderMode
{
    /// <summary>Over the whole view of <see cref="VideoPlayer.targetCamera"/>, behind everything it draws.</summary>
    CameraFarPlane = 0,
    /// <summary>Over the whole view of <see cref="VideoPlayer.targetCamera"/>, in front of everything it draws.</summary>
    CameraNearPlane = 1,
    /// <summary>Into <see cref="VideoPlayer.targetTexture"/> (for example one a <see cref="RawImage"/> shows).</summary>
    RenderTexture = 2,
    /// <summary>Nowhere: read <see cref="VideoPlayer.texture"/>.</summary>
    APIOnly = 4,
}

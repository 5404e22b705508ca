namespace Fernwick.Engine;

/// <summary>How a rotation tween gets from the start to the end rotation.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180° about one axis).</summary>
    Fast,
    /// <summary>The Euler angles themselves are tweened, so 360 and more turn all the way round.</summary>
    FastBeyond360,
    /// <summary>The angles are a change added about the world axes.</summary>
    WorldAxisAdd,
    /// <summary>The angles are a change added about the transform's own axes.</summary>
    LocalAxisAdd,
}

namespace Fernwick.Engine;

/// <summary>How a rotation tween gets from the start to the end rotation. The numbers are fixed: scripts and settings pass them as integers.</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the end rotation (never more than 180° about one axis).</summary>
    Fast = 0,
    /// <summary>The Euler angles themselves are tweened, so 360 and more turn all the way round.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles are a change added about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles are a change added about the transform's own axes.</summary>
    LocalAxisAdd = 3,
}

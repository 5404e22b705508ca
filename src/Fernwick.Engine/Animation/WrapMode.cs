namespace Fernwick.Engine;

/// <summary>
/// What a curve does outside its keys, and what a clip does past its end. For curves <see cref="Default"/>,
/// <see cref="Once"/> and <see cref="ClampForever"/> all hold the end value; for clips <see cref="Once"/>
/// stops at the end and <see cref="ClampForever"/> keeps playing on the last pose.
/// </summary>
public enum WrapMode
{
    /// <summary>Whatever the owner defaults to: a clip's own mode, a curve's clamp.</summary>
    Default = 0,
    /// <summary>Play once, then stop (curves: hold the end value).</summary>
    Once = 1,
    /// <summary>The same as <see cref="Once"/>.</summary>
    Clamp = 1,
    /// <summary>Start again from the beginning.</summary>
    Loop = 2,
    /// <summary>Back and forth.</summary>
    PingPong = 4,
    /// <summary>Hold the last pose and keep playing.</summary>
    ClampForever = 8,
}

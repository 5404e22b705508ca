namespace Fernwick.Engine;

/// <summary>
/// The axes a look-at may turn about (flags; <see cref="None"/>: all of them). The numbers are
/// fixed, because scripts pass them as integers.
/// </summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    /// <summary>A fourth component; rotations have none, so a look-at ignores it.</summary>
    W = 16,
}

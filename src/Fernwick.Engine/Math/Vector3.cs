/*
 * Three-component float arithmetic for positions and directions, which also holds the tolerances
 * and the damping code that Vector2 relies on. Most operations are pure functions over copied
 * values; Normalize(), Set, Scale(factor) and the indexer's setter write to the instance.
 * Projection, clamping and angles build on Dot, Cross and the squared length, each dealing with
 * zero length before dividing. SmoothDamp is the one operation with state between calls: the
 * caller keeps the velocity and passes the same variable back each step. Implicit conversions to
 * and from Vector2 let the two types mix.
 */
using System.Globalization;

namespace Fernwick.Engine;

/// <summary>
/// A point or direction in 3-D space. Left-handed: x right, y up, z forward.
/// <c>==</c> compares approximately (squared distance below 1e-10); <see cref="Equals(Vector3)"/> is exact.
/// </summary>
public struct Vector3 : IEquatable<Vector3>, IFormattable
{
    /// <summary>Below this length a vector counts as zero when normalised.</summary>
    internal const float NormalizeEpsilon = 1e-5f;
    /// <summary>
    /// The square of 1e-5, compared with a squared length so that equality needs no square root.
    /// </summary>
    internal const float EqualityEpsilonSqr = 1e-10f;

    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => new(0f, 0f, 0f);
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);
    public static Vector3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException($"Vector3 index {index} is out of range 0..2"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"Vector3 index {index} is out of range 0..2");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This vector with length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vector3 normalized => Normalize(this);

    public void Set(float newX, float newY, float newZ) { x = newX; y = newY; z = newZ; }
    public void Normalize() => this = Normalize(this);

    public static Vector3 Normalize(Vector3 value)
    {
        float length = value.magnitude;
        // The comparison is also false for a NaN length, so a vector with a NaN component
        // normalises to zero.
        return length > NormalizeEpsilon ? value / length : zero;
    }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Perpendicular to both inputs, and zero when they are parallel. Order matters: right with up
    /// gives (0, 0, 1), forward, while up with right gives back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static float SqrDistance(Vector3 a, Vector3 b) => (a - b).sqrMagnitude;
    public static float Magnitude(Vector3 v) => v.magnitude;
    public static float SqrMagnitude(Vector3 v) => v.sqrMagnitude;

    /// <summary>Linear blend with <paramref name="t"/> clamped to 0..1.</summary>
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, MathUtil.Clamp01(t));

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Moves from current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 delta = target - current;
        float sqr = delta.sqrMagnitude;
        // Snapping to the target when it is within reach gives the exact value rather than a
        // rounded one, so callers can test for arrival. A negative step skips the snap and moves
        // away.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public void Scale(Vector3 factor) { x *= factor.x; y *= factor.y; z *= factor.z; }

    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Unsigned angle between two directions in degrees (0..180); 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        double denominator = Math.Sqrt((double)from.sqrMagnitude * to.sqrMagnitude);
        if (denominator < 1e-15) return 0f;
        double cos = Math.Clamp(Dot(from, to) / denominator, -1.0, 1.0);
        return (float)(Math.Acos(cos) * (180.0 / Math.PI));
    }

    /// <summary>Angle from <paramref name="from"/> to <paramref name="to"/>, negative when the turn about <paramref name="axis"/> is clockwise.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // Only the sign of the dot product is used, so the axis need not have length 1. Right to
        // up about forward gives +90, and about back -90. A dot product of 0, as for opposite
        // directions, keeps the angle positive.
        return Dot(axis, Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 ClampMagnitude(Vector3 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // An infinite maxLength passes every finite vector unchanged, which lets SmoothDamp run
        // without a speed limit.
        if (sqr <= maxLength * maxLength) return vector;
        return vector / MathF.Sqrt(sqr) * maxLength;
    }

    /// <summary>Projection of <paramref name="vector"/> onto the line along <paramref name="onNormal"/>; zero for a zero normal.</summary>
    public static Vector3 Project(Vector3 vector, Vector3 onNormal)
    {
        float sqr = onNormal.sqrMagnitude;
        if (sqr < float.Epsilon) return zero;
        // Dividing by the squared length means the normal need not be normalised: (3, 4, 0) onto
        // (2, 0, 0) is 6 / 4 = 1.5 times the normal, (3, 0, 0).
        return onNormal * (Dot(vector, onNormal) / sqr);
    }

    /// <summary>
    /// Removes the part along the normal: (3, 4, 5) with normal up leaves (3, 0, 5). A zero normal
    /// projects to zero, so the vector comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 vector, Vector3 planeNormal) => vector - Project(vector, planeNormal);

    public static Vector3 Reflect(Vector3 direction, Vector3 normal) => direction - 2f * Dot(normal, direction) * normal;

    /// <summary>
    /// Critically damped approach to a target over about <paramref name="smoothTime"/> seconds, never
    /// faster than <paramref name="maxSpeed"/>; <paramref name="currentVelocity"/> carries the state.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 currentVelocity,
        float smoothTime, float maxSpeed, float deltaTime)
    {
        // The floor keeps the next division finite when smoothTime is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float k = omega * deltaTime;
        // A cheap approximation of e^-k that stays between 0 and 1 for positive k. With smoothTime
        // 0.5 and deltaTime 0.1, omega is 4, k is 0.4 and the result about 0.6703, as for e^-0.4.
        float exp = 1f / (1f + k + 0.48f * k * k + 0.235f * k * k * k);
        // Kept because target is replaced below by a nearer point when the speed limit applies,
        // while the overshoot test needs the real one.
        Vector3 originalTarget = target;
        // The speed limit applies to the whole vector, not per axis.
        Vector3 change = ClampMagnitude(current - target, maxSpeed * smoothTime);
        // From 0 towards 10 with maxSpeed 5 and smoothTime 1, change is cut from -10 to -5 and
        // this step aims at 5.
        target = current - change;
        Vector3 temp = (currentVelocity + omega * change) * deltaTime;
        // Must follow temp, which needs the old velocity. From rest at 0 towards 10, with
        // smoothTime 1, deltaTime 0.1 and no limit, temp is -2, the new velocity about 3.28 and
        // the output about 0.17.
        currentVelocity = (currentVelocity - omega * temp) * exp;
        Vector3 output = target + (change + temp) * exp;
        // Positive when the output lies beyond the target as seen from the start: from 0 to 10, an
        // output of 10.2 gives 10 * 0.2.
        if (Dot(originalTarget - current, output - originalTarget) > 0f)
        {
            // Passed the target: stop on it.
            output = originalTarget;
            // Without this the leftover velocity would carry the next step past the target.
            currentVelocity = zero;
        }
        return output;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < EqualityEpsilonSqr;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z without a cast, so a Vector3 passed where a Vector2 is expected loses its depth
    /// silently.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    /// <summary>
    /// float.Equals treats NaN as equal to NaN, unlike the == operator, so a vector with NaN
    /// components can still be found as a dictionary key.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() => ToString("F2", CultureInfo.InvariantCulture);
    public readonly string ToString(string? format) => ToString(format, CultureInfo.InvariantCulture);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        format ??= "F2";
        formatProvider ??= CultureInfo.InvariantCulture;
        return $"({ComponentText.Format(x, format, formatProvider)}, {ComponentText.Format(y, format, formatProvider)}, {ComponentText.Format(z, format, formatProvider)})";
    }
}

/*
 * Checks the rotation that DOLookAt produces by running it in a TweenWorld and measuring the angle
 * to an expected rotation. The table-driven test covers how a constraint limits the turn, starting
 * from level and from tilted transforms. The other tests cover timing, the moment the end rotation
 * is worked out, the up vector, and a target that coincides with the transform.
 */
namespace Fernwick.Engine.Tests.Tweening.Shortcuts;

public class LookAtTests
{
    /// <summary>
    /// Pitch is positive downwards, so a point 45 degrees up, such as (0, 5, 5) seen from the
    /// origin, gives 360 - 45 = 315 about x.
    /// </summary>
    public static TheoryData<Vector3, Vector3, AxisConstraint, Vector3> Constrained => new()
    {
        // start angles, point, constraint, end angles
        { Vector3.zero, new Vector3(0f, 0f, -5f), AxisConstraint.None, new Vector3(0f, 180f, 0f) },
        { Vector3.zero, new Vector3(0f, 5f, 5f), AxisConstraint.None, new Vector3(315f, 0f, 0f) },
        // Up and to the side: each constraint keeps only its own part of the turn.
        { Vector3.zero, new Vector3(5f, 5f, 0f), AxisConstraint.Y, new Vector3(0f, 90f, 0f) },
        { Vector3.zero, new Vector3(0f, 5f, 5f), AxisConstraint.X, new Vector3(315f, 0f, 0f) },
        { Vector3.zero, new Vector3(0f, 5f, 5f), AxisConstraint.Y, new Vector3(0f, 0f, 0f) },
        { Vector3.zero, new Vector3(5f, 5f, 0f), AxisConstraint.Y | AxisConstraint.W, new Vector3(0f, 90f, 0f) },
        // A tilt and a roll about the axes not allowed to turn stay as they were.
        { new Vector3(30f, 0f, 10f), new Vector3(5f, 0f, 0f), AxisConstraint.Y, new Vector3(30f, 90f, 10f) },
        { new Vector3(30f, 0f, 10f), new Vector3(5f, 0f, 0f), AxisConstraint.None, new Vector3(0f, 90f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Constrained))]
    public void A_look_at_ends_facing_the_point_turning_only_about_the_allowed_axes(Vector3 start, Vector3 towards,
        AxisConstraint constraint, Vector3 euler)
    {
        using var w = new TweenWorld();
        var t = new SceneObject("looker").transform;
        t.rotation = Quaternion.Euler(start);
        t.DOLookAt(towards, 0.5f, constraint);
        w.Seconds(0.5f);
        // Different Euler triples can describe one rotation, so the angle between the rotations is
        // compared, not the numbers.
        Assert.True(Quaternion.Angle(t.rotation, Quaternion.Euler(euler)) < 0.05f, t.eulerAngles.ToString());
    }

    [Fact]
    public void The_turn_is_even_and_the_end_is_taken_from_where_the_transform_is_when_it_starts()
    {
        using var w = new TweenWorld();
        var t = new SceneObject("looker").transform;
        t.DOLookAt(new Vector3(10f, 0f, 0f), 1f).SetDelay(0.25f);
        w.Seconds(0.125f);
        // The move falls halfway through the delay. An end taken at creation would be a 90 degree
        // turn, already 45 degrees along at the check below; one taken after the delay is no turn.
        t.position = new Vector3(10f, 0f, -10f); // from here the point lies straight ahead
        w.Seconds(0.125f + 0.5f);
        Assert.Equal(0f, Quaternion.Angle(Quaternion.identity, t.rotation), 2);

        // The first turn has half a second left when this one starts; the 45 degrees expected
        // halfway are this one's alone.
        t.DOLookAt(new Vector3(20f, 0f, -10f), 1f); // a quarter turn to the right
        w.Seconds(0.5f);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, t.rotation), 1);
        w.Seconds(0.5f);
        Assert.True((t.forward - Vector3.right).magnitude < 1e-4f, t.forward.ToString());
    }

    [Fact]
    public void The_up_vector_is_honoured_and_looking_at_its_own_position_keeps_the_rotation()
    {
        using var w = new TweenWorld();
        var tilted = new SceneObject("tilted").transform;
        tilted.DOLookAt(new Vector3(0f, 0f, 3f), 0.25f, AxisConstraint.None, Vector3.right);
        var still = new SceneObject("still").transform;
        still.position = new Vector3(1f, 2f, 3f);
        still.rotation = Quaternion.Euler(10f, 20f, 30f);
        // A point at the transform's own position gives no direction to face, so the expected end
        // is the rotation it already has.
        still.DOLookAt(still.position, 0.25f);
        w.Seconds(0.25f);
        Assert.True((tilted.up - Vector3.right).magnitude < 1e-4f, tilted.up.ToString());
        Assert.True(Quaternion.Angle(still.rotation, Quaternion.Euler(10f, 20f, 30f)) < 0.01f);
    }
}

/*
 * Checks the transform hierarchy: world values composed through parents, changes of parent,
 * sibling order, refused parents, and movement in own or world axes. Each test builds a small tree
 * in a fresh harness and compares it with values worked out by hand, through Near where numbers
 * are involved. No test runs a frame, so a value must be right as soon as it is read after a
 * change.
 */
namespace Fernwick.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since turning through quaternions leaves rounding errors. It also
    /// serves for scales, directions and Euler angles; angles are compared as plain numbers, so 0
    /// and 360 would count as different.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void World_values_compose_through_the_parents_and_follow_later_changes()
    {
        using var engine = new EngineHarness();
        var root = engine.Object("Root").transform;
        var mid = engine.Object("Mid", parent: root.sceneObject).transform;
        var leaf = engine.Object("Leaf", parent: mid.sceneObject).transform;
        root.position = new Vector3(10, 0, 0);
        root.rotation = Quaternion.Euler(0, 90, 0);
        root.localScale = new Vector3(2, 2, 2);
        mid.localPosition = new Vector3(0, 0, 1);
        leaf.localPosition = new Vector3(1, 0, 0);

        // Root turned 90° about y maps local +z to world +x and local +x to world -z, scaled by 2.
        Near(new Vector3(12, 0, 0), mid.position);
        // Mid is at 10 + 2 * 1 = 12 on x. Leaf's local (1, 0, 0) becomes 2 * (0, 0, -1) on top of
        // that.
        Near(new Vector3(12, 0, -2), leaf.position);
        Near(new Vector3(2, 2, 2), leaf.lossyScale);
        Near(new Vector3(1, 0, 0), leaf.forward);

        // A change high up reaches cached descendants.
        root.position = new Vector3(0, 5, 0);
        // The root moved by (-10, 5, 0), and so does leaf. Its position was read above, so a stale
        // cached value would show here.
        Near(new Vector3(2, 5, -2), leaf.position);
        // Cancels the root's 90° turn, so leaf faces world +z again. Its offset now points along
        // +x: mid at (2, 5, 0) plus 2 * (1, 0, 0) gives (4, 5, 0).
        mid.localRotation = Quaternion.Euler(0, -90, 0);
        Near(new Vector3(0, 0, 1), leaf.forward);

        Near(new Vector3(1, 0, 0), leaf.InverseTransformPoint(leaf.TransformPoint(new Vector3(1, 0, 0))));
        Near(new Vector3(4, 5, 0), leaf.TransformPoint(Vector3.zero));
        Near(new Vector3(4, 5, 0), leaf.position);
        Near(leaf.TransformDirection(Vector3.forward), leaf.forward);
        // A vector takes the scale of 2 with it, whereas the direction above keeps its length of
        // 1.
        Near(new Vector3(0, 0, 2), leaf.TransformVector(Vector3.forward));
        Near(Vector3.forward, leaf.InverseTransformDirection(leaf.forward));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_either_the_world_or_the_local_values(bool worldPositionStays)
    {
        using var engine = new EngineHarness();
        var parent = engine.Object("P").transform;
        parent.position = new Vector3(5, 0, 0);
        parent.localScale = new Vector3(2, 2, 2);
        var child = engine.Object("C").transform;
        child.position = new Vector3(7, 0, 0);
        // Keeping the world values solves for the local ones: position (7 - 5) / 2 = 1 and scale 1
        // / 2 = 0.5. Otherwise the local 7 stays and the world position becomes 5 + 2 * 7 = 19.
        child.SetParent(parent, worldPositionStays);
        if (worldPositionStays)
        {
            Near(new Vector3(7, 0, 0), child.position);
            Near(new Vector3(1, 0, 0), child.localPosition);
            Near(new Vector3(0.5f, 0.5f, 0.5f), child.localScale);
            Near(Vector3.one, child.lossyScale);
        }
        else
        {
            Near(new Vector3(7, 0, 0), child.localPosition);
            Near(new Vector3(19, 0, 0), child.position);
        }
        Assert.Same(parent, child.parent);
        Assert.Same(parent, child.root);
    }

    [Fact]
    public void Siblings_keep_their_order_and_can_be_moved()
    {
        using var engine = new EngineHarness();
        var p = engine.Object("P");
        var names = new[] { "A", "B", "C", "D" };
        foreach (var n in names) engine.Object(n, parent: p);
        // Reads the children anew at each call, in sibling order.
        string Order() => string.Concat(p.transform.Select(t => t.sceneObject.name));

        Assert.Equal("ABCD", Order());
        p.transform.GetChild(3).SetAsFirstSibling();
        Assert.Equal("DABC", Order());
        p.transform.GetChild(0).SetAsLastSibling();
        Assert.Equal("ABCD", Order());
        // The index counts after the child has been taken out: A leaves BCD, and position 2 in
        // that gives BCAD.
        p.transform.GetChild(0).SetSiblingIndex(2);
        Assert.Equal("BCAD", Order());
        // An index past the end is clamped to the last place rather than refused, unlike in
        // GetChild.
        p.transform.GetChild(0).SetSiblingIndex(99);
        Assert.Equal("CADB", Order());
        Assert.Equal(3, p.transform.Find("B")!.GetSiblingIndex());
        Assert.Equal(4, p.transform.childCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => p.transform.GetChild(4));
        p.transform.DetachChildren();
        Assert.Equal(0, p.transform.childCount);
        // Detached children become roots of the scene: P and its four former children.
        Assert.Equal(5, engine.World.ActiveScene.rootCount);
    }

    [Fact]
    public void Cycles_and_dead_parents_are_refused()
    {
        using var engine = new EngineHarness();
        var a = engine.Object("A");
        var b = engine.Object("B", parent: a);
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(a.transform));
        var dead = engine.Object("Dead");
        EngineObject.DestroyImmediate(dead);
        // Assert.Throws wants the exact type, so a dead parent is told apart from a cycle, which
        // gives InvalidOperationException.
        Assert.Throws<ArgumentException>(() => b.transform.SetParent(dead.transform));
        // The refused calls must leave the tree as it was.
        Assert.Same(a.transform, b.transform.parent);
        Assert.True(b.transform.IsChildOf(a.transform));
        Assert.False(a.transform.IsChildOf(b.transform));
    }

    [Fact]
    public void Moves_and_turns_in_own_and_world_axes()
    {
        using var engine = new EngineHarness();
        var t = engine.Object("T").transform;
        t.rotation = Quaternion.Euler(0, 90, 0);
        // Without a space argument the move follows the object's own axes: after the 90° turn its
        // +z is world +x.
        t.Translate(new Vector3(0, 0, 1));
        Near(new Vector3(1, 0, 0), t.position);
        t.Translate(new Vector3(0, 0, 1), Space.World);
        Near(new Vector3(1, 0, 1), t.position);
        t.Rotate(0, 90, 0);
        Near(new Vector3(0, 0, -1), t.forward);
        // Forward is (0, 0, -1) here, and 90° about world x takes -z to +y.
        t.Rotate(new Vector3(1, 0, 0), 90, Space.World);
        Near(new Vector3(0, 1, 0), t.forward);
        t.LookAt(new Vector3(1, 0, 5));
        Near(new Vector3(0, 0, 1), t.forward);
        // Moves the object as well as turning it: about the world's y axis, (1, 0, 1) goes to (1,
        // 0, -1).
        t.RotateAround(Vector3.zero, Vector3.up, 90);
        Near(new Vector3(1, 0, -1), t.position);
        t.localEulerAngles = new Vector3(0, 45, 0);
        Near(new Vector3(0, 45, 0), t.eulerAngles);
    }
}

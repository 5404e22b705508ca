/*
 * Calls AddComponent and Instantiate on objects that are gone or on their way out, then on objects
 * that only look doomed. Make builds a Parent and Target in the test's own harness and brings them
 * to the state named by a string from GoneStates. The theory checks the exceptions, the root count
 * and the outcome one frame later; the other tests cover calls made from inside OnDestroy and
 * cases that must keep working.
 */
using Fernwick.Engine;

namespace Fernwick.Engine.Tests.Core;

/// <summary>Adding to or copying a scene object that is destroyed, being destroyed, or queued to be
/// destroyed at the end of the frame fails with the engine's destroyed-object errors, instead of making
/// something that silently disappears with it.</summary>
public sealed class DestroyedObjectTests
{
    /// <summary>
    /// Each string is also a case label in Make, which has no default: a label renamed only here
    /// would leave Target alive, and the first Throws would fail.
    /// </summary>
    public static TheoryData<string> GoneStates() =>
    [
        "destroyed at once",
        "destroyed by the end of a frame",
        "queued for the end of this frame",
        "child of an object queued for the end of this frame",
    ];

    static SceneObject Make(EngineHarness engine, string state)
    {
        var parent = engine.Object("Parent");
        var target = engine.Object("Target", parent: parent);
        target.AddComponent<Probe>();
        switch (state)
        {
            case "destroyed at once": EngineObject.DestroyImmediate(target); break;
            // Destroy only queues the object, so a frame must run to finish the job; the next case
            // omits that frame to catch Target while it waits.
            case "destroyed by the end of a frame": EngineObject.Destroy(target); engine.Frames(1); break;
            case "queued for the end of this frame": EngineObject.Destroy(target); break;
            // Target itself is not queued here, so the engine has to notice its doomed parent.
            case "child of an object queued for the end of this frame": EngineObject.Destroy(parent); break;
        }
        return target;
    }

    [Theory]
    [MemberData(nameof(GoneStates))]
    public void Adding_and_copying_fail_and_leave_nothing_behind(string state)
    {
        using var engine = new EngineHarness();
        var target = Make(engine, state);
        // When Target no longer yields its probe, a substitute on Holder keeps the variable
        // non-null, and the sceneObject check below skips the component copy.
        var probe = target.GetComponent<Probe>() ?? new SceneObject("Holder").AddComponent<Probe>();
        var host = engine.Object("Host");
        var roots = engine.World.ActiveScene.rootCount;

        var add = Assert.Throws<InvalidOperationException>(() => target.AddComponent<Probe>());
        Assert.Equal("Cannot add Probe to Target: the object is destroyed or being destroyed.", add.Message);
        var copy = Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(target));
        Assert.StartsWith("Cannot instantiate Target: it ", copy.Message);
        if (probe.sceneObject == target)
            Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(probe));
        var under = Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(host, target.transform));
        Assert.Contains("Cannot place a copy of Host under Target: that object is destroyed", under.Message);

        // Compared before the next frame, because a queued Parent would leave the roots during
        // that frame and change the count by itself.
        Assert.Equal(roots, engine.World.ActiveScene.rootCount);
        engine.Frames(1);
        Assert.False(target.IsAlive);
        Assert.True(host.IsAlive);
    }

    [Fact]
    public void An_object_being_destroyed_takes_no_new_component_from_its_destroy_hook()
    {
        using var engine = new EngineHarness();
        var target = engine.Object("Target");
        var hook = target.AddComponent<AddsOnDestroy>();
        EngineObject.DestroyImmediate(target);
        // A null here would fail too, so this also proves that OnDestroy ran.
        Assert.IsType<InvalidOperationException>(hook.addFailure);
        Assert.IsType<ArgumentException>(hook.copyFailure);
    }

    [Fact]
    public void Objects_with_a_delayed_destruction_or_moved_out_of_a_queued_parent_stay_usable()
    {
        using var engine = new EngineHarness();
        var later = engine.Object("Later");
        EngineObject.Destroy(later, 10f);
        Assert.NotNull(later.AddComponent<Probe>());
        Assert.True(EngineObject.Instantiate(later).IsAlive);

        var parent = engine.Object("Parent");
        var child = engine.Object("Child", parent: parent);
        EngineObject.Destroy(parent);
        // Leaving the queued parent before the frame ends is what saves Child.
        child.transform.SetParent(null, false);
        Assert.NotNull(child.AddComponent<Probe>());
        engine.Frames(1);
        Assert.False(parent.IsAlive);
        Assert.True(child.IsAlive);
        Assert.NotNull(child.GetComponent<Probe>());
    }

    sealed class AddsOnDestroy : Behaviour
    {
        /// <summary>
        /// Caught and stored so the first failure does not prevent the second attempt.
        /// </summary>
        public Exception? addFailure, copyFailure;

        protected override void OnDestroy()
        {
            try { sceneObject.AddComponent<Probe>(); }
            catch (Exception e) { addFailure = e; }
            try { EngineObject.Instantiate(sceneObject); }
            catch (Exception e) { copyFailure = e; }
        }
    }
}

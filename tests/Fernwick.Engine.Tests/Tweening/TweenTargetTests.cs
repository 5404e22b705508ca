/*
 * Covers how a TweenRunner finds and controls tweens as a group, by target, by id or all at once,
 * and what ends a tween from outside. Probe supplies the tweened value and logs the callbacks, so
 * tests can check their order as well as the result. The later tests check that a destroyed target
 * or a throwing setter ends its own tween without disturbing others, and that worlds do not
 * advance each other's tweens.
 */
namespace Fernwick.Engine.Tests.Tweening;

public class TweenTargetTests
{
    [Fact]
    public void Tweens_are_found_killed_and_completed_by_target_or_id()
    {
        using var w = new TweenWorld();
        var owner = new object();
        var p = new Probe();
        var q = new Probe();
        var r = new Probe();
        // One tween has the owner as its target and the next has it as its id; a single lookup
        // must find both.
        p.Logged(p.To(1f, 1f).SetTarget(owner), "p");
        q.Logged(q.To(1f, 1f).SetId(owner), "q");
        r.To(1f, 1f).SetTarget("other");
        w.Seconds(0.5f);
        Assert.True(w.Runner.IsTweening(owner));
        var found = new List<Tween>();
        Assert.Equal(2, w.Runner.TweensOf(owner, found));
        Assert.Equal(2, found.Count);

        // Completing jumps to the end value from halfway, whereas the kill below leaves p at 0.5
        // and logs no completion.
        Assert.Equal(1, w.Runner.Complete("other", withCallbacks: false));
        Assert.Equal(1f, r.x);
        Assert.Equal(2, w.Runner.Kill(owner));
        Assert.False(w.Runner.IsTweening(owner));
        Assert.Equal(0.5f, p.x, 5);
        Assert.Equal(["p:start", "p:kill"], p.events);
        Assert.Equal(0, w.Runner.ActiveCount);
    }

    [Fact]
    public void Complete_by_target_runs_completion_callbacks_unless_told_not_to()
    {
        using var w = new TweenWorld();
        var owner = new object();
        var p = new Probe();
        var q = new Probe();
        p.Logged(p.To(1f, 1f).SetTarget(owner), "p");
        // One frame lets the tween start by itself, so its start is logged before Complete is
        // called.
        w.Frames(1);
        w.Runner.Complete(owner);
        Assert.Equal(["p:start", "p:step", "p:complete", "p:kill"], p.events);
        q.Logged(q.To(1f, 1f).SetTarget(owner), "q");
        w.Runner.Complete(owner, withCallbacks: false);
        Assert.Equal(1f, q.x);
        Assert.Equal(["q:kill"], q.events); // not even its start: it completed before it ever played
    }

    [Fact]
    public void Pause_play_and_kill_all()
    {
        using var w = new TweenWorld();
        var p = new Probe();
        var q = new Probe();
        var paused = q.To(1f, 1f).Pause();
        p.To(1f, 1f);
        // The count covers tweens whose state changed: q was already paused, so it is 1. PlayAll
        // then resumes both and returns 2.
        Assert.Equal(1, w.Runner.PauseAll());
        w.Seconds(0.5f);
        Assert.Equal(0f, p.x);
        // A tween can itself be the key of the lookup; alsoPaused decides whether a paused one
        // counts.
        Assert.False(w.Runner.IsTweening(paused, alsoPaused: false));
        Assert.Equal(2, w.Runner.PlayAll());
        w.Seconds(0.5f);
        Assert.Equal(0.5f, p.x, 5);
        Assert.Equal(0.5f, q.x, 5);
        Assert.Equal(2, w.Runner.KillAll());
        Assert.Equal(0, w.Runner.ActiveCount);
    }

    [Fact]
    public void A_destroyed_targets_tweens_die_with_it_without_errors()
    {
        using var w = new TweenWorld();
        using var log = Log.Capture();
        var obj = new SceneObject("mover");
        var transform = obj.transform;
        // Getter and setter both reach into the transform, so the target is what tells the runner
        // that the tween cannot outlive it.
        var alone = Tween.To(() => transform.position, v => transform.position = v, new Vector3(10, 0, 0), 1f)
            .SetTarget(transform);
        var killed = false;
        alone.OnKill(() => killed = true);
        var p = new Probe();
        // The targets differ on purpose: the tween above names the transform, this one the scene
        // object, and destroying the object must end both.
        var inSequence = new Sequence()
            .Append(Tween.To(() => transform.localScale, v => transform.localScale = v, Vector3.one * 2, 0.5f).SetTarget(obj))
            .Join(p.To(1f, 1f));
        w.Seconds(0.25f);
        EngineObject.Destroy(obj);
        // The joined tween has 0.75 s left, so one more second is enough for the sequence to
        // finish.
        w.Seconds(1f);
        Assert.True(killed);
        Assert.False(alone.IsActive);
        Assert.Equal(1f, p.x); // the sequence went on without the dead object's tween
        Assert.False(inSequence.IsActive);
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Empty(log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void A_throwing_setter_kills_its_tween_with_a_logged_error_and_nothing_else()
    {
        using var w = new TweenWorld();
        using var log = Log.Capture();
        var p = new Probe();
        var broken = Tween.To(() => 0f, _ => throw new InvalidOperationException("cannot set"), 1f, 1f);
        p.To(1f, 1f);
        w.Seconds(0.5f);
        Assert.False(broken.IsActive);
        Assert.True(log.Contains(LogLevel.Exception, "cannot set"));
        // Half a second is 32 frames; a single logged exception shows that the setter was not
        // called again after it threw.
        Assert.Single(log.Messages(LogLevel.Exception));
        Assert.Equal(0.5f, p.x, 5);
    }

    [Fact]
    public void Each_world_runs_its_own_tweens()
    {
        using var first = new TweenWorld();
        var p = new Probe();
        p.To(1f, 1f);
        // The second world runs for half a second while the first stands still, so p must still be
        // 0 afterwards.
        using (var second = new TweenWorld())
        {
            var q = new Probe();
            q.To(1f, 1f);
            second.Seconds(0.5f);
            Assert.Equal(0.5f, q.x, 5);
        }
        // Creating the second world took over as the current one, so the first is made current
        // again before it runs on.
        first.driver.World.MakeCurrent();
        Assert.Equal(0f, p.x);
        first.Seconds(0.25f);
        Assert.Equal(0.25f, p.x, 5);
    }
}

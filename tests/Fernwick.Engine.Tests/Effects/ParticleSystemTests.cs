/*
 * Checks a particle system by running it for known lengths of time and comparing counts, positions
 * and states with values worked out by hand. A test opens a scene first, sets up a system, starts
 * it with Play, Emit or Simulate, and moves the clock with scene.Run. Frames of 0.25 s are exact
 * in binary, so sums such as 0.5 s land right on a limit. The second class feeds in extreme
 * settings and checks only that the particle cap holds.
 */
namespace Fernwick.Engine.Tests.Effects;

/// <summary>
/// The expected numbers rest on what EffectScene.Quiet gives: a system that stays stopped until
/// told to play, emits only what the test asks for, and sends particles along +z at 1 unit per
/// second unless startSpeed is changed.
/// </summary>
public class ParticleSystemTests
{
    /// <summary>
    /// With 0.1 s frames a burst at 0.25 s is still ahead after two frames (0.2 s) and behind after
    /// three (0.3 s). Nine frames still give 5, so later frames do not fire it again.
    /// </summary>
    [Theory]
    // burst time, frames run (0.1 s each), particles expected
    [InlineData(0f, 1, 5)]
    [InlineData(0.25f, 2, 0)]
    [InlineData(0.25f, 3, 5)]
    [InlineData(0.25f, 9, 5)]
    public void A_burst_fires_once_in_the_frame_that_reaches_its_time(float at, int frames, int expected)
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.startLifetime = 10f;
        ps.emission.SetBursts([new ParticleSystem.Burst(at, 5f)]);
        ps.Play();
        scene.Run(frames, 0.1f);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void A_looping_system_fires_its_bursts_again_each_cycle_and_repeats_them_within_one()
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.startLifetime = 100f;
        ps.main.duration = 1f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, 2f), new ParticleSystem.Burst(0.5f, 1f, cycleCount: 3, repeatInterval: 0.2f)]);
        ps.Play();
        scene.Run(4, 0.25f); // one cycle: 2 at 0, then 1 at 0.5, 0.7 and 0.9
        // After exactly 1 s the count must be 5, not 7: the burst at 0 s of the next cycle belongs
        // to the next frame, not to the one that ends this cycle.
        Assert.Equal(5, ps.particleCount);
        scene.Run(4, 0.25f); // the second cycle
        Assert.Equal(10, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void The_rate_emits_whole_particles_and_carries_the_rest_to_later_frames()
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.startLifetime = 100f;
        // At 3 per second a 0.25 s frame owes 0.75 of a particle. The second frame brings that to
        // 1.5, emits one and keeps 0.5; after eight frames 2 s times 3 gives 6, with nothing lost
        // to rounding.
        ps.emission.rateOverTime = 3f;
        ps.Play();
        scene.Run(1, 0.25f); // 0.75 owed
        Assert.Equal(0, ps.particleCount);
        scene.Run(1, 0.25f); // 1.5
        Assert.Equal(1, ps.particleCount);
        scene.Run(6, 0.25f); // 2 s in all
        Assert.Equal(6, ps.particleCount);
    }

    [Fact]
    public void A_one_shot_system_plays_until_its_last_particle_dies_and_then_runs_its_stop_action()
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.main.startLifetime = 1f;
        ps.main.stopAction = ParticleSystemStopAction.Destroy;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, 3f)]);
        ps.Play();

        scene.Run(3, 0.25f); // emission is over at 0.5 s, the particles live on
        // At 0.75 s the 0.5 s cycle is over, so isEmitting is false, yet isPlaying stays true
        // while particles live. This differs from a call to Stop, which makes isPlaying false at
        // once.
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Assert.Equal(3, ps.particleCount);
        scene.Run(2, 0.25f); // they die at 1 s
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        Assert.False(ps.sceneObject.IsAlive);
    }

    [Fact]
    public void The_start_delay_holds_the_first_cycle_back_and_a_finished_one_shot_plays_again_from_its_start()
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.loop = false;
        ps.main.duration = 0.5f;
        ps.main.startDelay = 0.5f;
        ps.main.startLifetime = 0.25f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0.1f, 2f)]);
        ps.Play();
        var counts = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            scene.Run(1, 0.25f);
            counts.Add(ps.particleCount);
        }
        // 0.25, 0.5: delayed; 0.75: the burst 0.1 s into the cycle; 1.0: those particles died.
        Assert.Equal([0, 0, 2, 0], counts);
        scene.Run(1, 0.25f);
        Assert.True(ps.isStopped);

        // Playing again must go through the 0.5 s delay once more: three frames reach 0.75 s,
        // which is 0.25 s into the new cycle and past the burst at 0.1 s.
        ps.Play();
        scene.Run(3, 0.25f);
        Assert.Equal(2, ps.particleCount);
    }

    [Fact]
    public void Stopping_lets_the_particles_live_out_their_lives_and_stopping_with_clear_removes_them()
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.startLifetime = 1f;
        ps.emission.rateOverTime = 10f;
        ps.Play();
        scene.Run(2, 0.25f);
        var alive = ps.particleCount;
        Assert.True(alive > 0);

        // Stop ends emission only. While particles are still alive the system is neither playing
        // nor stopped; isStopped turns true once they have died.
        ps.Stop();
        Assert.False(ps.isPlaying);
        Assert.False(ps.isStopped);
        scene.Run(1, 0.25f);
        Assert.Equal(alive, ps.particleCount); // nothing new, nothing dead yet
        scene.Run(4, 0.25f);
        Assert.True(ps.isStopped);

        ps.Play();
        scene.Run(2, 0.25f);
        Assert.True(ps.particleCount > 0);
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void A_paused_system_holds_still_until_played_again()
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.startLifetime = 10f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, 1f)]);
        ps.Play();
        scene.Run(1, 0.25f);
        ps.Pause();
        var before = EffectScene.Particles(ps)[0].position;
        scene.Run(4, 0.25f);
        Assert.True(ps.isPaused);
        Assert.False(ps.isPlaying);
        Assert.Equal(before, EffectScene.Particles(ps)[0].position);
        ps.Play();
        scene.Run(1, 0.25f);
        Assert.True(EffectScene.Particles(ps)[0].position.z > before.z);
    }

    [Fact]
    public void Simulate_advances_at_once_in_fixed_steps_and_leaves_the_system_paused()
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.startLifetime = 10f;
        ps.main.startSpeed = 2f;
        ps.main.gravityModifier = 1f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, 1f)]);

        // Simulate needs no scene.Run: it cuts 1 s into 50 steps of 0.02 s. The particle moves in
        // 49 of them, or 0.98 s, so z is 2 times 0.98 = 1.96 and 10 - 0.98 = 9.02 s of life
        // remain. Gravity acts on y, which leaves z a plain measure of time.
        ps.Simulate(1f);
        Assert.True(ps.isPaused);
        Assert.Equal(1f, ps.time, 4);
        var p = EffectScene.Particles(ps).Single();
        // Made at the end of the first step, then moved for the 49 steps after it.
        Assert.Equal(2f * 0.98f, p.position.z, 4);
        Assert.Equal(-9.81f * 0.98f, p.velocity.y, 3);
        Assert.Equal(9.02f, p.remainingLifetime, 3);

        // Without a restart the clock goes on from 1 s to 1.5 s, and the same particle has now
        // moved for 1.48 s, giving z = 2.96. Single would fail if the burst had fired again.
        ps.Simulate(0.5f, restart: false);
        Assert.Equal(1.5f, ps.time, 4);
        Assert.Equal(2f * 1.48f, EffectScene.Particles(ps).Single().position.z, 4);

        // The old particle is dropped and time begins at zero: 0.1 s is five steps, four of them
        // moving, so z = 2 times 0.08 = 0.16.
        ps.Simulate(0.1f); // restarts
        Assert.Equal(2f * 0.08f, EffectScene.Particles(ps).Single().position.z, 4);
    }

    [Fact]
    public void Local_particles_move_with_the_emitter_and_world_particles_stay_behind()
    {
        using var scene = new EffectScene();
        var local = EffectScene.Quiet("Local");
        var world = EffectScene.Quiet("World");
        world.main.simulationSpace = ParticleSystemSimulationSpace.World;
        foreach (var ps in new[] { local, world })
        {
            ps.main.startSpeed = 0f;
            ps.main.startLifetime = 10f;
            ps.transform.position = new Vector3(1f, 0f, 0f);
            ps.Emit(1);
            ps.transform.position = new Vector3(5f, 0f, 0f);
        }
        // A local position is relative to the emitter and stays zero; a world position keeps the x
        // = 1 where it was emitted. The bounds below are in world space for both, so the local one
        // must follow the emitter to x = 5.
        Assert.Equal(Vector3.zero, EffectScene.Particles(local)[0].position);
        Assert.Equal(new Vector3(1f, 0f, 0f), EffectScene.Particles(world)[0].position);

        scene.Ortho(new Vector3(0f, 0f, -10f), size: 10f);
        var localRenderer = local.sceneObject.AddComponent<ParticleSystemRenderer>();
        var worldRenderer = world.sceneObject.AddComponent<ParticleSystemRenderer>();
        scene.Build();
        Assert.Equal(5f, localRenderer.bounds.center.x, 4);
        Assert.Equal(1f, worldRenderer.bounds.center.x, 4);
    }

    [Fact]
    public void Simulation_speed_and_unscaled_time_set_how_fast_a_system_runs()
    {
        using var scene = new EffectScene();
        var fast = EffectScene.Quiet("Fast");
        fast.main.simulationSpeed = 2f;
        var unscaled = EffectScene.Quiet("Unscaled");
        unscaled.main.useUnscaledTime = true;
        var scaled = EffectScene.Quiet("Scaled");
        foreach (var ps in new[] { fast, unscaled, scaled })
        {
            ps.main.startLifetime = 100f;
            // Emitting before Play means the particle moves from the first frame on, so its z
            // equals the simulated seconds: 0.5 s of frames at speed 2 gives 1.
            ps.Emit(1);
            ps.Play();
        }
        scene.Run(2, 0.25f);
        Assert.Equal(1f, EffectScene.Particles(fast)[0].position.z, 4);
        Assert.Equal(0.5f, EffectScene.Particles(scaled)[0].position.z, 4);

        // A time scale of 0 freezes scaled systems, so the scaled particle stays at 0.5, while the
        // unscaled one gains another 0.5 s from the same two frames and reaches 1.
        Time.timeScale = 0f;
        scene.Run(2, 0.25f);
        Assert.Equal(0.5f, EffectScene.Particles(scaled)[0].position.z, 4);
        Assert.Equal(1f, EffectScene.Particles(unscaled)[0].position.z, 4);
    }

    [Fact]
    public void The_same_seed_repeats_a_run_and_another_seed_gives_another()
    {
        using var scene = new EffectScene();
        // Builds and runs one system per call. The seed is set before Simulate makes the
        // particles, so it governs their random place, speed and size.
        ParticleSystem Random(uint seed)
        {
            var ps = EffectScene.Quiet();
            ps.shape.enabled = true;
            ps.shape.shapeType = ParticleSystemShapeType.Sphere;
            ps.main.startSpeed = new ParticleSystem.MinMaxCurve(1f, 3f);
            ps.main.startSize = new ParticleSystem.MinMaxCurve(0.5f, 2f);
            ps.emission.SetBursts([new ParticleSystem.Burst(0f, 20f)]);
            ps.randomSeed = seed;
            ps.Simulate(0.5f);
            return ps;
        }
        var a = EffectScene.Particles(Random(42));
        var b = EffectScene.Particles(Random(42));
        var c = EffectScene.Particles(Random(43));
        Assert.Equal(a.Select(p => (p.position, p.startSize)), b.Select(p => (p.position, p.startSize)));
        Assert.NotEqual(a.Select(p => p.position), c.Select(p => p.position));
        Assert.All(a, p => Assert.InRange(p.startSize, 0.5f, 2f));
    }

    public static TheoryData<ParticleSystemShapeType, float, float> Shapes => new()
    {
        { ParticleSystemShapeType.Sphere, 0f, 0f },
        { ParticleSystemShapeType.Sphere, 2f, 0f },
        { ParticleSystemShapeType.Circle, 2f, 0f },
        { ParticleSystemShapeType.Cone, 0f, 0f },
        { ParticleSystemShapeType.Cone, 1f, 30f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_place_particles_inside_them_and_send_them_the_way_the_shape_says(ParticleSystemShapeType type, float radius, float angle)
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.shape.enabled = true;
        ps.shape.shapeType = type;
        ps.shape.radius = radius;
        ps.shape.angle = angle;
        ps.main.startSpeed = 3f;
        ps.main.startLifetime = 10f;
        ps.Emit(50);
        var particles = EffectScene.Particles(ps);
        Assert.Equal(50, particles.Length);
        foreach (var p in particles)
        {
            Assert.Equal(3f, p.velocity.magnitude, 3);
            Assert.True(p.position.magnitude <= radius + 1e-4f, $"{p.position} lies outside radius {radius}");
            var direction = p.velocity.normalized;
            switch (type)
            {
                case ParticleSystemShapeType.Circle:
                    Assert.Equal(0f, p.position.z);
                    Assert.Equal(0f, direction.z, 4);
                    // Outwards from the centre.
                    Assert.True(Vector3.Dot(direction, p.position) >= -1e-4f);
                    break;
                // The base of the cone is a disc at z = 0 and its axis is forward (+z). At angle 0
                // the directions must be forward itself, with 0.01 degree allowed for rounding.
                case ParticleSystemShapeType.Cone:
                    Assert.Equal(0f, p.position.z);
                    Assert.True(Vector3.Angle(Vector3.forward, direction) <= angle + 0.01f, $"{direction} leaves the {angle} degree cone");
                    break;
                // At radius 0 the particles start at the centre, where no direction counts as
                // outwards, so that case is left to the check after the loop.
                case ParticleSystemShapeType.Sphere when radius > 0f:
                    Assert.True(Vector3.Dot(direction, p.position) >= 0f);
                    break;
            }
        }
        // A point sends its particles every way.
        if (type == ParticleSystemShapeType.Sphere && radius == 0f)
            Assert.Contains(particles, p => p.velocity.z < 0f);
    }

    [Fact]
    public void Emission_stops_at_the_particle_cap()
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.maxParticles = 4;
        ps.main.startLifetime = 10f;
        ps.emission.SetBursts([new ParticleSystem.Burst(0f, 10f)]);
        ps.Play();
        scene.Run(1, 0.1f);
        Assert.Equal(4, ps.particleCount);
        ps.Emit(3);
        Assert.Equal(4, ps.particleCount);
    }

    [Fact]
    public void Play_stop_pause_and_clear_reach_child_systems_unless_told_otherwise()
    {
        using var scene = new EffectScene();
        var parent = EffectScene.Quiet("Parent");
        var child = EffectScene.Quiet("Child", parent.sceneObject);
        parent.Play(withChildren: false);
        Assert.True(parent.isPlaying);
        Assert.True(child.isStopped);
        parent.Play();
        Assert.True(child.isPlaying);
        parent.Pause();
        Assert.True(child.isPaused);
        // Gives the child something to lose, even while paused, so that a Clear which leaves
        // children out can be told from one that reaches them.
        child.Emit(2);
        parent.Clear(withChildren: false);
        Assert.Equal(2, child.particleCount);
        parent.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(child.isStopped);
        Assert.Equal(0, child.particleCount);
    }

    [Fact]
    public void Play_on_awake_starts_a_system_each_time_its_object_is_enabled_and_disabling_clears_it()
    {
        using var scene = new EffectScene();
        var o = new SceneObject("Auto");
        // Adding the component to an active object enables it at once, so isPlaying is already
        // true before any frame has run.
        var ps = o.AddComponent<ParticleSystem>();
        ps.shape.enabled = false;
        ps.emission.rateOverTime = 40f;
        Assert.True(ps.isPlaying);
        scene.Run(4, 0.25f);
        Assert.True(ps.particleCount > 0);
        o.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
        o.SetActive(true);
        Assert.True(ps.isPlaying);
        Assert.Equal(0f, ps.time);
    }

    [Fact]
    public void The_multipliers_read_and_scale_the_start_values()
    {
        var main = new ParticleSystem.MainModule { startSpeed = new ParticleSystem.MinMaxCurve(1f, 4f), startLifetime = 2f };
        // The multiplier of a range reads its upper end, here 4. Writing 8 scales both ends by 8 /
        // 4 = 2, so 1 to 4 becomes 2 to 8; a constant of 2 simply becomes 3.
        Assert.Equal(4f, main.startSpeedMultiplier);
        main.startSpeedMultiplier = 8f;
        Assert.Equal((2f, 8f), (main.startSpeed.constantMin, main.startSpeed.constantMax));
        main.startLifetimeMultiplier = 3f;
        Assert.Equal(3f, main.startLifetime.Evaluate(0.5f));
    }

    [Fact]
    public void Too_many_bursts_are_cut_to_the_limit_with_an_error()
    {
        using var log = Log.Capture();
        var emission = new ParticleSystem.EmissionModule();
        emission.SetBursts(Enumerable.Range(0, ParticleSystem.EmissionModule.MaxBursts + 5).Select(i => new ParticleSystem.Burst(i * 0.01f, 1f)).ToArray());
        Assert.Equal(ParticleSystem.EmissionModule.MaxBursts, emission.burstCount);
        Assert.True(log.Contains(LogLevel.Error, "at most"));
    }
}

public class ParticleSystemLimitTests
{
    /// <summary>
    /// These strings choose the case in the switch below, so a new one needs a case with the same
    /// text.
    /// </summary>
    public static TheoryData<string> Hostile => new() { "huge emit", "huge burst", "tiny cycle, long simulation", "burst repeating without end", "not a number" };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Settings_from_outside_never_run_away_and_the_particle_cap_holds(string what)
    {
        using var scene = new EffectScene();
        var ps = EffectScene.Quiet();
        ps.main.maxParticles = 50;
        ps.main.startLifetime = 1e6f;
        switch (what)
        {
            case "huge emit":
                ps.Emit(int.MaxValue);
                break;
            case "huge burst":
                ps.emission.SetBursts([new ParticleSystem.Burst(0f, 2e9f)]);
                ps.Simulate(0.1f);
                break;
            case "tiny cycle, long simulation":
                // Going through the cycles one by one would mean 1e9 / 1e-20 = 1e29 of them, so
                // the call can return only if its work is bounded some other way.
                ps.main.duration = 1e-20f;
                ps.emission.SetBursts([new ParticleSystem.Burst(0f, 1f)]);
                ps.Simulate(1e9f);
                break;
            case "burst repeating without end":
                ps.main.duration = 1e6f;
                // An interval of 0 never moves the next repeat forward in time, and a burst of 0
                // particles never fills the cap, so neither can end the repeating.
                ps.emission.SetBursts([new ParticleSystem.Burst(0f, 0f, cycleCount: 0, repeatInterval: 0f)]);
                ps.Simulate(1e9f);
                break;
            case "not a number":
                // Comparisons such as x <= 0 are false for NaN, so a plain range check lets it
                // through. Both ways of moving time are tried: frames after Play, and a NaN length
                // given to Simulate.
                ps.main.startLifetime = float.NaN;
                ps.main.duration = float.NaN;
                ps.emission.rateOverTime = float.NaN;
                ps.emission.SetBursts([new ParticleSystem.Burst(float.NaN, float.NaN)]);
                ps.Play();
                scene.Run(3, 0.1f);
                ps.Simulate(float.NaN);
                break;
        }
        Assert.InRange(ps.particleCount, 0, 50);
    }
}

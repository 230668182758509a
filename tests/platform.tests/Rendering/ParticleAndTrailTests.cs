/*
 * Exercises ParticleSystem and TrailRenderer by letting time pass and checking counts, ages and
 * velocities. Particle tests mostly call Simulate with chosen steps, so the expected numbers
 * follow from rate, lifetime and duration. Trails advance with engine frames, as does the
 * allocation test, which compares the bytes allocated on the current thread before and after.
 */
using System.Numerics;
using Updraft.Platform.Core;
using Updraft.Platform.Rendering;

namespace Updraft.Platform.Tests.Rendering;

/// <summary>
/// xUnit runs the test classes of one collection one after another, not in parallel.
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class ParticleAndTrailTests : EngineTest
{
    /// <summary>
    /// Applies the settings while the object is inactive. Activating it starts the system without a
    /// call to Play, so settings made afterwards would miss the start.
    /// </summary>
    private static ParticleSystem Emitter(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup?.Invoke(ps);
        go.SetActive(true);
        return ps;
    }

    [Fact]
    public void The_pool_caps_live_particles_and_recycles_dead_ones()
    {
        // 1000 a second is about 16 particles in a 1/60 s step, more than the pool of 10 holds, so
        // the first step fills it.
        var ps = Emitter(p => { p.maxParticles = 10; p.rateOverTime = 1000; p.startLifetime = 0.1f; });
        Assert.True(ps.isPlaying);
        for (int i = 0; i < 5; i++) { ps.Simulate(1f / 60f); Assert.InRange(ps.particleCount, 0, 10); }
        Assert.Equal(10, ps.particleCount);

        ps.Stop();
        Assert.False(ps.isEmitting);
        // All ten were born in the first frame (the pool was full after it): 5/60 s old now.
        ps.Simulate(0.01f);
        // Age is now 5/60 + 0.01 = 0.093 s, just under the lifetime of 0.1, so stopping must not
        // remove live particles.
        Assert.Equal(10, ps.particleCount);
        ps.Simulate(0.2f);
        Assert.Equal(0, ps.particleCount);

        // Setting this flag gets a stopped system emitting again, unlike the emission.enabled
        // switch tested further down.
        ps.emitting = true;
        ps.Simulate(1f / 60f);
        Assert.True(ps.particleCount > 0);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    private sealed class Mover : Component
    {
        protected internal override void Update() => transform.position += new Vector3(0.5f, 0, 0);
    }

    [Fact]
    public void Steady_emission_and_a_moving_trail_allocate_nothing_per_frame()
    {
        // 600 a second living 0.05 s keeps about 30 alive, under the cap of 64, so births and
        // deaths go on throughout the measured frames.
        var ps = Emitter(p => { p.maxParticles = 64; p.rateOverTime = 600; p.startLifetime = 0.05f; p.gravityModifier = 1; });
        var go = new GameObject("t");
        go.AddComponent<Mover>();
        go.AddComponent<TrailRenderer>().time = 0.2f;
        // Warm-up: buffers that grow with use must reach their full size before the count starts,
        // or their growth would be measured as a steady cost.
        Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(ps.particleCount > 0);
    }

    [Fact]
    public void Burst_cone_and_gravity_shape_the_particles()
    {
        GameRandom.InitState(7);
        var ps = Emitter(p =>
        {
            p.rateOverTime = 0; p.burstCount = 50; p.shapeAngle = 20; p.startSpeed = 4; p.startLifetime = 5;
        });
        ps.transform.rotation = MathUtil.FromEuler(-90, 0, 0); // forward = up
        // Activation already started the system facing the old way, so it is emptied and restarted
        // to fire the burst along the new direction.
        ps.Clear();
        ps.Stop();
        ps.Play();
        // The burst is out as soon as Play returns, with no Simulate in between.
        Assert.Equal(50, ps.particleCount);
        // The smallest allowed cosine of the angle to the cone's axis, lowered slightly for
        // rounding.
        float cos20 = MathF.Cos(20f * MathUtil.Deg2Rad) - 1e-4f;
        foreach (var p in ps.particles)
            Assert.True(Vector3.Dot(Vector3.Normalize(p.velocity), Vector3.UnitY) >= cos20, $"{p.velocity}");

        ps.gravityModifier = 1;
        float vy = ps.particles[0].velocity.Y;
        // The lifetime of 5 s keeps the first particle alive over this step, so index 0 is the
        // same one before and after.
        ps.Simulate(0.5f);
        Assert.Equal(vy - 9.81f * 0.5f, ps.particles[0].velocity.Y, 3);
    }

    [Fact]
    public void A_non_looping_system_stops_emitting_after_its_duration_and_then_stops_playing()
    {
        var ps = Emitter(p => { p.looping = false; p.duration = 0.5f; p.rateOverTime = 20; p.startLifetime = 0.2f; });
        ps.Simulate(0.4f);
        Assert.True(ps.isEmitting);
        ps.Simulate(0.2f);
        Assert.False(ps.isEmitting);
        // The last particles are born by 0.5 s and live 0.2 s, so none is left at 0.9 s.
        ps.Simulate(0.3f);
        Frames(1);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void The_emission_switch_pauses_new_particles_without_stopping_the_system()
    {
        var ps = Emitter(p => { p.rateOverTime = 60; p.startLifetime = 0.1f; });
        var em = ps.emission;
        // The same object comes back on a second read, so a reference kept by the caller goes on
        // controlling the system.
        Assert.Same(em, ps.emission);
        em.enabled = false;
        ps.Simulate(0.5f);
        Assert.Equal(0, ps.particleCount);
        Frames(1);
        Assert.True(ps.isPlaying);            // switched off, not stopped
        Assert.False(ps.isEmitting);

        em.enabled = true;
        ps.Simulate(0.1f);
        // 60 a second for 0.1 s gives 6. The half second spent switched off must not be made up
        // for, as that would add up to 30 more.
        Assert.Equal(6, ps.particleCount);

        ps.Stop();
        em.enabled = true;                    // the switch alone does not restart a stopped system
        ps.Simulate(0.2f);
        Frames(1);
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void A_trail_lays_points_by_distance_and_ages_them_out()
    {
        var trail = new GameObject("t").AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 1f;
        Frames(1);
        Assert.Equal(1, trail.positionCount);

        trail.transform.position = new Vector3(0.5f, 0, 0);
        Frames(1);
        Assert.Equal(1, trail.positionCount);          // moved less than the minimum
        // The head follows the object even when no point is laid.
        Assert.Equal(new Vector3(0.5f, 0, 0), trail.headPosition);

        // Each frame moves the object on by the minimum distance of 1 or, the first time, reaches
        // 1 from the point at 0, so one point is laid per frame.
        for (int i = 1; i <= 100; i++) { trail.transform.position = new Vector3(i, 0, 0); Frames(1); }
        // Far more than the ring's first capacity were laid; only the last half second remains, oldest first.
        Assert.InRange(trail.positionCount, 29, 32);
        Assert.True(trail.GetPosition(0).X < trail.GetPosition(trail.positionCount - 1).X);
        Assert.Equal(100f, trail.GetPosition(trail.positionCount - 1).X);
        Assert.InRange(trail.GetAge(0), 0.45f, 0.5f);

        // The jump to x = 200 must lay nothing now, and 40 frames outlast the trail's half second,
        // so the points already laid run out.
        trail.emitting = false;
        trail.transform.position = new Vector3(200, 0, 0);
        Frames(40);
        Assert.Equal(0, trail.positionCount);
    }
}

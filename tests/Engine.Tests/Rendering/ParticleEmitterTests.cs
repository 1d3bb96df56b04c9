/*
 * Runs particle emitters in a world stepped at a fixed 60 frames a second, and checks pool size,
 * time scaling, one-shot playback, stopping and launch direction. MakeEmitter gives a test its
 * emitter with a fixed seed and applies the settings before any frame has run, because a burst
 * leaves on the first step after that. The tests then advance the world and read AliveCount,
 * Particles and the playing flags.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

public sealed class ParticleEmitterTests
{
    private const float Dt = 1f / 60f;

    private static ParticleEmitter MakeEmitter(World world, Action<ParticleEmitter>? setup = null)
    {
        var e = world.CreateEntity("fx");
        var em = e.AddComponent<ParticleEmitter>();
        em.SetSeed(7);
        setup?.Invoke(em);
        return em;
    }

    [Fact]
    public void SteadyEmissionKeepsThePoolFull()
    {
        var world = new World();
        var emitters = new[]
        {
            ParticlePresets.Smoke(MakeEmitter(world)),
            ParticlePresets.Bubbles(MakeEmitter(world)),
            MakeEmitter(world, e => { e.EmissionRate = 500f; e.MaxParticles = 100; e.Lifetime = 1f; }), // always full
        };
        world.RunFrames(400, Dt); // warm-up: pools reach their steady size, code is compiled

        world.RunFrames(300, Dt);

        Assert.All(emitters, e => Assert.True(e.AliveCount > 0));
        // At 500 a second and a life of 1 s about 500 particles would be alive, so the cap of 100
        // decides the count.
        Assert.Equal(100, emitters[2].AliveCount);
    }

    [Fact]
    public void TimeScaleZeroFreezesParticlesAndEmission()
    {
        var world = new World();
        var em = MakeEmitter(world, e => { e.EmissionRate = 30f; e.Gravity = new Vector3(0, -9.8f, 0); });
        world.RunFrames(30, Dt);
        var count = em.AliveCount;
        var first = em.Particles[0];
        Assert.True(count > 0);

        // The world object is also the key of this request: ReleaseScale below must get the same
        // object to lift it.
        world.Time.RequestScale(world, 0f);
        world.RunFrames(120, Dt);

        Assert.Equal(count, em.AliveCount);
        Assert.Equal(first.Position, em.Particles[0].Position);
        Assert.Equal(first.Age, em.Particles[0].Age);

        world.Time.ReleaseScale(world);
        world.RunFrames(2, Dt);
        Assert.NotEqual(first.Position, em.Particles[0].Position);
    }

    [Fact]
    public void PresetAppliedRightAfterAddComponentIsTheOneThatPlays()
    {
        var world = new World();
        // The preset is applied after the component exists, so the emitter must hold its burst
        // back until the first step to play these settings.
        var em = ParticlePresets.Explosion(MakeEmitter(world));
        Assert.True(em.IsPlaying); // waiting for its first frame
        world.Step(Dt);
        Assert.Equal(em.Burst, em.AliveCount);
    }

    [Fact]
    public void OneShotEmitterStopsAfterItsDurationAndItsLastParticle()
    {
        var world = new World();
        var em = MakeEmitter(world, e =>
        {
            e.Loop = false;
            e.Duration = 0.5f;
            e.EmissionRate = 20f;
            e.Burst = 5;
            e.Lifetime = 1f;
        });
        // 31 frames are about 0.517 s. Emission at 20 a second over 0.5 s gives 10, with the burst
        // 15; the lower bound of 14 allows for rounding at the last one.
        world.RunFrames(31, Dt); // just past 0.5 s: 5 burst + 10 emitted, none dead yet
        Assert.InRange(em.AliveCount, 14, 15);
        Assert.False(em.IsEmitting);
        Assert.True(em.IsPlaying);

        // 101 frames in all are about 1.68 s, past the last possible birth at 0.5 s plus the 1 s
        // lifetime.
        world.RunFrames(70, Dt);
        Assert.Equal(0, em.AliveCount);
        Assert.False(em.IsPlaying);

        // Playing again starts over with the burst of 5. One frame at 20 a second adds a third of
        // a particle, hence at most one more.
        em.Play();
        world.Step(Dt);
        Assert.True(em.IsPlaying);
        Assert.InRange(em.AliveCount, 5, 6);
    }

    [Fact]
    public void PoolCapsTheLiveCountAndStopClearWorks()
    {
        var world = new World();
        var em = MakeEmitter(world, e => { e.MaxParticles = 8; e.Burst = 50; e.EmissionRate = 100f; });
        world.RunFrames(10, Dt);
        Assert.Equal(8, em.AliveCount);

        em.Stop();
        Assert.False(em.IsPlaying);
        Assert.Equal(8, em.AliveCount); // live particles finish their lives
        em.Stop(clear: true);
        Assert.Equal(0, em.AliveCount);

        em.Play();
        em.Entity.SetActive(false); // disabling clears, as a hidden effect should not reappear mid-flight
        Assert.Equal(0, em.AliveCount);
        // A disabled emitter must also leave the list that drawing reads.
        Assert.DoesNotContain(em, world.Render.ParticleEmitters);
    }

    [Fact]
    public void ParticlesLeaveInsideTheSpreadConeAndFallUnderGravity()
    {
        var world = new World();
        var em = MakeEmitter(world, e =>
        {
            e.Burst = 200;
            e.MaxParticles = 200;
            e.EmissionRate = 0f;
            e.SpreadAngle = 20f;
            e.StartSpeed = 5f;
            e.Lifetime = 10f;
        });
        // Turned before the first step, since the burst takes the direction the emitter faces on
        // that step.
        em.Transform.EulerAngles = new Vector3(0, 90, 0); // forward is +X
        world.Step(Dt);
        foreach (var p in em.Particles)
            Assert.True(MathUtil.Angle(Vector3.UnitX, p.Velocity) <= 20.01f, $"velocity {p.Velocity} outside the cone");

        var drop = MakeEmitter(world, e =>
        {
            e.Burst = 1;
            e.EmissionRate = 0f;
            e.StartSpeed = 0f;
            e.Lifetime = 10f;
            e.Gravity = new Vector3(0, -10f, 0);
        });
        // Stepping velocity before position for 60 frames gives -10 / 3600 * (60 * 61 / 2), about
        // -5.08; with 59 moves it is about -4.92. The range admits both.
        world.RunFrames(60, Dt); // one second of fall: y near -5 (the integration adds a small step error)
        Assert.InRange(drop.Particles[0].Position.Y, -5.2f, -4.9f);
    }
}

/*
 * Checks the promises WeaponPool makes to its callers: spent copies are deactivated and handed out
 * again, prewarmed ones are used before new ones are built, and a copy may ask for its own return
 * while being enabled. PoolWorld supplies a world with a started pool, and CreatedCount tells a
 * reused copy from a new one. TimedShell is a probe that records whether the pool already owned it
 * in its create and enable steps.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;

namespace DeepStrike.Game.Tests.Weapons;

[Collection("Game statics")]
public sealed class WeaponPoolTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The step after the build lets the pool start before any test uses it.
    /// </summary>
    private static (World World, WeaponPool Pool) PoolWorld()
    {
        var world = new World();
        WeaponPool pool = null!;
        world.Build(() => pool = world.CreateEntity("Pool").AddComponent<WeaponPool>());
        world.Step(Dt);
        return (world, pool);
    }

    [Fact]
    public void APooledBlastOutlivesItsFirstUseAndBurstsAgainWhereItIsSpawned()
    {
        var (world, pool) = PoolWorld();
        var first = WeaponPool.SpawnTimed(world, pool, WeaponContent.AirBlastTemplate, new Vector3(1, 0, 0), Quaternion.Identity, jetPlane.BlastLifetime);
        // Runs half a second past the blast's lifetime, so that its return is certain to have
        // happened.
        world.RunFrames((int)(jetPlane.BlastLifetime / Dt) + 30);
        Assert.True(first.IsAlive, "a blast owned by the pool must be put back, not destroyed");
        Assert.False(first.ActiveSelf);

        var again = WeaponPool.SpawnTimed(world, pool, WeaponContent.AirBlastTemplate, new Vector3(40, 0, 5), Quaternion.Identity, jetPlane.BlastLifetime);
        Assert.Same(first, again);
        world.RunFrames(3);
        Assert.Equal(new Vector3(40, 0, 5), again.Transform.Position);
        // Three frames after reuse there must be live particles, so the emitter has to restart
        // when its object is shown again and not only when it is first created.
        Assert.True(again.GetComponent<ParticleEmitter>()!.AliveCount > 0);
    }

    [Fact]
    public void PrewarmedCopiesServeTheFirstSpawnsWithoutBuildingMore()
    {
        var (world, pool) = PoolWorld();
        pool.Prewarm(WeaponContent.AirBlastTemplate, 3);
        // Read after prewarming, so the three prewarmed copies are already counted. None is
        // released in the loop, so the fourth spawn finds no free copy and must build one.
        var built = pool.CreatedCount;
        for (var i = 0; i < 3; i++)
            pool.Spawn(WeaponContent.AirBlastTemplate, new Vector3(i, 0, 0), Quaternion.Identity);
        Assert.Equal(built, pool.CreatedCount);
        pool.Spawn(WeaponContent.AirBlastTemplate, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(built + 1, pool.CreatedCount);
    }

    /// <summary>Asks, in its create and enable steps, to be handed back after a second, as a battery's
    /// shell does; notes whether the pool owned it by then.</summary>
    private sealed class TimedShell : Component
    {
        public bool OwnedWhenCreated;
        public bool OwnedWhenEnabled;

        /// <summary>
        /// With no pool in the world this gives false rather than failing.
        /// </summary>
        protected override void OnCreate() => OwnedWhenCreated = WeaponPool.For(World)?.Owns(Entity) ?? false;

        protected override void OnEnable()
        {
            var pool = WeaponPool.For(World);
            OwnedWhenEnabled = pool?.Owns(Entity) ?? false;
            // ReleaseAfter returns false for an entity the pool does not own. The shell is then
            // destroyed after the same second, so a copy the pool had not yet claimed would end up
            // dead, which the test below detects.
            if (pool is null || !pool.ReleaseAfter(Entity, 1f)) World.Destroy(Entity, 1f);
        }
    }

    private static readonly Template s_timedShell = new("TimedShell", e => e.AddComponent<TimedShell>());

    /// <summary>
    /// The three ways a copy can reach the use under test: built by that spawn, returned from an
    /// earlier use, or made ahead by Prewarm.
    /// </summary>
    public enum Copy { New, Reused, Prewarmed }

    // A copy that asks for its own return in its enable step is returned after its time on every
    // use: the pool owns it and has counted the use before the step runs.
    [Theory]
    [InlineData(Copy.New)]
    [InlineData(Copy.Reused)]
    [InlineData(Copy.Prewarmed)]
    public void ACopyThatAsksForItsReturnWhenShownIsReturnedOnEveryUse(Copy copy)
    {
        var (world, pool) = PoolWorld();
        if (copy == Copy.Prewarmed) pool.Prewarm(s_timedShell, 1);
        if (copy == Copy.Reused)
        {
            pool.Spawn(s_timedShell, Vector3.Zero, Quaternion.Identity);
            // 90 frames are 1.5 s, past the one-second return, so the copy is free again before
            // the count is read.
            world.RunFrames(90);
        }
        var built = pool.CreatedCount;
        var shell = pool.Spawn(s_timedShell, new Vector3(3, 0, 0), Quaternion.Identity);
        var script = shell.GetComponent<TimedShell>()!;
        Assert.True(script.OwnedWhenEnabled);
        // Checked for a new copy alone, because in the other cases the create step ran before this
        // spawn.
        if (copy == Copy.New) Assert.True(script.OwnedWhenCreated);
        Assert.Equal(copy == Copy.New ? built + 1 : built, pool.CreatedCount);

        world.RunFrames(90);
        Assert.True(shell.IsAlive, "a copy the pool owns is handed back, not destroyed");
        Assert.False(shell.ActiveSelf, "handed back after its second");
        Assert.Equal(1, pool.FreeCount(s_timedShell));
        // Getting the same object back proves that the return made it usable again, not merely
        // hidden.
        Assert.Same(shell, pool.Spawn(s_timedShell, Vector3.Zero, Quaternion.Identity));
    }
}

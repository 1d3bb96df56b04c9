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
        world.RunFrames((int)(jetPlane.BlastLifetime / Dt) + 30);
        Assert.True(first.IsAlive, "a blast owned by the pool must be put back, not destroyed");
        Assert.False(first.ActiveSelf);

        var again = WeaponPool.SpawnTimed(world, pool, WeaponContent.AirBlastTemplate, new Vector3(40, 0, 5), Quaternion.Identity, jetPlane.BlastLifetime);
        Assert.Same(first, again);
        world.RunFrames(3);
        Assert.Equal(new Vector3(40, 0, 5), again.Transform.Position);
        Assert.True(again.GetComponent<ParticleEmitter>()!.AliveCount > 0);
    }

    [Fact]
    public void PrewarmedCopiesServeTheFirstSpawnsWithoutBuildingMore()
    {
        var (world, pool) = PoolWorld();
        pool.Prewarm(WeaponContent.AirBlastTemplate, 3);
        var built = pool.CreatedCount;
        for (var i = 0; i < 3; i++)
            pool.Spawn(WeaponContent.AirBlastTemplate, new Vector3(i, 0, 0), Quaternion.Identity);
        Assert.Equal(built, pool.CreatedCount);
        pool.Spawn(WeaponContent.AirBlastTemplate, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(built + 1, pool.CreatedCount);
    }
}

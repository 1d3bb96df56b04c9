using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Weapons;

/// <summary>
/// An empty play scene for projectiles: a level controller (vessel 0), the weapons' object pool,
/// and helpers to place enemies, bodies and walls and to launch the game's own shell, bullet and
/// missile templates at them. The clock is stepped by hand at 60 frames a second.
/// </summary>
internal sealed class CombatFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly World World;
    public GameManger Gm = null!;
    public WeaponPool Pool = null!;

    public CombatFixture(bool pool = true)
    {
        WeaponsFixture.ResetStatics();
        World = new World();
        World.Scenes.Register("Level1", w =>
        {
            Gm = w.CreateEntity("GameManger").AddComponent<GameManger>();
            if (pool) Pool = w.CreateEntity("Weapon Pool").AddComponent<WeaponPool>();
        });
        World.Scenes.Load("Level1");
        World.Step(0f);
        World.Step(Dt);
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Step(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt - 1e-4f));

    /// <summary>A moving enemy: a static box tagged "Enemy" with its behaviour, started.</summary>
    public EnemyScript Ship(Vector3 at, float shield = 2f)
    {
        var e = World.CreateEntity("Enemy Ship");
        e.Tag = "Enemy";
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
        var s = e.AddComponent<EnemyScript>();
        s.enemySheild = shield;
        return s;
    }

    /// <summary>A standing enemy: a static box tagged "StandingEnemy" with its behaviour, started.</summary>
    public standingEnemyScript Battery(Vector3 at, int shield = 1)
    {
        var e = World.CreateEntity("Battery");
        e.Tag = "StandingEnemy";
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
        var s = e.AddComponent<standingEnemyScript>();
        s.enemySheild = shield;
        return s;
    }

    /// <summary>A loose body with a small ball collider.</summary>
    public Rigidbody Body(Vector3 at, bool kinematic, string name = "Crate")
    {
        var e = World.CreateEntity(name);
        e.Transform.Position = at;
        var rb = e.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.IsKinematic = kinematic;
        e.AddComponent<SphereCollider>().Radius = 0.5f;
        return rb;
    }

    /// <summary>A copy of a projectile template, through the pool when there is one, flying at a velocity.</summary>
    public Entity Launch(Template t, Vector3 at, Vector3 velocity)
    {
        var rotation = velocity.LengthSquared() > 0f ? MathUtil.LookRotation(velocity, Vector3.UnitY) : Quaternion.Identity;
        var e = Pool is not null ? Pool.Spawn(t, at, rotation) : World.Spawn(t, at, rotation);
        var rb = e.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        rb.AddForce(velocity, ForceMode.VelocityChange);
        return e;
    }

    /// <summary>Live, active objects with this name.</summary>
    public int Count(string name)
    {
        var n = 0;
        foreach (var e in World.Entities)
            if (e.IsAlive && e.ActiveInHierarchy && e.Name == name) n++;
        return n;
    }

    /// <summary>Whether an object is still out in the world (neither destroyed nor put back in the pool).</summary>
    public static bool InPlay(Entity e) => e.IsAlive && e.ActiveInHierarchy;

    public void Dispose() => World.Dispose();
}

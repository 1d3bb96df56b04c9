/*
 * Fires the game's shell, bullet and missile templates at simple boxes and balls, and checks what
 * they hit, how much damage they deal and how they leave the world. Most tests follow one path:
 * build a CombatFixture, place targets, step one frame, launch, then step long enough for the
 * flight and read the results. Damage is read from the target's greenBarWidth, which these tests
 * expect to be the damage divided by the shield, with 60 for a shell and 0.2 for a bullet. With a
 * pool a spent projectile is only deactivated and can still be inspected; without one it is
 * destroyed.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;

namespace DeepStrike.Game.Tests.Weapons;

/// <summary>
/// Shares the collection with the other tests that touch the game's static state, so that xUnit
/// does not run them in parallel.
/// </summary>
[Collection("Game statics")]
public sealed class ProjectileTests
{
    /// <summary>
    /// Spawned copies carry the template's name with "(Clone)" added, and CombatFixture.Count
    /// matches the whole name.
    /// </summary>
    private const string Explosion = "ShellExplosion(Clone)";

    [Fact]
    public void A_shell_that_strikes_an_enemy_bursts_and_deals_big_gun_damage_once()
    {
        using var f = new CombatFixture();
        var ship = f.Ship(new Vector3(0, 0, 30), shield: 2f);
        f.Frames(1);
        // The ship's box is 4 deep, so its near face is at z = 28 and a shell at 250 units a
        // second gets there in about 0.11 s, well inside the half second stepped below.
        var shell = f.Launch(WeaponContent.ShellTemplate, Vector3.Zero, new Vector3(0, 0, 250));
        f.Seconds(0.5f);
        Assert.False(CombatFixture.InPlay(shell));
        Assert.True(shell.GetComponent<TvkTankBullet>()!.HasBurst);
        // One hit on a shield of 2 gives 60 / 2 = 30. Damage counted twice would give 60, so this
        // value also proves the "once" in the test's name.
        Assert.Equal(60f / 2f, ship.greenBarWidth);
        Assert.Equal(1, f.Count(Explosion));
    }

    [Fact]
    public void Shells_and_bullets_pass_through_the_submarines_own_colliders()
    {
        using var f = new CombatFixture();
        var own = f.World.CreateEntity("tankCollider");
        // The layer is what lets the shots through. The box spans 6 by 6 units at z = 9 to 11,
        // across both flight paths, so without it they would strike here and never reach the ship.
        own.Layer = Layers.NameToLayer("TankCollider");
        own.Transform.Position = new Vector3(0, 0, 10);
        own.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 2);
        var ship = f.Ship(new Vector3(0, 0, 40), shield: 2f);
        f.Frames(1);
        f.Launch(WeaponContent.ShellTemplate, Vector3.Zero, new Vector3(0, 0, 250));
        f.Launch(WeaponContent.BulletTemplate, new Vector3(0, 1, 0), new Vector3(0, 0, 250));
        f.Seconds(0.5f);
        // Both shots must arrive to reach this value: (60 + 0.2) / 2 = 30.1. The shell alone would
        // give 30 and the bullet alone 0.1.
        Assert.Equal((60f + 0.2f) / 2f, ship.greenBarWidth, 3);
    }

    [Fact]
    public void A_shell_that_hits_nothing_bursts_after_five_seconds_and_pushes_only_bodies_within_five_units()
    {
        using var f = new CombatFixture();
        // One body lies 4 units from the shell, inside the reach of 5, and the other 7 units away,
        // whose ball of radius 0.5 comes no nearer than 6.5. The near one starts kinematic, so the
        // test also shows that the burst frees a body before pushing it.
        var near = f.Body(new Vector3(4f, 0, 0), kinematic: true, "Near");
        var far = f.Body(new Vector3(0, 0, -7f), kinematic: false, "Far");
        f.Frames(1);
        // With zero velocity and gravity off the shell stays at the origin, so the distances to
        // the two bodies still hold when it bursts.
        var shell = f.Launch(WeaponContent.ShellTemplate, Vector3.Zero, Vector3.Zero);
        // A generous fall-off radius: the reach of the burst is still 5.
        shell.GetComponent<TvkTankBullet>()!.explosionRadius = 50f;
        // The two waits bracket the five seconds: 294 frames (4.9 s) leave the shell in play, and
        // 12 more (5.1 s in all) must see it burst.
        f.Seconds(4.9f);
        Assert.True(CombatFixture.InPlay(shell));
        Assert.Equal(0, f.Count(Explosion));
        f.Seconds(0.2f);
        Assert.False(CombatFixture.InPlay(shell));
        Assert.Equal(1, f.Count(Explosion));
        // The push shows in the bodies' velocities only once physics has stepped, hence the extra
        // frames before they are read.
        f.Frames(2);
        Assert.False(near.IsKinematic);
        Assert.True(near.Velocity.X > 0.5f, $"near {near.Velocity}");
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void A_small_gun_bullet_that_hits_a_standing_enemy_deals_small_gun_damage_and_goes_without_a_burst()
    {
        using var f = new CombatFixture();
        var battery = f.Battery(new Vector3(0, 0, 20));
        // The crate sits beside the flight path, about 2.5 units from where the bullet meets the
        // battery's face at z = 18. A shell's burst would reach that far, so a crate still at rest
        // shows that the bullet made none.
        var crate = f.Body(new Vector3(2.5f, 0, 17.5f), kinematic: false);
        f.Frames(1);
        var bullet = f.Launch(WeaponContent.BulletTemplate, Vector3.Zero, new Vector3(0, 0, 250));
        f.Seconds(0.3f);
        Assert.False(CombatFixture.InPlay(bullet));
        Assert.Equal(0.2f, battery.greenBarWidth, 4);
        Assert.Equal(0, f.Count(Explosion));
        Assert.Equal(Vector3.Zero, crate.Velocity);
    }

    [Fact]
    public void Pooled_shells_are_reused_and_an_old_timed_release_does_not_end_a_later_use()
    {
        using var f = new CombatFixture();
        // A shield of 1000 keeps the ship standing through both shells, each adding only 0.06 to
        // the bar, so the second has the same target as the first.
        f.Ship(new Vector3(0, 0, 30), shield: 1000f);
        f.Frames(1);
        var first = f.Launch(WeaponContent.ShellTemplate, Vector3.Zero, new Vector3(0, 0, 250));
        f.Seconds(0.5f);
        var second = f.Launch(WeaponContent.ShellTemplate, Vector3.Zero, new Vector3(0, 0, 250));
        Assert.Same(first, second);
        // A reused shell must start with its age at zero, or it would burst early by the time
        // spent in its previous flight.
        Assert.Equal(0f, second.GetComponent<TvkTankBullet>()!.lifeTime);
        f.Seconds(0.5f);
        Assert.Equal(1, f.Pool.FreeCount(WeaponContent.ShellTemplate));

        // Explosions go back after their lifetime; one reused meanwhile stays for its own.
        var blast = f.Pool.Spawn(WeaponContent.ShellExplosionTemplate, Vector3.Zero, Quaternion.Identity);
        // The order sets up a stale timer: a return due in 1 s, an early return by hand, then
        // reuse one frame later. The 1.2 s wait below runs past the old deadline, so a timer still
        // tied to the first use would take the object away.
        f.Pool.ReleaseAfter(blast, 1f);
        f.Pool.Release(blast);
        f.Frames(1);
        var again = f.Pool.Spawn(WeaponContent.ShellExplosionTemplate, Vector3.Zero, Quaternion.Identity);
        Assert.Same(blast, again);
        f.Seconds(1.2f);
        Assert.True(CombatFixture.InPlay(again));
    }

    [Fact]
    public void Without_a_pool_projectiles_are_destroyed_as_usual()
    {
        // With no pool, CombatFixture.Launch falls back to World.Spawn, so the check is on IsAlive
        // and not merely on the object being inactive.
        using var f = new CombatFixture(pool: false);
        f.Ship(new Vector3(0, 0, 30));
        f.Frames(1);
        var shell = f.Launch(WeaponContent.ShellTemplate, Vector3.Zero, new Vector3(0, 0, 250));
        f.Seconds(0.5f);
        Assert.False(shell.IsAlive);
        f.Seconds(3f);
        Assert.Equal(0, f.Count(Explosion));
    }

    [Fact]
    public void Missile_tubes_alternate_from_the_first_tube()
    {
        using var f = new CombatFixture();
        var spawned = new List<Entity>();
        var launcher = f.World.CreateEntity("Launcher").AddComponent<Launcher>();
        // The launcher is turned 90 degrees while the heads are left unturned, so the last check
        // can tell that missiles take the launcher's rotation and not the tube's.
        launcher.Transform.Rotation = MathUtil.FromEulerDegrees(0, 90, 0);
        launcher.head1 = f.World.CreateEntity("Head 1");
        launcher.head1.Transform.Position = new Vector3(1, 0, 0);
        launcher.head2 = f.World.CreateEntity("Head 2");
        launcher.head2.Transform.Position = new Vector3(-1, 0, 0);
        // The template only records each copy it builds, so the list holds the missiles in firing
        // order and no flight or collision takes part.
        launcher.MissilePrefab = new Template("Missile", e => spawned.Add(e));
        f.Frames(1);
        Assert.Same(launcher, Launcher.instance);
        launcher.FireMissile();
        launcher.FireMissile();
        launcher.FireMissile();
        Assert.Equal(new[] { 1f, -1f, 1f }, spawned.ConvertAll(e => e.Transform.Position.X).ToArray());
        Assert.All(spawned, e => Assert.Equal(launcher.Transform.Rotation, e.Transform.Rotation));
    }

    [Fact]
    public void The_special_attack_fires_once_per_arming_and_a_missile_report_rearms_it()
    {
        using var f = new CombatFixture();
        var spawned = new List<Entity>();
        var launcher = f.World.CreateEntity("Launcher").AddComponent<Launcher>();
        launcher.head2 = f.World.CreateEntity("Head 2");
        launcher.MissilePrefab = new Template("Missile", e => spawned.Add(e));
        var wall = f.World.CreateEntity("Far Wall");
        wall.Transform.Position = new Vector3(0, 0, 100);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 1);
        f.Frames(1);
        // The first call fires and disarms, and the second must do nothing. Only head2 is set, so
        // this attack has to work without a first tube.
        launcher.SpecialAttackMissile();
        launcher.SpecialAttackMissile();
        Assert.Single(spawned);
        Assert.True(f.World.Log.AnyStartingWith("Name !Far Wall"));
        var body = f.World.CreateEntity("Missile Body").AddComponent<Attack>();
        // The report comes from an Attack on an unrelated entity, so rearming does not depend on
        // which missile sent it. The count then goes from 1 to 2.
        body.Fire();
        Assert.True(f.World.Log.Contains("Missile Fired"));
        launcher.SpecialAttackMissile();
        Assert.Equal(2, spawned.Count);
    }

    [Fact]
    public void A_missile_leaves_at_speed_carries_a_capsule_and_bursts_on_what_it_reaches()
    {
        using var f = new CombatFixture();
        var ship = f.Ship(new Vector3(0, 0, 60), shield: 1f);
        f.Frames(1);
        // Spawned straight from the template with no velocity given, so the speed measured after
        // three frames is the missile's own doing.
        var missile = f.World.Spawn(WeaponContent.MissileTemplate, Vector3.Zero, Quaternion.Identity);
        Assert.NotNull(missile.Transform.Find("Capsule")?.Entity.GetComponent<CapsuleCollider>());
        f.Frames(3);
        var speed = missile.GetComponent<Rigidbody>()!.Velocity.Z;
        Assert.InRange(speed, 40f, 80f);
        // Even at 40 units a second, the lowest speed accepted above, the 58 units to the ship's
        // near face take 1.45 s, so 2 s is enough.
        f.Seconds(2f);
        Assert.False(missile.IsAlive);
        Assert.True(ship.greenBarWidth >= 60f);
    }

    [Fact]
    public void An_unhit_missile_destroys_itself_after_its_delay()
    {
        using var f = new CombatFixture();
        f.Frames(1);
        var missile = f.World.Spawn(WeaponContent.MissileTemplate, Vector3.Zero, Quaternion.Identity);
        // Puts the bullet component's own lifetime far beyond the test, so that the end seen
        // between 4.9 and 5.1 s can only come from the missile's separate delay.
        missile.GetComponent<TvkTankBullet>()!.lifeTimeOfTheBullet = 100;
        f.Seconds(4.9f);
        Assert.True(missile.IsAlive);
        f.Seconds(0.2f);
        Assert.False(missile.IsAlive);
    }

    [Fact]
    public void A_straight_projectile_aimed_at_a_point_level_with_the_player_but_for_depth_is_gone_at_once()
    {
        using var f = new CombatFixture();
        var player = f.World.CreateEntity("Submarine");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(5, 2, 50);
        // The start has the same X and Y as the player and differs only in Z, by 50 units. That
        // already counts as arrived, so the projectile is gone within two frames.
        var spawned = f.World.Spawn(new Template("Projectile", e => e.AddComponent<ProjectileMissile>().speed = 10f),
            new Vector3(5, 2, 0), Quaternion.Identity);
        f.Frames(1);
        f.Frames(1);
        Assert.False(spawned.IsAlive);

        // This one starts 5 units off in X, so it is not level with the player and must live on,
        // with the player's position as its target.
        var other = f.World.Spawn(new Template("Projectile", e => e.AddComponent<ProjectileMissile>().speed = 10f),
            new Vector3(0, 2, 0), Quaternion.Identity);
        f.Seconds(0.4f);
        Assert.True(other.IsAlive);
        Assert.Equal(new Vector3(5, 2, 50), other.GetComponent<ProjectileMissile>()!.Target);
    }
}

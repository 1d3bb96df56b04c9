/*
 * Plays out contacts between colliders in small simulated worlds: enemy shots against a hull, and
 * zones that end a level, show a stop sign, start a self-destruction or light a decoy. The small
 * builders at the top make solid boxes, trigger zones and moving probes, and a test either lets a
 * shot fly or sets a probe's position to inside a zone. The world is then stepped frame by frame
 * so that physics can report the touch before anything is asserted. Tests that need the hull bar
 * or the win page build a ControllerFixture and add their own entities through its extra callback;
 * the rest use a bare world from LevelKit. Delayed effects are checked just before and just after
 * they are due.
 */
using System.Numerics;
using DeepStrike.Engine.UI;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Level;

/// <summary>
/// Tests here read static game state such as GameEnums.iCurrentLevel, so they share one xUnit
/// collection, which keeps them from running in parallel with one another.
/// </summary>
[Collection("Game statics")]
public sealed class TriggerTests
{
    /// <summary>
    /// Makes a solid box with no rigid body, so it stays put while a shot strikes it. The size is
    /// the full edge length: 4 units centred on z = 12 puts the near face at z = 10.
    /// </summary>
    private static Entity StaticBox(World w, string name, Vector3 at, Vector3 size, string tag = Entity.Untagged)
    {
        var e = w.CreateEntity(name);
        e.Tag = tag;
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = size;
        return e;
    }

    /// <summary>
    /// Makes a box that reports overlaps without blocking: IsTrigger lets a probe be placed inside
    /// it. A size of 10 at the origin reaches from -5 to 5 on each axis, so a probe waiting at z =
    /// -30 is well outside.
    /// </summary>
    private static Entity Zone(World w, string name, Vector3 at, Vector3 size)
    {
        var e = w.CreateEntity(name);
        e.Transform.Position = at;
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        return e;
    }

    /// <summary>A moving probe: a rigid body without gravity and a small sphere, named and tagged as asked.</summary>
    private static Entity Mover(World w, string name, Vector3 at, string tag = Entity.Untagged)
    {
        var e = w.CreateEntity(name);
        e.Tag = tag;
        e.Transform.Position = at;
        e.AddComponent<Rigidbody>().UseGravity = false;
        e.AddComponent<SphereCollider>().Radius = 0.5f;
        return e;
    }

    /// <summary>
    /// The rows differ in the target's tag alone. Damage of 10 takes a tenth off the bar, 1 to 0.9,
    /// when the tag is Player; with another tag the bar stays full, yet the bullet is still gone
    /// after the touch.
    /// </summary>
    [Theory]
    [InlineData("Player", 0.9f)]
    [InlineData("Untagged", 1f)]
    [InlineData("Enemy", 1f)]
    public void Enemy_bullet_hurts_only_what_is_tagged_Player_and_is_removed_by_any_touch(string tag, float fillAfter)
    {
        Entity target = null!;
        var f = new ControllerFixture(extra: (w, gm) =>
        {
            target = StaticBox(w, "Hull", new Vector3(0f, 0f, 12f), new Vector3(4f, 4f, 4f), tag);
            gm.playerBulletHitEffectFadeIn = w.CreateEntity("Flash");
            gm.playerBulletHitEffectFadeIn.SetActive(false);
        });
        // Unrotated, the bullet flies along +Z from the origin, so it has 10 units to cover to the
        // near face of the box; one second is enough for that.
        var bullet = f.World.Spawn(PlayScene.EnemyBulletTemplate(10f), Vector3.Zero, Quaternion.Identity);
        Assert.Equal("EnemyBullet(Clone)", bullet.Name);

        f.Advance(1f);

        Assert.False(bullet.IsAlive);
        Assert.Equal(fillAfter, f.Bar.FillAmount, 4);
        Assert.True(target.IsAlive);
    }

    /// <summary>
    /// Where a bullet spawned straight into the world is destroyed by its hit, one spawned by the
    /// pool is just switched off: it stays alive and inactive, and the next Spawn of the same
    /// template hands back the same entity. Both flights must cost a tenth of the bar, 1 to 0.9 to
    /// 0.8, with one entity created in all.
    /// </summary>
    [Fact]
    public void A_pooled_bullet_goes_back_to_the_pool_and_flies_afresh_when_shown_again()
    {
        WeaponPool pool = null!;
        var f = new ControllerFixture(extra: (w, gm) =>
        {
            pool = w.CreateEntity("Weapon Pool").AddComponent<WeaponPool>();
            StaticBox(w, "Submarine", new Vector3(0f, 0f, 12f), new Vector3(4f, 4f, 4f), "Player");
        });
        var template = PlayScene.EnemyBulletTemplate(10f);
        var bullet = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        f.Advance(1f);
        Assert.True(bullet.IsAlive);
        Assert.False(bullet.ActiveSelf);
        Assert.Equal(0.9f, f.Bar.FillAmount, 4);

        // Starting at z = -20 makes the second flight 30 units long instead of 10, which is why
        // the wait further down is 1.5 seconds rather than 1.
        var again = pool.Spawn(template, new Vector3(0f, 0f, -20f), Quaternion.Identity);
        Assert.Same(bullet, again);
        // A single step is taken so that the speed can be compared with that of one push; speed
        // left over from the first flight would add to it.
        f.World.Step(LevelKit.Frame);
        var body = again.GetComponent<Rigidbody>()!;
        // From rest, not from the speed it had when it struck: one step of 7000 N on 2.8 kg.
        Assert.Equal(7000f * f.World.Time.FixedDeltaTime / body.Mass, body.Velocity.Length(), 1);
        f.Advance(1.5f);
        Assert.Equal(0.8f, f.Bar.FillAmount, 4);
        Assert.Equal(1, pool.CreatedCount);
    }

    /// <summary>
    /// The bullet does damage of 1, about a hundredth of the bar, so the starting hull decides
    /// whether the overlays light: 0.3 is low enough and 1 is not. The hit effect appears in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1f, false)]
    public void A_hit_flashes_the_two_overlays_for_0_8_seconds_each_only_when_the_hull_is_low(float hull, bool flashes)
    {
        Entity fadeIn = null!, fadeOut = null!, player = null!;
        var f = new ControllerFixture(extra: (w, gm) =>
        {
            player = StaticBox(w, "Submarine", new Vector3(0f, 0f, 8f), new Vector3(4f, 4f, 4f), "Player");
            fadeIn = w.CreateEntity("Flash");
            fadeOut = w.CreateEntity("Fade");
            fadeIn.SetActive(false);
            fadeOut.SetActive(false);
            gm.playerBulletHitEffectFadeIn = fadeIn;
            gm.playerBulletHitEffectFadeOut = fadeOut;
            gm.missileHitEffect = PlayScene.HitEffectTemplate;
            // The test supplies its own bar so that the hull can begin at the fill given by the
            // row instead of full.
            var bar = w.CreateEntity("Hull Bar");
            bar.AddComponent<UiRect>();
            bar.AddComponent<Image>().FillAmount = hull;
            gm.playerHealthBar = bar;
        });
        f.World.Spawn(PlayScene.EnemyBulletTemplate(1f), Vector3.Zero, Quaternion.Identity);
        // Steps up to the frame in which the hit effect appears, so that the times below count
        // from the hit and not from the shot. The guard ends the loop after 120 frames, and a
        // bullet that misses then fails the NotNull check instead of hanging the run.
        var guard = 0;
        while (f.World.Find("MissileHitEffect(Clone)") is null && guard++ < 120) f.World.Step(LevelKit.Frame);
        Assert.NotNull(f.World.Find("MissileHitEffect(Clone)"));
        Assert.Equal(flashes, fadeIn.ActiveSelf);

        // The overlays follow one another, 0.8 seconds apiece. At 0.7 the first is still lit; at
        // 0.9 it is off and the second is on; at 1.75, past 1.6, both are off.
        f.Advance(0.7f);
        Assert.Equal(flashes, fadeIn.ActiveSelf);
        f.Advance(0.2f);
        Assert.False(fadeIn.ActiveSelf);
        Assert.Equal(flashes, fadeOut.ActiveSelf);
        f.Advance(0.85f);
        Assert.False(fadeOut.ActiveSelf);
    }

    /// <summary>
    /// The three projectiles are built alike except for the template's name, so it is the name that
    /// selects the weaker push and the five-second life. The world holds nothing to hit, which
    /// leaves time as the one thing that can remove them.
    /// </summary>
    [Theory]
    [InlineData("StandingEnemyMissile", true)]
    [InlineData("StandingEnemyBullet", true)]
    [InlineData("EnemyBullet", false)]
    public void A_standing_enemys_projectile_that_touches_nothing_expires_after_five_seconds(string template, bool expires)
    {
        var world = LevelKit.NewWorld();
        var t = new Template(template, e =>
        {
            e.AddComponent<Rigidbody>().UseGravity = false;
            var s = e.AddComponent<SphereCollider>();
            s.Radius = 0.3f;
            s.IsTrigger = true;
            e.AddComponent<EnemyBulletScript>().damageValue = 5f;
        });
        var p = world.Spawn(t, Vector3.Zero, Quaternion.Identity);
        // Reading the speed after 4.9 seconds checks two things at once: the push lasted for one
        // step, and nothing has slowed the shot since. The further 0.2 seconds carry the clock
        // past the five-second limit.
        LevelKit.Advance(world, 4.9f);
        Assert.True(p.IsAlive);
        var speed = p.GetComponent<Rigidbody>()!.Velocity.Length();
        // The push is a force over one step: 2000 N for a standing enemy's shots, 7000 N otherwise, on 1 kg.
        Assert.Equal((expires ? 2000f : 7000f) * world.Time.FixedDeltaTime, speed, 0);
        LevelKit.Advance(world, 0.2f);
        Assert.Equal(!expires, p.IsAlive);
    }

    /// <summary>
    /// Entering the zone as the player wins the level: the coins are logged, the win page opens and
    /// the current level moves on to 2. The counts are compared with exactly 1, so a repeated win
    /// would fail the test.
    /// </summary>
    [Fact]
    public void Target_zone_wins_once_and_logs_two_coins_a_second_left()
    {
        Entity zone = null!, sub = null!;
        var f = new ControllerFixture(tutorialFinished: false, extra: (w, gm) =>
        {
            zone = Zone(w, "Destination", new Vector3(0f, 0f, 0f), new Vector3(10f, 10f, 10f));
            zone.AddComponent<targetScript>();
            sub = Mover(w, "Submarine", new Vector3(0f, 0f, -30f), "Player");
        });
        // One minute 30 seconds is 90 seconds left, and two coins for each gives the 180 looked
        // for in the log.
        f.Gm.min = 1;
        f.Gm.sec = 30;

        // The submarine goes in and out twice. Each position is held for 0.1 seconds so that the
        // physics sees both the entry and the exit; the second entry is a real one and has to be
        // ignored because onlyOnce is set.
        for (var pass = 0; pass < 2; pass++)
        {
            sub.Transform.Position = Vector3.Zero;
            f.Advance(0.1f);
            sub.Transform.Position = new Vector3(0f, 0f, -30f);
            f.Advance(0.1f);
        }

        Assert.Equal(1, LevelKit.Count(f.World, "Submarine REached target"));
        Assert.Equal(1, LevelKit.Count(f.World, "180"));
        Assert.Equal(1, LevelKit.Count(f.World, "Submarine Popup LC"));
        Assert.Equal(2, GameEnums.iCurrentLevel);
        Assert.True(f.WinPage.ActiveSelf);
        Assert.True(zone.GetComponent<targetScript>()!.onlyOnce);
    }

    /// <summary>
    /// The crate makes the same move into the same kind of zone, but carries the default tag. The
    /// level number staying at 1 shows that no win was counted, even without a page.
    /// </summary>
    [Fact]
    public void Target_zone_ignores_what_is_not_the_player()
    {
        Entity crate = null!;
        var f = new ControllerFixture(extra: (w, gm) =>
        {
            Zone(w, "Destination", Vector3.Zero, new Vector3(10f, 10f, 10f)).AddComponent<targetScript>();
            crate = Mover(w, "Crate", new Vector3(0f, 0f, -30f));
        });
        crate.Transform.Position = Vector3.Zero;
        f.Advance(0.2f);
        Assert.False(f.WinPage.ActiveSelf);
        Assert.Equal(1, GameEnums.iCurrentLevel);
    }

    /// <summary>
    /// Both probes are tagged Player, so the entity name tankCollider is what the zone responds to.
    /// A probe with another name leaves the sign hidden throughout.
    /// </summary>
    [Theory]
    [InlineData("tankCollider", true)]
    [InlineData("Hull", false)]
    public void Stop_marker_shows_for_four_seconds_when_the_hull_enters(string name, bool shows)
    {
        var world = LevelKit.NewWorld();
        Entity stop = null!, probe = null!;
        world.Build(() =>
        {
            stop = world.CreateEntity("Stop Sign");
            stop.SetActive(false);
            Zone(world, "Stop Here", Vector3.Zero, new Vector3(10f, 10f, 10f)).AddComponent<stopHereTriggerScript>().stop = stop;
            probe = Mover(world, name, new Vector3(0f, 0f, -30f), "Player");
        });
        // The first step runs with the probe outside, so the move that follows counts as an entry.
        // The clock is read after the step in which the touch is found, and the four seconds are
        // measured from there: still shown at 3.9, hidden at 4.05.
        world.Step(LevelKit.Frame);
        probe.Transform.Position = Vector3.Zero;
        world.Step(LevelKit.Frame);
        var entered = world.Time.Now;
        Assert.Equal(shows, stop.ActiveSelf);
        LevelKit.AdvanceTo(world, entered + 3.9f);
        Assert.Equal(shows, stop.ActiveSelf);
        LevelKit.AdvanceTo(world, entered + 4.05f);
        Assert.False(stop.ActiveSelf);
    }

    /// <summary>
    /// The zone carries no script here; its tag alone sets off the submarine. Smoke shows at once,
    /// the explosion after five seconds, and the whole submarine is removed after ten. With the
    /// other tag none of this happens.
    /// </summary>
    [Theory]
    [InlineData("New tag", true)]
    [InlineData("Hitit", false)]
    public void A_New_tag_zone_sets_off_the_self_destruction(string zoneTag, bool destructs)
    {
        var world = LevelKit.NewWorld();
        SubmarineMovement sub = null!;
        Entity zone = null!;
        world.Build(() =>
        {
            zone = Zone(world, "Minefield", new Vector3(0f, 0f, 40f), new Vector3(10f, 10f, 10f));
            zone.Tag = zoneTag;
            var root = world.CreateEntity("Submarine");
            root.AddComponent<Rigidbody>().UseGravity = false;
            sub = root.AddComponent<SubmarineMovement>();
            // The collider sits on a child while the rigid body and SubmarineMovement are on the
            // root, so the test also relies on the child's contact reaching the root's script.
            var hull = world.CreateEntity("tankCollider", root);
            hull.AddComponent<SphereCollider>().Radius = 1f;
            sub.Smoke = world.CreateEntity("Smoke", root);
            sub.Explode = world.CreateEntity("Explode", root);
            sub.Smoke.SetActive(false);
            sub.Explode.SetActive(false);
        });
        world.Step(LevelKit.Frame);
        sub.Transform.Position = new Vector3(0f, 0f, 40f);
        world.Step(LevelKit.Frame);
        var entered = world.Time.Now;

        Assert.Equal(destructs, sub.Smoke!.ActiveSelf);
        // Each stage is checked close to its time: no explosion yet at 4.9 seconds in either case,
        // explosion at 5.05, entity gone at 10.1.
        LevelKit.AdvanceTo(world, entered + 4.9f);
        Assert.False(sub.Explode!.ActiveSelf);
        LevelKit.AdvanceTo(world, entered + 5.05f);
        Assert.Equal(destructs, sub.Explode.ActiveSelf);
        LevelKit.AdvanceTo(world, entered + 10.1f);
        Assert.Equal(!destructs, sub.Entity.IsAlive);
    }

    /// <summary>
    /// Follows one probe through two zones. Entering the decoy lights its fire, but the five-second
    /// countdown starts when the probe leaves, so staying inside would put off the sinking.
    /// </summary>
    [Fact]
    public void The_missile_passing_a_decoy_lights_it_and_sinks_it_five_seconds_after_it_leaves_and_reveals_the_hidden_boat()
    {
        var world = LevelKit.NewWorld();
        Entity decoy = null!, fire = null!, boat = null!, missile = null!;
        world.Build(() =>
        {
            decoy = Zone(world, "Wreck", new Vector3(0f, 0f, 20f), new Vector3(6f, 6f, 6f));
            fire = world.CreateEntity("Fire", decoy);
            fire.SetActive(false);
            decoy.AddComponent<AISubmarineEnemy>().Fire = fire;
            boat = world.CreateEntity("Patrol Boat");
            boat.SetActive(false);
            // The hidden boat is shown by the probe's entry into this zone. Nothing has to be
            // destroyed first: the decoy is still alive when the boat appears.
            Zone(world, "Ambush", new Vector3(0f, 0f, 40f), new Vector3(6f, 6f, 6f)).AddComponent<OnDestroyNewEnemy>().Enemy2 = boat;
            missile = Mover(world, "Capsule", Vector3.Zero);
        });
        world.Step(LevelKit.Frame);
        missile.Transform.Position = new Vector3(0f, 0f, 20f);
        world.Step(LevelKit.Frame);
        Assert.True(fire.ActiveSelf);
        Assert.True(world.Log.Contains("Particle generate"));

        // This one jump both leaves the decoy, which spans z = 17 to 23, and enters the ambush
        // zone, which spans 37 to 43. The time taken after the step is therefore the start of the
        // sinking delay.
        missile.Transform.Position = new Vector3(0f, 0f, 40f);
        world.Step(LevelKit.Frame);
        var left = world.Time.Now;
        Assert.True(boat.ActiveSelf);
        LevelKit.AdvanceTo(world, left + 4.9f);
        Assert.True(decoy.IsAlive);
        LevelKit.AdvanceTo(world, left + 5.1f);
        Assert.False(decoy.IsAlive);
        Assert.True(world.Log.Contains("particle made false again"));
    }
}

/*
 * Checks how an enemy ship takes damage, dies, pays coins, fires, chases, alerts its group and
 * draws its health bar. Apart from the plain KillCoins lookup, a test builds its own EnemyFixture
 * and adds ships at chosen distances from the submarine at the origin. Tests that hit a ship run
 * one frame first, so that it has started, then call enemyHelathBar directly with no bullet
 * involved. Firing, chasing and removal come out of Frames and RunFor instead. greenBarWidth adds
 * up the damage taken, and a ship dies when it reaches 60.
 */
using System.Numerics;
using DeepStrike.Engine.Navigation;
using DeepStrike.Engine.Rendering;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Enemies;

/// <summary>
/// xUnit runs the classes of one collection one after another. The game keeps its state in statics,
/// so two of these tests running at once would overwrite each other's.
/// </summary>
[Collection("Game statics")]
public sealed class EnemyScriptTests
{
    /// <summary>
    /// Each expected value is a base damage for the vessel and source, divided by the shield:
    /// vessel 2 with the big gun has a base of 180, and 180 / 4 = 45. A new row needs the quotient,
    /// not the base.
    /// </summary>
    [Theory]
    // vessel, source, shield, damage of one hit
    [InlineData(0, "bigGun", 1f, 60f)]
    [InlineData(1, "bigGun", 2f, 60f)]
    [InlineData(2, "bigGun", 4f, 45f)]
    [InlineData(5, "bigGun", 10f, 36f)]
    [InlineData(3, "torpedo", 8f, 30f)]   // any other name is a main-gun hit
    [InlineData(0, "smallGun", 1f, 0.2f)]
    [InlineData(3, "smallGun", 1f, 0.8f)]
    [InlineData(5, "smallGun", 2f, 0.6f)]
    [InlineData(0, "airForce", 1f, 30f)]
    [InlineData(4, "airForce", 4f, 7.5f)] // the moving enemy's shield is a float: no rounding
    [InlineData(6, "bigGun", 1f, 0f)]     // no such vessel: no damage
    [InlineData(6, "smallGun", 1f, 0f)]
    public void One_hit_deals_the_table_damage_over_the_shield(int vessel, string source, float shield, float expected)
    {
        using var f = new EnemyFixture(tankNo: vessel);
        var ship = f.AddShip(new Vector3(0, 0, 200), shield);
        f.Frames(1);
        ship.enemyHelathBar(source);
        Assert.Equal(expected, ship.greenBarWidth, 4);
        // The same number decides the kill, so only the rows expecting 60 may leave the ship
        // dying.
        Assert.Equal(expected >= 60f, ship.IsDying);
    }

    /// <summary>
    /// Vessel 0 deals 60, 30 and 0.2 before the shield divides them. The second ship ends at 30 +
    /// 15 + 149 × 0.1 = 59.9, one small-gun hit short of death.
    /// </summary>
    [Fact]
    public void Damage_reaching_exactly_60_kills_and_just_below_does_not()
    {
        using var f = new EnemyFixture(tankNo: 0);
        var exact = f.AddShip(new Vector3(0, 0, 200), shield: 1.5f); // 40 + 20
        var below = f.AddShip(new Vector3(30, 0, 200), shield: 2f);  // 30 + 15 + 14.9
        f.Frames(1);
        exact.enemyHelathBar("bigGun");
        exact.enemyHelathBar("airForce");
        below.enemyHelathBar("bigGun");
        below.enemyHelathBar("airForce");
        for (var i = 0; i < 149; i++) below.enemyHelathBar("smallGun");
        Assert.Equal(60f, exact.greenBarWidth);
        Assert.True(exact.IsDying);
        Assert.False(below.IsDying);
        // Both ships have been hit, yet only the one that reached 60 may count.
        Assert.Equal(1, f.Gm.enemiesKilledInCurrentLevel);

        f.RunFor(0.05f);
        Assert.True(exact.Entity.IsAlive); // removal waits 0.1 s
        // Brings the time since the kill to 0.15 s, past the 0.1 s delay.
        f.RunFor(0.1f);
        Assert.False(exact.Entity.IsAlive);
        Assert.True(below.Entity.IsAlive);
    }

    [Fact]
    public void A_kill_is_counted_and_paid_once_even_with_two_hits_in_the_same_frame()
    {
        // Starting with 1000 coins keeps the saved total apart from the level's tally, which
        // starts at 0, so a mix-up of the two would show.
        using var f = new EnemyFixture("Level1", tankNo: 0, totalCoins: 1000);
        var first = f.AddShip(new Vector3(0, 0, 200));
        var second = f.AddShip(new Vector3(40, 0, 200));
        f.Frames(1);

        first.enemyHelathBar("bigGun");
        first.enemyHelathBar("bigGun");
        // The first hit already kills at 60 / 1 = 60. The next two land before any frame runs, so
        // it is the dying state that has to turn them away, not the entity's removal.
        first.enemyHelathBar("airForce");
        Assert.Equal(1, f.Gm.enemiesKilledInCurrentLevel);
        Assert.Equal(1000, f.Gm.coinsInCurrentLevel);
        Assert.Equal(2000, f.World.Prefs.GetInt(GameEnums.TotalCoins));
        // Hits on a dying ship add nothing to the bar either.
        Assert.Equal(60f, first.greenBarWidth);

        f.RunFor(0.05f);
        first.enemyHelathBar("bigGun"); // between death and removal
        Assert.Equal(1, f.Gm.enemiesKilledInCurrentLevel);

        // The second kill adds the level's running tally: two kills' worth.
        second.enemyHelathBar("bigGun");
        Assert.Equal(2, f.Gm.enemiesKilledInCurrentLevel);
        Assert.Equal(2000, f.Gm.coinsInCurrentLevel);
        // The tally goes from 1000 to 2000, and that whole tally is added to the saved total: 2000
        // + 2000 = 4000, not 3000.
        Assert.Equal(4000, f.World.Prefs.GetInt(GameEnums.TotalCoins));
    }

    [Theory]
    [InlineData("Level1", 1000)]
    [InlineData("Level2", 1000)]
    [InlineData("Level3", 3000)]
    [InlineData("Level7", 3000)]
    [InlineData("Level9", 3000)]
    [InlineData("Level10", 1000)]
    public void A_kill_pays_by_the_scene_it_happens_in(string scene, int coins)
    {
        using var f = new EnemyFixture(scene, tankNo: 0, totalCoins: 0);
        // Makes sure the fixture really entered the scene, since the payment is chosen by the
        // active scene's name.
        Assert.Equal(scene, f.World.Scenes.ActiveScene);
        var ship = f.AddShip(new Vector3(0, 0, 200));
        f.Frames(1);
        ship.enemyHelathBar("bigGun");
        Assert.Equal(coins, f.Gm.coinsInCurrentLevel);
        // The saved total started at 0, so after a single kill it equals the level's tally.
        Assert.Equal(coins, f.World.Prefs.GetInt(GameEnums.TotalCoins));
    }

    /// <summary>
    /// Level11 and Level21 begin with the names of the 1000-coin levels 1 and 2, so matching by the
    /// start of the name would pay them too little. The digits have to be read as one number.
    /// </summary>
    [Fact]
    public void Kill_value_reads_the_whole_level_number()
    {
        Assert.Equal(1000, EnemyScript.KillCoins("Level10"));
        Assert.Equal(3000, EnemyScript.KillCoins("Level11"));
        Assert.Equal(3000, EnemyScript.KillCoins("Level21"));
        Assert.Equal(1000, EnemyScript.KillCoins("TestLevel1Copy")); // not "Level" + a number: the name test
    }

    [Fact]
    public void Without_an_enemy_group_the_hit_still_deals_damage()
    {
        using var f = new EnemyFixture();
        var loose = f.World.CreateEntity("Loose Ship");
        loose.Tag = "Enemy";
        var s = loose.AddComponent<EnemyScript>();
        // With the group inactive, the lookup by name that the alert depends on finds nothing, and
        // the hit must get past that without throwing.
        f.Group.SetActive(false); // no active object named "EnemyGroup"
        f.Frames(1);
        s.enemyHelathBar("airForce");
        Assert.Equal(30f, s.greenBarWidth);
        // The flag is set by the first hit even though there was no group to alert.
        Assert.True(s.onlyOnce);
    }

    /// <summary>
    /// Counts the copies alive now, not the shots fired. The two agree only while no earlier bullet
    /// has been removed.
    /// </summary>
    private static int Bullets(EnemyFixture f) => f.CountAlive("EnemyBullet(Clone)");

    [Fact]
    public void Fires_about_every_reloadTime_minus_one_seconds_and_each_bullet_carries_the_damage()
    {
        using var f = new EnemyFixture();
        // A reload of 3 gives a shot every 3 - 1 = 2 s. The checks fall at 1.95, 2.05, 3.95, 4.15
        // and 8.15 s, either side of the shots at 2 and 4 s and after the one at 8 s. Detect range
        // 10 is below the distance of 30, so the ship does not chase.
        var ship = f.AddShip(new Vector3(0, 0, 30), reload: 3, gunRange: 60, detect: 10);
        f.RunFor(1.95f);
        Assert.Equal(0, Bullets(f));
        f.RunFor(0.1f);
        Assert.Equal(1, Bullets(f));
        Assert.Equal(12f, ship.enemyBulletObj!.GetComponent<EnemyBulletScript>()!.damageValue);
        f.RunFor(1.9f);
        Assert.Equal(1, Bullets(f));
        f.RunFor(0.2f);
        Assert.Equal(2, Bullets(f));
        f.RunFor(4f);
        Assert.Equal(4, Bullets(f));
    }

    /// <summary>
    /// Reload minus one gives -1 or 0 here, so there is no wait left between shots.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_cadence_of_0_or_1_fires_every_frame(int reload)
    {
        using var f = new EnemyFixture();
        f.AddShip(new Vector3(0, 0, 30), reload: reload);
        f.Frames(1); // the start frame
        // Taken after the start frame, so the test does not depend on whether that frame fires.
        var before = Bullets(f);
        f.Frames(10);
        Assert.Equal(before + 10, Bullets(f));
    }

    [Fact]
    public void Leaving_gun_range_restarts_the_cadence()
    {
        using var f = new EnemyFixture();
        f.AddShip(new Vector3(0, 0, 30), reload: 3, gunRange: 60, detect: 10);
        f.RunFor(2.1f);
        Assert.Equal(1, Bullets(f));
        // The distance becomes 170 against a gun range of 60. The 5 s spent there would be long
        // enough for two more shots if the timer kept running.
        f.Player.Transform.Position = new Vector3(0, 0, 200); // out of gun range
        f.RunFor(5f);
        Assert.Equal(1, Bullets(f));
        f.Player.Transform.Position = Vector3.Zero;
        f.RunFor(1.9f);
        Assert.Equal(1, Bullets(f)); // not at once on return
        // Now 2.1 s after the return, a full interval counted from re-entry.
        f.RunFor(0.2f);
        Assert.Equal(2, Bullets(f));
    }

    [Fact]
    public void Between_gun_range_and_detect_range_it_chases_without_firing_and_the_other_way_round()
    {
        using var f = new EnemyFixture();
        // The chaser is 80 away, inside detect range 100 but outside gun range 50; the gunner is
        // 40 away, outside 20 but inside 50. Reload 0 means that a missing bullet can only be due
        // to range, not to the timer.
        var chaser = f.AddShip(new Vector3(0, 0, 80), detect: 100, gunRange: 50, reload: 0);
        var gunner = f.AddShip(new Vector3(-40, 0, 0), detect: 20, gunRange: 50, reload: 0);
        var chaserMount = chaser.bulletRotationPoint!.Transform.LocalRotation;
        f.Frames(30);
        Assert.True(chaser.agent!.HasDestination);
        Assert.Equal(chaserMount, chaser.bulletRotationPoint!.Transform.LocalRotation); // not aiming (the hull turns, the mount does not)
        Assert.Null(chaser.enemyBulletObj);
        Assert.False(gunner.agent!.HasDestination);
        Assert.NotNull(gunner.enemyBulletObj);
        // The gunner's mount has swung toward the submarine (at the origin, along +X from it).
        Assert.True(Vector3.Dot(gunner.bulletRotationPoint!.Transform.Forward, Vector3.UnitX) > 0.9f);
    }

    [Fact]
    public void Detect_and_gun_ranges_include_their_bound()
    {
        using var f = new EnemyFixture();
        // The distance is exactly 50, equal to both ranges, so a strict less-than in either check
        // would fail here.
        var ship = f.AddShip(new Vector3(0, 0, 50), detect: 50, gunRange: 50, reload: 0);
        f.Frames(2);
        Assert.True(ship.agent!.HasDestination);
        Assert.NotNull(ship.enemyBulletObj);
    }

    [Fact]
    public void The_first_hit_alerts_ships_of_the_group_within_80_units_who_then_chase_for_good()
    {
        using var f = new EnemyFixture();
        // Ranges of 10 at some 300 units from the submarine keep the ships from noticing it
        // themselves, so any chase must come from the alert.
        var hit = f.AddShip(new Vector3(0, 0, 300), detect: 10, gunRange: 10);
        var near = f.AddShip(new Vector3(50, 0, 300), detect: 10, gunRange: 10);
        var far = f.AddShip(new Vector3(0, 0, 390), detect: 10, gunRange: 10);
        var stay = f.AddShip(new Vector3(-50, 0, 300), detect: 10, gunRange: 10);
        stay.dontMoveEnemyWhenInRange = true;
        f.Frames(1);

        hit.enemyHelathBar("smallGun");
        // The alert marks the whole group at once, whatever the distance. Each ship weighs its
        // distance to otherEnemy on the next frame, which is why the far one is marked here and
        // dropped below.
        Assert.True(near.enemyHit && far.enemyHit && hit.enemyHit);
        Assert.Same(hit.Entity, near.otherEnemy);
        f.Frames(1);
        Assert.True(hit.inRange);
        Assert.True(near.inRange);
        Assert.False(far.inRange);
        Assert.False(far.enemyHit); // dropped: 90 units away
        Assert.True(stay.inRange);
        Assert.True(near.agent!.HasDestination);
        Assert.Equal(Vector3.Zero, near.agent.Destination);
        Assert.False(far.agent!.HasDestination);
        // A ship told not to move is alerted like the others but gets no destination.
        Assert.False(stay.agent!.HasDestination);

        // Later hits send no further alert.
        far.enemyHit = false;
        hit.enemyHelathBar("smallGun");
        Assert.False(far.enemyHit);
    }

    [Fact]
    public void Health_bar_is_drawn_in_the_gui_pass_near_the_enemy_and_only_in_play()
    {
        using var f = new EnemyFixture(tankNo: 0);
        var ship = f.AddShip(new Vector3(0, 0, 100), detect: 0, gunRange: 0, shield: 4f);
        f.Frames(1);
        // 60 / 4 = 15 damage, which leaves 60 - 15 = 45 for the green part.
        ship.enemyHelathBar("bigGun"); // 15 damage

        var painter = new RecordingPainter();
        f.World.Gui(painter);
        // Order matters: the red back is drawn first at the full 60, then the green over it, so
        // the lost health shows as red.
        Assert.Equal(2, painter.Textures.Count);
        var back = painter.Textures[0];
        var front = painter.Textures[1];
        var screenX = f.Camera.WorldToScreenPoint(ship.Transform.Position).X;
        Assert.Same(f.Red, back.Texture);
        Assert.Equal(new Color(1, 0, 0, 1), back.Tint);
        Assert.Equal(screenX - 20f, back.Rect.X, 3);
        Assert.Equal(720f / 2.2f, back.Rect.Y, 3);
        Assert.Equal(60f, back.Rect.Width);
        Assert.Equal(20f, back.Rect.Height);
        Assert.Same(f.Green, front.Texture);
        Assert.Equal(Color.White, front.Tint);
        Assert.Equal(45f, front.Rect.Width);

        // Written by hand with no frame run before drawing, so the GUI pass works with exactly
        // this distance.
        ship.enemyDistance = 150.5f;
        painter.Textures.Clear();
        f.World.Gui(painter);
        Assert.Empty(painter.Textures);

        ship.enemyDistance = 150f;
        f.Gm.buttonClick = GameManger.GameState.pauseState;
        f.World.Gui(painter);
        Assert.Empty(painter.Textures);
    }

    [Fact]
    public void A_ship_chases_the_submarine_around_an_obstacle_on_the_level_grid()
    {
        using var f = new EnemyFixture();
        var grid = new NavGrid(new Vector3(-100, 0, -100), new Vector3(100, 0, 100), 1f);
        grid.BlockBox(new Vector3(0, 0, 20), new Vector3(30, 5, 2), Quaternion.Identity, padding: 2f);
        f.World.CreateEntity("Navigation").AddComponent<NavSurface>().Grid = grid;
        // The straight way to the submarine at z = 0 runs through the blocked box at z = 20, so
        // the ship has to plan a detour. Gun range 0 keeps it from firing.
        var ship = f.AddShip(new Vector3(0, 0, 60), detect: 100, gunRange: 0);
        ship.GetComponent<NavAgent>()!.Speed = 10f;
        ship.GetComponent<NavAgent>()!.StoppingDistance = 8f;
        f.RunFor(20f);
        var p = ship.Transform.Position;
        Assert.True(grid.IsWalkable(p));
        // The ship must end at its stopping distance of 8, give or take the last step. At speed
        // 10, the 20 s allow for about 200 units of travel, far more than the detour needs.
        Assert.InRange(Vector2.Distance(new Vector2(p.X, p.Z), Vector2.Zero), 7.9f, 8.2f);
    }
}

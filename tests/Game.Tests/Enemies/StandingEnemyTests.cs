/*
 * Checks the fixed gun emplacement through an EnemyFixture that each test builds and disposes for
 * itself. A test adds emplacements, moves the submarine and runs frames, then reads the
 * emplacement's fields and counts live bullets and missiles by clone name. Hits go in through
 * enemyHelathBar with the name of the weapon, and the vessel number given to the fixture decides
 * how strong that weapon is. Time is simulated, so the shot and missile schedules follow from the
 * frames a test has run.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Enemies;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters because
/// the game keeps state in statics.
/// </summary>
[Collection("Game statics")]
public sealed class StandingEnemyTests
{
    /// <summary>
    /// Damage is a base for the vessel and weapon divided by the shield. Air strikes divide whole
    /// numbers, so 30 / 4 gives 7 and 30 / 31 gives 0, while the guns keep the fraction: 180 / 7 is
    /// about 25.71.
    /// </summary>
    [Theory]
    // vessel, source, shield, damage of one hit
    [InlineData(0, "airForce", 1, 30f)]
    [InlineData(0, "airForce", 2, 15f)]
    [InlineData(3, "airForce", 3, 10f)]
    [InlineData(0, "airForce", 4, 7f)]   // whole-number division: not 7.5
    [InlineData(5, "airForce", 7, 4f)]
    [InlineData(0, "airForce", 31, 0f)]  // such an emplacement shrugs off air strikes
    [InlineData(0, "bigGun", 4, 15f)]    // the guns divide as floats
    [InlineData(2, "bigGun", 7, 180f / 7f)]
    [InlineData(5, "smallGun", 3, 0.4f)]
    [InlineData(1, "rocket", 1, 120f)]
    [InlineData(6, "bigGun", 1, 0f)]
    public void One_hit_deals_the_table_damage_with_the_whole_number_shield(int vessel, string source, int shield, float expected)
    {
        using var f = new EnemyFixture(tankNo: vessel);
        var e = f.AddEmplacement(new Vector3(0, 0, 300), shield);
        f.Frames(1);
        e.enemyHelathBar(source);
        Assert.Equal(expected, e.greenBarWidth, 4);
    }

    [Fact]
    public void With_shield_1_one_main_gun_hit_or_two_air_strikes_remove_it_with_no_kill_or_coins()
    {
        using var f = new EnemyFixture(tankNo: 0, totalCoins: 500);
        var gun = f.AddEmplacement(new Vector3(0, 0, 300));
        var air = f.AddEmplacement(new Vector3(50, 0, 300));
        f.Frames(1);
        // A full bar is 60 wide. At shield 1 vessel 0's main gun takes all 60 at once, and an air
        // strike takes 30, so the second emplacement needs two.
        gun.enemyHelathBar("bigGun");
        air.enemyHelathBar("airForce");
        // Removal is looked for only after another frame has run, not straight after the hit.
        f.Frames(1);
        Assert.False(gun.Entity.IsAlive);
        Assert.True(air.Entity.IsAlive);
        air.enemyHelathBar("airForce");
        f.Frames(1);
        Assert.False(air.Entity.IsAlive);
        // Starting from 500 coins rather than none lets a loss show as well as a gain.
        Assert.Equal(0, f.Gm.enemiesKilledInCurrentLevel);
        Assert.Equal(500, f.World.Prefs.GetInt(GameEnums.TotalCoins));
    }

    [Fact]
    public void The_submarine_at_exactly_the_detect_distance_is_out_of_range()
    {
        using var f = new EnemyFixture();
        // With a reload of 0 an emplacement in range fires on every frame, so the 30 frames
        // without a bullet show that a distance of exactly 50 fails the range test.
        var e = f.AddEmplacement(new Vector3(0, 0, 50), detect: 50, reload: 0);
        f.Frames(30);
        Assert.Equal(0, f.CountAlive("EnemyBullet(Clone)"));
        // Half a unit nearer makes the distance 49.5, and three frames then give three bullets.
        f.Player.Transform.Position = new Vector3(0, 0, 0.5f);
        f.Frames(3);
        Assert.Equal(3, f.CountAlive("EnemyBullet(Clone)"));
        Assert.True(e.enemyDistance < 50f);
    }

    [Fact]
    public void Bullets_keep_the_damage_of_their_template()
    {
        using var f = new EnemyFixture();
        var e = f.AddEmplacement(new Vector3(0, 0, 30), reload: 0);
        e.enemyBullet = new Template("StandingEnemyBullet", b => b.AddComponent<EnemyBulletScript>().damageValue = 4f);
        f.Frames(2);
        foreach (var b in f.World.Entities)
            if (b.IsAlive && b.Name == "StandingEnemyBullet(Clone)")
                Assert.Equal(4f, b.GetComponent<EnemyBulletScript>()!.damageValue);
        // The loop above would pass with no bullets at all, so this makes sure some were there to
        // check.
        Assert.True(f.CountAlive("StandingEnemyBullet(Clone)") > 0);
    }

    [Fact]
    public void Each_shot_drops_a_missile_9_s_later_above_the_position_recorded_by_the_latest_shot()
    {
        using var f = new EnemyFixture();
        // A detect distance of 100 covers both P, 40 units away, and Q, about 34.5 away, so moving
        // between them does not stop the firing.
        var e = f.AddEmplacement(new Vector3(0, 0, 40), detect: 100, reload: 3);
        var p = new Vector3(0, 0, 0);
        var q = new Vector3(12, -5, 8);
        f.Player.Transform.Position = p;
        var start = f.World.Time.Now;

        f.RunFor(2.1f);                 // first shot at about +2 s, the submarine at P
        Assert.Equal(p, e.playerPos);
        var firstShot = f.World.Time.Now;
        f.RunFor(0.9f);
        // At about +3 s the submarine moves, midway between the two shots, so each shot records a
        // different position.
        f.Player.Transform.Position = q;
        f.RunFor(1.2f);                 // second shot at about +4 s, now at Q
        Assert.Equal(q, e.playerPos);
        f.Player.Transform.Position = new Vector3(0, 0, 400); // gone out of range: no third shot
        const string missile = "StandingEnemyMissile(Clone)";

        while (f.World.Time.Now < start + 10.9f) f.World.Step(EnemyFixture.Dt);
        // The first shot at about +2 s plus 9 s puts the first missile at about +11 s, so none may
        // exist at +10.9 s.
        Assert.Equal(0, f.CountAlive(missile));
        while (f.World.Time.Now < start + 11.2f) f.World.Step(EnemyFixture.Dt);
        Assert.Equal(1, f.CountAlive(missile));
        // The first missile belongs to the shot at P but appears 20 above Q, at (12, 15, 8),
        // because the position is read when the missile drops and the second shot has overwritten
        // it by then.
        Assert.Equal(q + new Vector3(0, 20, 0), e.enemyBulletObj!.Transform.Position);
        Assert.Equal(25f, e.enemyBulletObj.GetComponent<EnemyBulletScript>()!.damageValue);
        var firstMissile = e.enemyBulletObj;

        while (f.World.Time.Now < start + 13.2f) f.World.Step(EnemyFixture.Dt);
        Assert.Equal(2, f.CountAlive(missile));
        // enemyBulletObj holds just the latest missile, so the second drop at about +13 s must
        // replace the reference.
        Assert.NotSame(firstMissile, e.enemyBulletObj);
        Assert.Equal(q + new Vector3(0, 20, 0), e.enemyBulletObj!.Transform.Position);
        Assert.True(firstShot > start + 2f);
    }

    [Fact]
    public void Missiles_still_waiting_when_the_emplacement_goes_never_come()
    {
        using var f = new EnemyFixture(tankNo: 0);
        var e = f.AddEmplacement(new Vector3(0, 0, 40), reload: 3);
        f.RunFor(2.1f);
        Assert.Equal(1, f.CountAlive("EnemyBullet(Clone)"));
        e.enemyHelathBar("bigGun");
        // The missile of the shot at +2 s would be due at about +11 s. This run ends at about
        // +12.1 s, late enough for it to have shown.
        f.RunFor(10f);
        Assert.Equal(0, f.CountAlive("StandingEnemyMissile(Clone)"));
    }

    [Fact]
    public void Health_bar_sits_50_left_of_the_emplacement_at_a_fixed_height()
    {
        using var f = new EnemyFixture(tankNo: 0);
        // No distance is below a detect distance of 0, so the emplacement stays silent and the air
        // strike is the one thing that happens to it.
        var e = f.AddEmplacement(new Vector3(10, 0, 100), detect: 0, shield: 2);
        f.Frames(1);
        e.enemyHelathBar("airForce"); // 15
        var painter = new RecordingPainter();
        f.World.Gui(painter);
        Assert.Equal(2, painter.Textures.Count);
        var screenX = f.Camera.WorldToScreenPoint(e.Transform.Position).X;
        // The first texture is the full-width backing and the second the health left, 60 - 15 =
        // 45. X follows the projected position, while Y is compared with a constant of about
        // 276.9.
        Assert.Equal(screenX - 50f, painter.Textures[0].Rect.X, 3);
        Assert.Equal(720f / 2.6f, painter.Textures[0].Rect.Y, 3);
        Assert.Equal(60f, painter.Textures[0].Rect.Width);
        Assert.Equal(45f, painter.Textures[1].Rect.Width);
    }
}

/*
 * Runs the enemies of the built first level in full, with navigation, physics, pooled shots and
 * the submarine's damage working together. The constructor loads the level afresh for each test
 * and Dispose clears the statics again. The tests then step the world at 60 frames a second and
 * look up what they need by tag, group name or component. Two of them take over the submarine
 * through Place, either to hold it as a target or to set it before a wall.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Navigation;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Enemies;

/// <summary>The enemies of the real first level, with its physics, terrain and obstacles.</summary>
[Collection("Game statics")]
public sealed class Level1EnemiesTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly World _world = new();

    /// <summary>
    /// xUnit creates a new instance of the class for every test, so each gets its own world. The
    /// selected vessel, the level number and the two instance fields are static and outlive a
    /// world, so they are set before the level loads.
    /// </summary>
    public Level1EnemiesTests()
    {
        GameEnums.i_CurrentTrainSelected = 0;
        GameEnums.iCurrentLevel = 1;
        GameManger.instance = null;
        SubmarineMovement.instance = null;
        GameScenes.Register(_world);
        _world.Scenes.Load("Level1");
        // A step of zero length runs a frame without advancing game time, before the first real
        // one.
        _world.Step(0f);
        _world.Step(Dt);
    }

    public void Dispose()
    {
        // The world goes first, so that anything still reading the statics during its teardown
        // finds them in place.
        _world.Dispose();
        GameManger.instance = null;
        SubmarineMovement.instance = null;
    }

    /// <summary>
    /// The tagged entity may be a child, so this climbs to the topmost parent, which is the one
    /// that carries the Rigidbody and SubmarineHit. It throws if nothing is tagged Player.
    /// </summary>
    private Entity Submarine()
    {
        var e = _world.FindWithTag("Player")!;
        while (e.Transform.Parent is not null) e = e.Transform.Parent.Entity;
        return e;
    }

    private void Place(Entity sub, Vector3 at)
    {
        sub.Transform.Position = at;
        var body = sub.GetComponent<Rigidbody>();
        // Without this, the speed from earlier steps would carry the submarine away from its new
        // place.
        if (body is not null) body.Velocity = Vector3.Zero;
    }

    [Fact]
    public void The_hunters_shots_come_from_copies_built_with_the_level()
    {
        var hunter = _world.FindComponent<Enemy>();
        Assert.NotNull(hunter);
        var pool = WeaponPool.For(_world)!;
        // One waiting copy for each of the two shots fired below.
        Assert.True(pool.FreeCount(hunter!.projectile!) >= 2, "the hunter's shots wait in the pool from the start");
        var built = pool.CreatedCount;
        var fired = hunter.LastShotTime;
        // Until it has fired twice, on its own timer.
        var frames = 0;
        // The frame limit of 1200 is 20 s at 60 frames a second, and it ends the loop if the
        // hunter never fires.
        for (var shots = 0; shots < 2 && frames < 1200; frames++)
        {
            _world.Step(Dt);
            // A change in LastShotTime is what counts as a shot, so the old value must be replaced
            // each time.
            if (hunter.LastShotTime != fired) { fired = hunter.LastShotTime; shots++; }
        }
        Assert.True(frames < 1200, "the hunter fires within 20 s");
        // CreatedCount covers the whole pool, so no pooled weapon, the hunter's or another's, may
        // have needed a new copy meanwhile.
        Assert.Equal(built, pool.CreatedCount);
    }

    [Fact]
    public void The_level_lists_its_gunboats_and_batteries_under_the_enemy_group()
    {
        var group = _world.Find(EnemyScript.GroupName);
        Assert.NotNull(group);
        var ships = new List<EnemyScript>();
        var batteries = new List<standingEnemyScript>();
        group!.GetComponentsInChildren(ships);
        group.GetComponentsInChildren(batteries);
        Assert.Equal(3, ships.Count);
        Assert.Equal(2, batteries.Count);
        foreach (var s in ships)
        {
            Assert.Equal("Enemy", s.Tag);
            Assert.NotNull(s.agent);
            Assert.Equal(EnemyTemplates.BulletName, s.enemyBullet!.Name);
        }
        foreach (var b in batteries)
        {
            Assert.Equal("StandingEnemy", b.Tag);
            Assert.Equal("StandingEnemyBullet", b.enemyBullet!.Name);
            Assert.Equal("StandingEnemyMissile", b.enemyMissile!.Name);
        }
        // The manager's own list must agree with the group: 3 gunboats + 2 batteries = 5.
        Assert.Equal(5, GameManger.instance!.enemiesObj.Count);
        Assert.NotNull(Submarine().GetComponent<SubmarineHit>());
        Assert.NotNull(_world.FindComponent<CameraShake>());
    }

    [Fact]
    public void A_gunboat_goes_round_the_rock_pillar_to_the_submarine_and_its_fire_empties_the_hull_bar()
    {
        var sub = Submarine();
        var grid = NavSurface.Find(_world)!.Grid!;
        EnemyScript? second = null;
        foreach (var s in _world.Find(EnemyScript.GroupName)!.Transform.Find("Enemy Gunboat 2")!.Entity.Components)
            if (s is EnemyScript es) second = es;
        Assert.NotNull(second);
        var bar = GameManger.instance!.playerHealthBar!.GetComponent<Image>()!;
        var fullBar = bar.FillAmount;

        // The straight line from the gunboat to here runs through the pillar at (28, 70).
        var target = new Vector3(-5f, 27f, 40f);
        var pillar = new Vector2(28f, 70f);
        var closestToPillar = float.MaxValue;
        for (var frame = 0; frame < 60 * 14; frame++)
        {
            // Repeated every frame, because physics and the submarine's own movement would
            // otherwise shift the target while the gunboat sails.
            Place(sub, target);
            _world.Step(Dt);
            var p = second!.Transform.Position;
            Assert.True(grid.IsWalkable(p), $"the gunboat stood on blocked water at {p}");
            // Measured on the water plane, leaving out height, and kept as a minimum so that a
            // brief cut past the pillar still shows at the end.
            closestToPillar = MathF.Min(closestToPillar, Vector2.Distance(new Vector2(p.X, p.Z), pillar));
            // Gunfire may destroy the submarine before the 14 s are up, and then there is nothing
            // left to place.
            if (!EngineObject.Exists(sub)) break;
        }
        var end = second!.Transform.Position;
        // The gunboat should halt at a distance, so the range has a lower bound as well as an
        // upper one.
        Assert.InRange(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(target.X, target.Z)), 15f, 32f);
        Assert.True(closestToPillar > 8f, $"came within {closestToPillar} of the pillar's centre");
        Assert.NotNull(second.enemyBulletObj);
        Assert.True(bar.FillAmount < fullBar, "no enemy bullet reached the submarine");
    }

    [Fact]
    public void Ramming_the_reef_wall_costs_armour_and_shakes_the_camera()
    {
        var sub = Submarine();
        var hit = sub.GetComponent<SubmarineHit>()!;
        var shake = _world.FindComponent<CameraShake>()!;
        // Just south of the west reef wall (z = -4 .. 4), heading north into it.
        Place(sub, new Vector3(-60f, 22f, -9f));
        sub.Transform.Rotation = Quaternion.Identity;
        var body = sub.GetComponent<Rigidbody>()!;
        var struck = false;
        for (var frame = 0; frame < 120 && !struck; frame++)
        {
            // Set anew each frame so that nothing slows the approach. At 12 units a second, the
            // 120 frames cover up to 24 units, while the wall face is only 5 away.
            body.Velocity = new Vector3(0f, 0f, 12f);
            _world.Step(Dt);
            // Leaving the loop at the first loss of health limits the run to a single blow, so the
            // exact figure below, 100 - 5 = 95, can be checked.
            struck = hit.health < 100;
        }
        Assert.True(struck, "the hull never struck the wall");
        Assert.Equal(95, hit.health);
        // Checked in the same frame as the blow, before the shake has had time to die down.
        Assert.True(shake.ActiveShakes > 0);
    }
}

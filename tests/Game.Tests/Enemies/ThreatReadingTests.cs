/*
 * Covers the cues that tell the player about threats, using two kinds of world. The health bar and
 * edge marker tests place single ships in an EnemyFixture, where the camera and submarine
 * positions are known. The hit arrow, diving camera and loss tests load level 2 through LevelKit,
 * because they need the real camera, vessels and panels. Drawing is checked by running a Gui pass
 * with a recording painter and then reading the counters the components keep.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Hud;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.Enemies;

/// <summary>
/// What the player can read of the fire aimed at the submarine: health bars only for enemies in
/// sight, an arrow toward where each hit came from, a marker at the screen's edge for a shooter
/// off the screen, a camera that follows a dived hull under the water, and why a level was lost.
/// </summary>
[Collection("Game statics")]
public sealed class ThreatReadingTests
{
    public static TheoryData<string, bool> Sightings() => new()
    {
        { "in the open", true },
        { "behind a wall", false },
        { "behind the sea bed", false },
        { "off the screen", false },
    };

    [Theory]
    [MemberData(nameof(Sightings))]
    public void A_health_bar_shows_only_for_an_enemy_the_camera_can_see(string where, bool drawn)
    {
        // The sight line falls from the camera at height 50 to the ship at height 0. It passes the
        // wall at z -100 at height 25 and the sea bed box at z 0 at height 12.5, so both boxes cut
        // it. The off-screen ship is just 10 units ahead of the camera but 400 to the side.
        using var f = new EnemyFixture();
        // The camera stands at (0, 50, -300) looking north; the ship 100 units north of the submarine.
        var at = where == "off the screen" ? new Vector3(400f, 0f, -290f) : new Vector3(0f, 0f, 100f);
        var ship = f.AddShip(at, detect: 0, gunRange: 0);
        if (where == "behind a wall") Solid(f.World, "Wall Cube", new Vector3(0f, 20f, -100f), new Vector3(120f, 80f, 4f));
        if (where == "behind the sea bed") Solid(f.World, "Terrain", new Vector3(0f, 25f, 0f), new Vector3(400f, 50f, 20f));
        // The distance is forced to 100 in each case, although the off-screen ship is really about
        // 494 away, so that sight alone decides. It is set again after the frames, since they may
        // have recomputed it.
        ship.enemyDistance = 100f;
        f.Frames(3);
        ship.enemyDistance = 100f;

        var painter = new RecordingPainter();
        f.World.Gui(painter);
        Assert.Equal(drawn, ship.HealthBarInSight);
        // A visible bar takes two textures, and a hidden one must draw nothing.
        Assert.Equal(drawn ? 2 : 0, painter.Textures.Count);
    }

    private static void Solid(World world, string name, Vector3 at, Vector3 size)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = size;
    }

    public static TheoryData<string, float> HitsFrom() => new()
    {
        // where the shot came from, seen from the camera; the arrow's angle, clockwise from up
        { "ahead", 0f },
        { "right", 90f },
        { "behind", 180f },
        { "left", -90f },
    };

    [Theory]
    [MemberData(nameof(HitsFrom))]
    public void A_hit_shows_an_arrow_toward_where_the_shot_came_from_and_it_fades(string from, float angle)
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, 2);
        var hud = world.FindComponent<ThreatHud>()!;
        var view = ctx.MainCamera!.Transform;
        // Dropping Y and normalizing removes the camera's pitch, so the shot's origin lies level
        // with the camera, exactly ahead, beside or behind.
        var flatForward = Vector3.Normalize(new Vector3(view.Forward.X, 0f, view.Forward.Z));
        var flatRight = Vector3.Normalize(new Vector3(view.Right.X, 0f, view.Right.Z));
        var dir = from switch { "ahead" => flatForward, "right" => flatRight, "behind" => -flatForward, _ => -flatRight };
        // The origin is 80 units from the camera, not from the submarine, so the expected angle
        // does not depend on how far behind the hull the camera sits.
        hud.AddHit(view.Position + dir * 80f);

        var painter = new DeepStrike.Game.Tests.Weapons.RecordingPainter(1280f, 720f);
        world.Gui(painter);
        Assert.Equal(1, hud.HitArrowsShown);
        // Angles are compared around the circle, so 270 matches -90 and -180 matches 180. For 359
        // against 0 the steps give 359 + 540 = 899, then 179, then -1, which is 1 degree apart.
        var wrapped = MathF.Abs(((hud.LastHitAngle - angle) % 360f + 540f) % 360f - 180f);
        Assert.True(wrapped < 3f, $"arrow at {hud.LastHitAngle:0} degrees for a shot from the {from}");

        LevelKit.Advance(world, ThreatHud.HitShowTime + 0.1f);
        // The arrow count is read after a new Gui pass, once the show time has run out.
        world.Gui(painter);
        Assert.Equal(0, hud.HitArrowsShown);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_shooter_off_the_screen_gets_a_marker_at_the_edge_and_one_in_view_does_not(bool behind, int markers)
    {
        using var f = new EnemyFixture();
        var hud = f.World.CreateEntity("Threats").AddComponent<ThreatHud>();
        hud.arrow = new Texture("arrow", 1, 1);
        // The camera at (0, 50, -300) looks north; the submarine is at the origin.
        var ship = f.AddShip(behind ? new Vector3(0f, 0f, -420f) : new Vector3(0f, 0f, 60f), detect: 0, gunRange: 500, reload: 1);
        f.Frames(3);
        // Without this the case with no markers could pass merely because the ship never fired.
        // The ship behind is 120 units in back of the camera and 420 from the submarine, within
        // its gun range of 500.
        Assert.True(ship.ShotsFired > 0);

        f.World.Gui(new RecordingPainter());
        Assert.Equal(markers, hud.EdgeMarkersShown);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(29f, false)]
    public void The_play_camera_follows_a_dived_submarine_under_the_water(float depth, bool underwater)
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, 2);
        var body = ctx.Vessels[0]!.GetComponent<Rigidbody>()!;
        // The parameter is the hull's world height, so the smaller number is the deeper one.
        body.Position = new Vector3(body.Position.X, depth, body.Position.Z);
        // The dived case holds the slider slightly negative, while the surfaced case leaves it at
        // rest.
        world.Input.SetVirtualAxis(DeepStrike.Engine.Input.InputSystem.VSlider, depth < 29f ? -0.05f : 0f);
        LevelKit.Advance(world, 1.5f);
        var camera = ctx.MainCamera!.Transform.Position.Y;
        // The camera's height and the fog have to agree: both under water or both above.
        Assert.Equal(underwater, camera < SubmarineMovement.SurfaceHeight);
        Assert.Equal(underwater, world.Render.FogEnabled);
    }

    public static TheoryData<string, string> Losses() => new()
    {
        { "time", "time ran out" },
        { "fire", "hull destroyed by enemy fire" },
        { "rocks", "submarine wrecked on the rocks" },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_lost_level_records_and_logs_why(string cause, string words)
    {
        var world = LevelKit.NewWorld();
        LevelKit.LoadLevel(world, 2);
        var gm = GameManger.instance!;
        // No enemy fire but what the case brings.
        world.Destroy(world.Find(EnemyScript.GroupName)!);
        world.Step(LevelKit.Frame);
        // The "time" case has no branch here, because it needs nothing but the clock to run out.
        switch (cause)
        {
            case "fire":
                gm.playerHealthBarStatus(95f);
                break;
            case "rocks":
                // "Rock Cube" costs 5 health an impact, so twenty wreck a full hull. The loop also
                // ends if the submarine is gone.
                var hit = world.FindComponent<SubmarineHit>()!;
                while (hit.IsAlive && hit.health > 0) hit.Impact("Rock Cube");
                break;
        }
        // Running past the whole level time ends the "time" case. For the other two it shows that
        // the clock does not replace the reason already recorded.
        LevelKit.Advance(world, gm.LevelTime + 2f, 0.1f);

        var expected = cause switch
        {
            "time" => GameManger.LossReason.TimeOut,
            "fire" => GameManger.LossReason.HullDestroyed,
            _ => GameManger.LossReason.Wrecked,
        };
        Assert.Equal(expected, gm.lossReason);
        Assert.Equal(GameManger.GameState.levelFailedState, gm.buttonClick);
        // Exactly one line is expected, so the failure must not be logged again on the frames that
        // follow.
        Assert.Equal(1, world.Log.Count("Level failed: " + words));
        Assert.True(world.Log.AnyStartingWith("Level 2 result: lost, " + words + ";"));
        // The failed panel says it too.
        var line = world.Find("Play Panels/Level Failed Panel/Box/Loss Reason")!.GetComponent<DeepStrike.Engine.UI.Text>()!;
        Assert.True(gm.levelFailedPage!.ActiveInHierarchy);
        // The panel is compared with LossReasonText.Say, so the wording shown there can change
        // without breaking this test.
        Assert.Equal(LossReasonText.Say(expected), line.Content);
    }
}

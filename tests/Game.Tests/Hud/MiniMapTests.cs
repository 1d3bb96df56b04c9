/*
 * Checks the chart that shows enemies as indicators around the player. Each test builds a Chart,
 * which sets up a controller level with a player, a map and enemies at given offsets, then steps
 * the world and reads the indicators' local positions. Indicators form a pool: those in use are
 * filled from the front, and the rest wait at a parked position. The later tests cover removal,
 * pausing and growth of that pool.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Hud;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.Hud;

[Collection("Game statics")]
public sealed class MiniMapTests
{
    /// <summary>
    /// Holds the level and the parts of the map the tests read. The null! fields are filled by the
    /// constructor's callback, before any test sees the object.
    /// </summary>
    private sealed class Chart
    {
        public ControllerFixture Level = null!;
        public MiniMapHandler Map = null!;
        public Entity Player = null!;
        public Entity PlayerIndicator = null!;
        public readonly List<Entity> Enemies = new();

        public Chart(params Vector3[] enemies)
        {
            // The callback runs while ControllerFixture is being constructed, when Level is still
            // null, so it has to use the world passed in as w.
            Level = new ControllerFixture(extra: (w, gm) =>
            {
                Player = w.CreateEntity("Submarine");
                Player.Tag = "Player";
                Player.Transform.Position = new Vector3(100f, 20f, 50f);
                var mapBase = w.CreateEntity("Map Base");
                mapBase.AddComponent<UiRect>();
                PlayerIndicator = w.CreateEntity("Player Indicator");
                var look = w.CreateEntity("Enemy Indicator");
                look.AddComponent<UiRect>();
                look.AddComponent<Image>();
                // The indicator to copy is kept inactive so that it does not appear on the map
                // itself.
                look.SetActive(false);
                Map = w.CreateEntity("Chart").AddComponent<MiniMapHandler>();
                Map.mg_MapBase = mapBase;
                Map.mg_PlayerIndicator = PlayerIndicator;
                Map.mg_EnemyIndicator = look;
                Map.mf_MiniMapDistance = 20f;
                foreach (var at in enemies)
                {
                    var e = w.CreateEntity("Ship");
                    // The vectors passed in are offsets from the player at (100, 20, 50). A map
                    // that used world positions by mistake would fail.
                    e.Transform.Position = Player.Transform.Position + at;
                    Enemies.Add(e);
                    Map._EnemyArray!.Add(e);
                }
            });
        }

        public Vector3 Indicator(int i) => Map._arrEnemyIndicator![i].Transform.LocalPosition;

        public void Step() => Level.World.Step(LevelKit.Frame);
    }

    [Fact]
    public void Enemies_within_range_are_placed_by_offset_over_range_and_the_rest_parked()
    {
        var c = new Chart(
            new Vector3(20f, 0f, 0f),     // exactly at the range, east
            new Vector3(20.01f, 0f, 0f),  // just beyond
            new Vector3(0f, 0f, -10f),    // half range, south
            new Vector3(0f, 15f, 0f),     // straight above: the centre
            new Vector3(18f, 10f, 0f));   // near in the plane, out of range in three dimensions
        c.Step();

        Assert.Equal(5, c.Map._arrEnemyIndicator!.Count);
        // World x and z, divided by the range of 20, become x and y on the map: 20 / 20 = 1 and
        // -10 / 20 = -0.5. The out-of-range second enemy takes no slot, so indicator 1 belongs to
        // the third enemy.
        Assert.Equal(new Vector3(1f, 0f, -0.5f), c.Indicator(0));
        Assert.Equal(new Vector3(0f, -0.5f, -0.5f), c.Indicator(1));
        // Height does not move an indicator, so an enemy 15 straight above sits at the centre.
        Assert.Equal(new Vector3(0f, 0f, -0.5f), c.Indicator(2));
        // Height does count toward the range: the last enemy is 18 away in the plane but about
        // 20.6 in space. It and the second enemy leave two indicators parked.
        Assert.Equal(MiniMapHandler.ParkedPosition, c.Indicator(3));
        Assert.Equal(MiniMapHandler.ParkedPosition, c.Indicator(4));
        Assert.All(c.Map._arrEnemyIndicator, i => Assert.Same(c.Map.mg_MapBase!.Transform, i.Transform.Parent));
    }

    [Fact]
    public void A_removed_enemy_frees_its_indicator_and_the_pool_keeps_its_size()
    {
        var c = new Chart(new Vector3(5f, 0f, 0f), new Vector3(0f, 0f, 5f));
        c.Step();
        c.Level.World.Destroy(c.Enemies[0]);
        c.Step();
        c.Step();
        Assert.Equal(2, c.Map._arrEnemyIndicator!.Count);
        // The remaining enemy moves up to slot 0, at 5 / 20 = 0.25, and the freed slot at the end
        // is parked.
        Assert.Equal(new Vector3(0f, 0.25f, -0.5f), c.Indicator(0));
        Assert.Equal(MiniMapHandler.ParkedPosition, c.Indicator(1));
    }

    [Fact]
    public void The_player_indicator_turns_against_the_heading_and_a_pause_freezes_the_map()
    {
        var c = new Chart(new Vector3(5f, 0f, 0f));
        c.Player.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 40f, 0f);
        c.Step();
        var z = MathUtil.ToEulerDegrees(c.PlayerIndicator.Transform.LocalRotation).Z;
        // A heading of 40 gives 10 - 40 = -30, which wraps to 330.
        Assert.Equal(MathUtil.Wrap360(10f - 40f), z, 2);

        c.Level.Gm.buttonClick = GameManger.GameState.pauseState;
        var before = c.Indicator(0);
        // Were the map running, 8 units north would raise the indicator by 8 / 20 = 0.4, so a
        // missed pause would be noticed.
        c.Enemies[0].Transform.Position += new Vector3(0f, 0f, 8f);
        c.Player.Transform.Rotation = MathUtil.FromEulerDegrees(0f, 120f, 0f);
        c.Step();
        Assert.Equal(before, c.Indicator(0));
        Assert.Equal(z, MathUtil.ToEulerDegrees(c.PlayerIndicator.Transform.LocalRotation).Z, 2);

        c.Level.Gm.buttonClick = GameManger.GameState.ingameState;
        c.Step();
        // The change held back by the pause shows once play resumes, which proves there was
        // something to freeze.
        Assert.NotEqual(before, c.Indicator(0));
    }

    [Fact]
    public void The_pool_grows_with_the_list_and_never_shrinks()
    {
        var c = new Chart(new Vector3(5f, 0f, 0f));
        // The pool size follows the number passed in, not the list, which holds one enemy here.
        c.Map.CheckforTotalEnemies(3);
        Assert.Equal(3, c.Map._arrEnemyIndicator!.Count);
        c.Map.CheckforTotalEnemies(1);
        Assert.Equal(3, c.Map._arrEnemyIndicator.Count);
        // New indicators wait at the map's middle, behind it, until placed.
        Assert.Equal(new Vector3(0f, 0f, 1f), c.Indicator(1));
        Assert.Equal(new Vector3(0f, 0f, 1f), c.Indicator(2));
    }
}

/*
 * Checks the radar, chart and merged scenery as the real levels build them, not in a hand-made
 * fixture. Each test loads a level through LevelKit, and the radar tests advance it briefly so
 * that tracked objects can register. They then compare the entities in the world with
 * BinnacleScript.radarMarkers and the chart's lists. The marker list is static, so it outlasts a
 * scene, and one test loads a level twice to check that nothing stale remains.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Game.Hud;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.Hud;

[Collection("Game statics")]
public sealed class PlayScreenRadarTests
{
    [Theory]
    [MemberData(nameof(LevelSceneTests.Levels), MemberType = typeof(LevelSceneTests))]
    public void Every_level_tracks_its_ships_batteries_and_target_and_charts_its_moving_enemies(int level)
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, level);
        LevelKit.Advance(world, 0.2f);
        var parts = ctx.Radar!.Value;

        var ships = new List<Entity>();
        world.FindAllWithTag("Enemy", ships);
        var batteries = new List<Entity>();
        world.FindAllWithTag("StandingEnemy", batteries);
        // Each ship and battery needs a marker, but other markers are allowed, so this is not an
        // exact count.
        foreach (var e in ships) Assert.Contains(BinnacleScript.radarMarkers, m => m.owner == e);
        foreach (var e in batteries) Assert.Contains(BinnacleScript.radarMarkers, m => m.owner == e);
        var target = world.Find(ctx.Layout!.Target.Name)!;
        Assert.Contains(BinnacleScript.radarMarkers, m => m.owner == target);
        foreach (var m in BinnacleScript.radarMarkers)
        {
            // Icons must hang under the radar layer, and no marker may belong to an entity that is
            // already gone.
            Assert.Same(parts.Radar.radarLayer, m.icon!.Transform.Parent);
            Assert.True(m.owner!.IsAlive);
        }
        // Ships must be on the chart as well as the radar; batteries are checked on the radar
        // alone.
        foreach (var e in ships) Assert.Contains(e, parts.Chart._EnemyArray!);
        Assert.Equal(parts.Chart._EnemyArray!.Count, parts.Chart._arrEnemyIndicator!.Count);

        // The map camera draws into its texture, above the submarine, without the sea's surface.
        var cam = parts.MapCamera;
        Assert.NotNull(cam.TargetTexture);
        Assert.True(cam.Orthographic);
        Assert.False(cam.DrawsLayer(Layers.NameToLayer("Water")));
        // Being a child of the vessel, the map camera moves with the submarine.
        Assert.Same(ctx.PlayerVessel!.Transform, cam.Transform.Parent);
        Assert.Empty(LevelKit.Errors(world));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    public void A_sunk_ship_leaves_the_radar_and_its_chart_indicator_is_parked(int level)
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, level);
        LevelKit.Advance(world, 0.2f);
        var ships = new List<Entity>();
        world.FindAllWithTag("Enemy", ships);
        // The count is taken before the ship goes, so exactly one marker must disappear and those
        // of the others must stay.
        var before = BinnacleScript.radarMarkers.Count;
        world.Destroy(ships[0]);
        LevelKit.Advance(world, 0.1f);
        Assert.Equal(before - 1, BinnacleScript.radarMarkers.Count);
        Assert.DoesNotContain(BinnacleScript.radarMarkers, m => m.owner == ships[0]);
        var pool = ctx.Radar!.Value.Chart._arrEnemyIndicator!;
        // Indicators are used from the front, so with one enemy fewer than the pool has slots, the
        // last slot must be free.
        Assert.Equal(MiniMapHandler.ParkedPosition, pool[^1].Transform.LocalPosition);
    }

    [Fact]
    public void Restarting_a_level_leaves_only_the_new_scenes_markers()
    {
        var world = LevelKit.NewWorld();
        LevelKit.LoadLevel(world, 1);
        LevelKit.Advance(world, 0.2f);
        var first = BinnacleScript.radarMarkers.Count;
        // The second load uses the same world, with no reset by the test, so markers left from the
        // first scene would raise the count or have dead owners.
        LevelKit.LoadLevel(world, 1);
        LevelKit.Advance(world, 0.2f);
        Assert.Equal(first, BinnacleScript.radarMarkers.Count);
        foreach (var m in BinnacleScript.radarMarkers)
        {
            Assert.True(m.owner!.IsAlive);
            Assert.True(m.icon!.IsAlive);
        }
        Assert.Empty(LevelKit.Errors(world));
    }

    [Theory]
    [MemberData(nameof(LevelSceneTests.Levels), MemberType = typeof(LevelSceneTests))]
    public void A_levels_still_scenery_is_merged_per_material_and_keeps_its_colliders(int level)
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, level);
        var scenery = world.Find(PlayScene.StaticSceneryName)!;
        var merged = new List<Material>();
        var pieces = 0;
        var colliders = 0;
        for (var i = 0; i < scenery.Transform.ChildCount; i++)
        {
            var child = scenery.Transform.GetChild(i).Entity;
            if (child.Name == CombineChildren.CombinedName)
            {
                var r = child.GetComponent<MeshRenderer>()!;
                // A material seen twice would mean its pieces were split over two merged meshes.
                Assert.DoesNotContain(r.Material!, merged);
                merged.Add(r.Material!);
                continue;
            }
            // Children that are not merged meshes are the original pieces, which stay in the scene
            // for their colliders.
            pieces++;
            if (child.GetComponent<Collider>() is not null) colliders++;
            // No active part below a piece draws on its own any more.
            var own = new List<MeshRenderer>();
            Collect(child.Transform, own);
            Assert.Empty(own);
        }
        var layout = ctx.Layout!;
        // Each rock, wall and self-destruct zone in the layout must be there as one piece, and the
        // next check asks for a collider on each.
        Assert.Equal(layout.Rocks.Count + layout.Walls.Count + layout.SelfDestructZones.Count, pieces);
        Assert.Equal(pieces, colliders);
        // Guards against a level where nothing was merged, which the loop alone would accept.
        Assert.NotEmpty(merged);
    }

    /// <summary>
    /// Gathers renderers depth first and stops at an inactive entity, so whatever hangs below one
    /// is not counted.
    /// </summary>
    private static void Collect(Transform t, List<MeshRenderer> into)
    {
        if (!t.Entity.ActiveSelf) return;
        if (t.Entity.GetComponent<MeshRenderer>() is { } r) into.Add(r);
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }
}

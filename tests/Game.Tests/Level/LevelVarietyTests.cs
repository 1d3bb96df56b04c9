using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Scenes;

namespace DeepStrike.Game.Tests.Level;

/// <summary>
/// The ten levels, built as the game builds them, are ten different places: what a player sees and
/// meets is read back from the built scenes (the sea bed's shape, where the solid things stand, the
/// sky, sun and fog, the enemies' kinds), and every pair of levels differs in each.
/// </summary>
[Collection("Game statics")]
public sealed class LevelVarietyTests
{
    private sealed record Place(int Level, float[] SeaBed, bool[] Solid, Color Sky, Color Sun, Color Ambient, Color DeepFog, bool SurfaceFog,
        string Mix, int MovingKinds, int StandingKinds, float ShotDamage, float Spread, int Countdown, float RouteLength, HashSet<string> Kinds);

    private const int Grid = 52;

    private static Place Survey(int level)
    {
        var world = LevelKit.NewWorld();
        var ctx = LevelKit.LoadLevel(world, level);
        var layout = ctx.Layout!;

        // The sea bed, sampled on a coarse grid over the basin.
        var half = layout.Terrain.Size * 0.5f;
        var bed = new float[Grid * Grid];
        var solid = new bool[Grid * Grid];
        for (var i = 0; i < Grid; i++)
        for (var j = 0; j < Grid; j++)
        {
            var x = -half + (i + 0.5f) * layout.Terrain.Size / Grid;
            var z = -half + (j + 0.5f) * layout.Terrain.Size / Grid;
            bed[i * Grid + j] = ctx.GroundHeight(x, z);
            // Something solid at the water line here: a rock, a wall, an island (rays from above).
            var hitSomething = world.Physics.Raycast(new Vector3(x, 60f, z), -Vector3.UnitY, out var hit, 60f - 20f);
            solid[i * Grid + j] = hitSomething && hit.Entity.Name is not ("Sky Lid") && !hit.Collider.IsTrigger;
        }

        var camera = ctx.MainCamera!.GetComponent<Camera>()!;
        var sun = world.FindComponent<Light>()!;
        var sunColour = new Color(sun.Color.R * sun.Intensity, sun.Color.G * sun.Intensity, sun.Color.B * sun.Intensity);
        var weather = world.FindComponent<SeaContent.LevelWeather>()!;

        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var set = new HashSet<string>(StringComparer.Ordinal);
        int moving = 0, standing = 0;
        float damage = 0f, spread = 0f;
        int shooters = 0;
        foreach (var e in world.Entities)
        {
            var ship = e.GetComponent<EnemyScript>();
            var post = e.GetComponent<standingEnemyScript>();
            if (ship is null && post is null) continue;
            // The kind as the player meets it: how it moves, how big it is, how it hits.
            var size = e.GetComponent<BoxCollider>()!.Size;
            var key = (ship is not null ? "ship " : "post ") + size.Z.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " " +
                      (ship is not null ? ship.enemyShootingStrength : post!.enemyShootingStrength).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
            kinds[key] = kinds.GetValueOrDefault(key) + 1;
            set.Add((ship is not null ? "ship " : "post ") + size.Z.ToString("0", System.Globalization.CultureInfo.InvariantCulture));
            if (ship is not null)
            {
                // Against the kind's own figures, so a level of launches is not "wilder" than one of destroyers.
                var kind = DeepStrike.Game.Data.EnemyCatalog.Default.Find(ship.kindName)!;
                moving++;
                damage += ship.enemyShootingStrength / kind.Damage!.Bullet;
                spread += ship.spread / kind.Spread - ship.lead;
                shooters++;
            }
            else standing++;
        }
        var mix = string.Join(", ", kinds.Select(k => k.Key + " x" + k.Value));
        // The way a submarine has to go, round every rock, wall, island and minefield.
        var planner = DeepStrike.Game.Player.AutopilotRoute.ForLevel(layout, 29f, 16f, 1.1f);
        var corners = new List<Vector3>();
        planner.Plan(layout.Start.Position, layout.Target.Position, corners);
        var route = 0f;
        var from = layout.Start.Position;
        foreach (var c in corners)
        {
            route += Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(c.X, c.Z));
            from = c;
        }
        world.Dispose();
        return new Place(level, bed, solid, camera.ClearColor, sunColour, world.Render.AmbientColor, weather.DeepFog, weather.HasSurfaceFog,
            mix, moving, standing, shooters == 0 ? 0f : damage / shooters, shooters == 0 ? 0f : spread / shooters, layout.LevelTime, route, set);
    }

    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);

    [Fact]
    public void Every_level_is_its_own_place_with_its_own_enemies_and_the_campaign_grows_harder()
    {
        var places = new List<Place>();
        for (var level = 1; level <= LevelLayoutLoader.LevelCount; level++) places.Add(Survey(level));
        var routes = string.Join("; ", places.Select(p => $"Level{p.Level} {p.Countdown} s for {p.RouteLength:0}"));

        for (var i = 0; i < places.Count; i++)
        for (var j = i + 1; j < places.Count; j++)
        {
            var a = places[i];
            var b = places[j];
            var pair = $"Level{a.Level} and Level{b.Level}";

            var bed = 0f;
            for (var k = 0; k < a.SeaBed.Length; k++) bed += MathF.Abs(a.SeaBed[k] - b.SeaBed[k]);
            Assert.True(bed / a.SeaBed.Length > 1.5f, $"{pair}: the sea beds are alike ({bed / a.SeaBed.Length:0.00} units apart on average)");

            var layoutCells = 0;
            for (var k = 0; k < a.Solid.Length; k++) if (a.Solid[k] != b.Solid[k]) layoutCells++;
            Assert.True(layoutCells >= 40, $"{pair}: rocks, walls and islands stand in nearly the same places ({layoutCells} cells differ)");

            var light = Distance(a.Sky, b.Sky) + Distance(a.Sun, b.Sun) + Distance(a.Ambient, b.Ambient) + Distance(a.DeepFog, b.DeepFog)
                        + (a.SurfaceFog != b.SurfaceFog ? 0.3f : 0f);
            Assert.True(light > 0.25f, $"{pair}: sky, light and fog look the same ({light:0.00})");

            Assert.True(a.Mix != b.Mix, $"{pair}: the same enemies ({a.Mix})");
        }

        // Over the campaign: at least three kinds of ship and two kinds of emplacement.
        var all = new HashSet<string>(places.SelectMany(p => p.Kinds));
        Assert.True(all.Count(k => k.StartsWith("ship", StringComparison.Ordinal)) >= 3, string.Join(", ", all));
        Assert.True(all.Count(k => k.StartsWith("post", StringComparison.Ordinal)) >= 2, string.Join(", ", all));

        // Harder as it goes: enemy fire hits no softer and scatters no wider, more enemies stand in
        // the way in the second half, and the countdown allows less time per unit of the route.
        for (var i = 1; i < places.Count; i++)
        {
            Assert.True(places[i].ShotDamage >= places[i - 1].ShotDamage - 1e-3f, $"Level{i + 1} hits softer than Level{i}");
            // Scatter less lead: the lower, the straighter the gunners shoot.
            Assert.True(places[i].Spread <= places[i - 1].Spread + 1e-3f, $"Level{i + 1} shoots less straight than Level{i}");
            Assert.True(places[i].Countdown / places[i].RouteLength <= places[i - 1].Countdown / places[i - 1].RouteLength + 1e-3f,
                $"Level{i + 1} allows more time for its route than Level{i}: {routes}");
        }
        var firstHalf = places.Take(5).Sum(p => p.MovingKinds + p.StandingKinds);
        var secondHalf = places.Skip(5).Sum(p => p.MovingKinds + p.StandingKinds);
        Assert.True(secondHalf > firstHalf, $"{secondHalf} enemies in levels 6-10 against {firstHalf} in 1-5");
    }
}

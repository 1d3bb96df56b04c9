using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Navigation;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Enemies;

/// <summary>
/// Gunboats built as a level builds them chase a submarine that circles behind a wall, planning
/// their way round it again and again, and fire at it all the while through the scene's pool.
/// </summary>
[Collection("Game statics")]
public sealed class EnemySteadyChaseTests
{
    private const float Dt = 1f / 60f;

    /// <summary>Sails its entity round a wide circle north of the wall, never stopping.</summary>
    private sealed class Circler : Component
    {
        private float _angle;

        protected override void OnUpdate()
        {
            _angle += 0.35f * Time.DeltaTime;
            Transform.Position = new Vector3(60f * MathF.Cos(_angle), 20f, 50f + 30f * MathF.Sin(_angle));
        }
    }

    [Fact]
    public void Steady_chase_and_fire_reuse_the_pooled_bullets()
    {
        GameManger.instance = null;
        using var world = new World();
        NavSurface? surface = null;
        WeaponPool? pool = null;
        var ships = new List<EnemyScript>();
        world.Build(() =>
        {
            pool = world.CreateEntity("Weapon Pool").AddComponent<WeaponPool>();
            var templates = EnemyTemplates.Create();
            EnemyTemplates.SetUpLayers(world);
            var sub = world.CreateEntity("Submarine");
            sub.Tag = "Player";
            sub.AddComponent<Circler>();
            var grid = new NavGrid(new Vector3(-150, 0, -150), new Vector3(150, 0, 150), EnemyContent.NavCellSize);
            grid.BlockBox(new Vector3(0, 29, 0), new Vector3(70, 5, 2), Quaternion.Identity, EnemyContent.ShipClearance);
            surface = world.CreateEntity("Navigation").AddComponent<NavSurface>();
            surface.Grid = grid;
            var group = world.CreateEntity(EnemyScript.GroupName);
            for (var i = 0; i < 6; i++)
            {
                var ship = EnemyContent.BuildShip(world, group, "Enemy Gunboat " + i, new Vector3(-75 + 30 * i, 29, -60 - 10 * (i % 2)), 0f, templates);
                ship.detectDistance = 1000;
                ship.gunBarrelDetectionDistance = 1000;
                ships.Add(ship);
            }
        });

        // Past a bullet's whole flight, so the pool holds every copy the fire needs.
        for (var f = 0; f < 60 * 14; f++) world.Step(Dt);
        var built = pool!.CreatedCount;
        var searches = surface!.SearchesRun;
        Assert.True(built > 6, $"only {built} bullets built; the ships should be firing");

        for (var f = 0; f < 600; f++) world.Step(Dt);

        Assert.True(surface.SearchesRun > searches, "the chase should have planned new ways round the wall");
        Assert.True(ships.TrueForAll(s => s.enemyBulletObj is not null));
        Assert.Equal(built, pool.CreatedCount);
    }
}

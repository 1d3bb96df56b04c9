using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Navigation;
using DeepStrike.Engine.Rendering;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Bench;

/// <summary>
/// Two hundred gunboats, built as a level builds them, chase a submarine that circles the north
/// basin of the first level on that level's navigation grid, and every one of them fires at it:
/// with the bullets' 10 s flight that keeps about a thousand projectiles in the air under physics.
/// The submarine carries no collider, so every bullet flies its full time. The level controller
/// and a camera are present, so the health bars' GUI pass runs too; the bullets come from the
/// weapon pool, as in a level. The same bodies stepped by Jitter alone are timed in the same round.
/// </summary>
public static class EnemyScaleCase
{
    public const int DefaultShips = 200;
    public const string Prefix = "enemy-scale";

    public static string NameFor(int ships) => $"{Prefix}-{ships}-ships";

    public static FrameCase Create(int ships = DefaultShips) =>
        FrameCase.OfWorld(NameFor(ships), () => Setup(ships), warmup: 900, frames: 1200) with { Raw = RawJitter.Replaying(frames: 1200) };

    private static World Setup(int ships)
    {
        GameEnums.i_CurrentTrainSelected = 0;
        GameManger.instance = null;
        var world = new World();
        world.Build(() =>
        {
            var layout = LevelLayoutLoader.Load(1);
            var templates = EnemyTemplates.Create();
            EnemyTemplates.SetUpLayers(world);

            world.CreateEntity("Weapon Pool").AddComponent<WeaponPool>();
            var sub = world.CreateEntity("Submarine");
            sub.Tag = "Player";
            sub.Transform.Position = new Vector3(0f, 26f, 110f);
            sub.AddComponent<Circler>();

            world.CreateEntity("GameManger").AddComponent<GameManger>();
            var camera = world.CreateEntity("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new Vector3(0f, 140f, -120f);
            camera.Transform.LookAt(new Vector3(0f, 29f, 110f));
            camera.AddComponent<Camera>().Far = 1000f;

            var grid = EnemyContent.BuildNavGrid(layout);
            world.CreateEntity("Navigation").AddComponent<NavSurface>().Grid = grid;

            var group = world.CreateEntity(EnemyScript.GroupName);
            var rng = new Random(7);
            for (var i = 0; i < ships; i++)
            {
                // Anywhere on open water north of the reef.
                Vector3 at;
                do at = new Vector3(rng.Next(-200, 200), SeaContent.SurfaceHeight, rng.Next(20, 225));
                while (!grid.IsWalkable(at));
                var ship = EnemyContent.BuildShip(world, group, "Enemy Gunboat " + i, at, rng.Next(0, 360), templates);
                // Everyone hunts and everyone shoots, wherever the submarine is.
                ship.detectDistance = 2000;
                ship.gunBarrelDetectionDistance = 2000;
            }
        });
        return world;
    }
}

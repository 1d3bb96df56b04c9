using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Navigation;
using DeepStrike.Engine.Physics;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Enemies;

/// <summary>
/// A gunboat built as a level builds it, on open water, sailing for the submarine, when a main-gun
/// shell bursts beside it.
/// </summary>
[Collection("Game statics")]
public sealed class GunboatBurstTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private const float SailingHeight = 29f;
    private readonly World _world = new();
    private readonly EnemyScript _ship;

    public GunboatBurstTests()
    {
        GameManger.instance = null;
        EnemyScript? ship = null;
        _world.Build(() =>
        {
            var templates = EnemyTemplates.Create();
            EnemyTemplates.SetUpLayers(_world);
            var player = _world.CreateEntity("Submarine");
            player.Tag = "Player";
            player.Transform.Position = new Vector3(0, 20, 120);
            var grid = new NavGrid(new Vector3(-200, 0, -200), new Vector3(200, 0, 200), EnemyContent.NavCellSize);
            _world.CreateEntity("Navigation").AddComponent<NavSurface>().Grid = grid;
            var group = _world.CreateEntity(EnemyScript.GroupName);
            ship = EnemyContent.BuildShip(_world, group, "Enemy Gunboat 1", new Vector3(0, SailingHeight, 0), 0f, templates);
            // Chasing, not shooting: only the burst moves anything here.
            ship.detectDistance = 1000;
            ship.gunBarrelDetectionDistance = 0;
        });
        _ship = ship!;
        // Under way at full speed before the shell comes.
        _world.RunFrames(240, Dt);
    }

    public void Dispose()
    {
        _world.Dispose();
        GameManger.instance = null;
    }

    private Rigidbody Body => _ship.GetComponent<Rigidbody>()!;

    /// <summary>A main-gun shell bursting at a point given in the ship's own axes.</summary>
    private void Burst(Vector3 local)
    {
        var t = _ship.Transform;
        var shell = _world.CreateEntity("Shell");
        shell.Transform.Position = t.Position + Vector3.Transform(local, t.Rotation);
        var tvk = shell.AddComponent<TvkTankBullet>();
        tvk.explosionForce = WeaponContent.ShellPush;
        _world.Step(Dt);
        tvk.Explosion();
    }

    [Theory]
    // Beside the hull at the waterline, under the bow, and high over the stern: each would tip,
    // lift or spin a free body.
    [InlineData(3.5f, -1f, 0f)]
    [InlineData(-1f, -2.5f, 7.5f)]
    [InlineData(1.5f, 3f, -7f)]
    public void A_burst_turns_the_hull_loose_but_it_stays_upright_at_its_height_and_is_led_again_once_settled(float x, float y, float z)
    {
        var agent = _ship.agent!;
        Assert.True(Body.IsKinematic);
        var before = _ship.Transform.Position;
        Burst(new Vector3(x, y, z));
        // The burst's own rule: a kinematic body in reach becomes dynamic.
        Assert.False(Body.IsKinematic);

        var settledAt = -1f;
        var start = _world.Time.Now;
        var sideways = 0f;
        var course = Vector3.Normalize(new Vector3(0, 0, 1));
        for (var frame = 0; frame < 60 * 4; frame++)
        {
            _world.Step(Dt);
            var t = _ship.Transform;
            Assert.Equal(SailingHeight, t.Position.Y, 3);
            var up = Vector3.Transform(Vector3.UnitY, t.Rotation);
            Assert.True(up.Y > 0.9999f, $"frame {frame}: heeled over, up = {up}");
            var off = t.Position - before;
            sideways = MathF.Max(sideways, MathF.Abs(off.X));
            if (settledAt < 0f && Body.IsKinematic) settledAt = _world.Time.Now - start;
            if (frame == 59)
            {
                // The hull's own way is its agent's alone: a second's sailing, not two.
                var ahead = Vector3.Dot(off, course);
                Assert.InRange(ahead, agent.Speed * 0.8f, agent.Speed * 1.1f);
            }
        }
        Assert.InRange(settledAt, EnemyScript.DriftTime - 0.05f, 3f);
        // A kick, not a launch: the hull is shoved a little off its line and no more.
        Assert.InRange(sideways, 0f, 1f);
        Assert.True(Vector3.Zero == Body.AngularVelocity, $"spinning at {Body.AngularVelocity}");

        // Led again: it sails on and stops short of the submarine by its stopping distance.
        _world.RunFrames(60 * 20, Dt);
        var end = _ship.Transform.Position;
        var sub = new Vector2(0, 120);
        Assert.InRange(Vector2.Distance(new Vector2(end.X, end.Z), sub), agent.StoppingDistance - 0.5f, agent.StoppingDistance + 1.5f);
        Assert.Equal(SailingHeight, end.Y, 3);
        Assert.True(Body.IsKinematic);
    }

    [Fact]
    public void A_second_burst_while_still_adrift_gives_its_own_push_the_full_drift_time()
    {
        Burst(new Vector3(3.5f, -1f, 0f));
        _world.RunFrames(75, Dt);
        Assert.False(Body.IsKinematic);
        Burst(new Vector3(-3.5f, -1f, 0f));
        var second = _world.Time.Now;
        Assert.False(Body.IsKinematic);
        while (!Body.IsKinematic)
        {
            _world.Step(Dt);
            Assert.Equal(SailingHeight, _ship.Transform.Position.Y, 3);
            Assert.True(_world.Time.Now - second < 4f, "never led again");
        }
        Assert.True(_world.Time.Now - second >= EnemyScript.DriftTime - 0.05f, $"led again {_world.Time.Now - second} s after the second burst");
    }
}

/*
 * Builds a scene in which enemy scripts can be tested without the full game. The constructor
 * registers the scene, loads it and runs two steps, so its entities exist when it returns. A test
 * then adds ships or shore batteries, advances time with Frames or RunFor, and inspects the fields
 * or counts entities by name. RecordingPainter stands in for the screen when the health bars are
 * drawn. GameManger.instance is static and shared between fixtures, so it is cleared both before
 * and after use.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Navigation;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Enemies;

/// <summary>
/// A small play scene: the submarine (tagged "Player"), a level controller, an "EnemyGroup" to
/// hang ships under and a camera for the health bars, loaded under a chosen scene name so the
/// kill value follows it. The clock is stepped by hand at 60 frames a second.
/// </summary>
internal sealed class EnemyFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly World World;
    /// <summary>
    /// This and the next three fields are filled by the scene callback during construction, so they
    /// are set by the time a test can read them.
    /// </summary>
    public Entity Player = null!;
    public GameManger Gm = null!;
    public Entity Group = null!;
    public Camera Camera = null!;
    /// <summary>
    /// Both templates carry the same script; the differing names tell a bullet from a missile.
    /// </summary>
    public readonly Template Bullet;
    public readonly Template Missile;
    /// <summary>
    /// Handed to every enemy as its bar textures, so a test can recognise each bar by reference in
    /// what RecordingPainter kept.
    /// </summary>
    public readonly Texture Red = new("red", 1, 1);
    public readonly Texture Green = new("green", 1, 1);

    public EnemyFixture(string scene = "Level1", int tankNo = 0, int totalCoins = 1000)
    {
        // Drops a manager left by an earlier test before the new scene makes its own.
        GameManger.instance = null;
        World = new World();
        // Stored before the scene loads, so the total is there from the manager's first frame.
        World.Prefs.SetInt(GameEnums.TotalCoins, totalCoins);
        Bullet = new Template("EnemyBullet", e => e.AddComponent<EnemyBulletScript>());
        Missile = new Template("StandingEnemyMissile", e => e.AddComponent<EnemyBulletScript>());
        World.Scenes.Register(scene, w =>
        {
            Player = w.CreateEntity("Submarine");
            Player.Tag = "Player";
            var controller = w.CreateEntity("GameManager");
            Gm = controller.AddComponent<GameManger>();
            Group = w.CreateEntity(EnemyScript.GroupName);
            var cam = w.CreateEntity("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.Transform.Position = new Vector3(0, 50, -300);
            Camera = cam.AddComponent<Camera>();
        });
        World.Scenes.Load(scene);
        // A step of zero length gets the scene in place without moving the clock. Gm is set only
        // once the callback has run, so tankNo cannot be assigned any earlier.
        World.Step(0f);
        Gm.tankNo = tankNo;
        World.Step(Dt);
    }

    /// <summary>
    /// Builds ship, gun mount and muzzle as a chain of parents: turning the mount swings the
    /// muzzle, which sits 2 units in front of it. No frame is run here, so a test can still change
    /// fields before the ship's first update.
    /// </summary>
    public EnemyScript AddShip(Vector3 at, float shield = 1f, int detect = 100, int gunRange = 60, int reload = 3, string name = "Enemy Ship")
    {
        var e = World.CreateEntity(name, Group);
        e.Tag = "Enemy";
        e.Transform.Position = at;
        e.AddComponent<NavAgent>();
        var mount = World.CreateEntity("Gun Mount", e);
        var muzzle = World.CreateEntity("Muzzle", mount);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 2);
        var s = e.AddComponent<EnemyScript>();
        s.enemySheild = shield;
        s.detectDistance = detect;
        s.gunBarrelDetectionDistance = gunRange;
        s.reloadTime = reload;
        s.enemyBullet = Bullet;
        s.enemyShootingStrength = 12f;
        s.bulletRotationPoint = mount;
        s.bulletGemerationPoint = muzzle;
        s.redBar = Red;
        s.greenBar = Green;
        return s;
    }

    /// <summary>
    /// Unlike a ship, it has no NavAgent and no turning mount. Its muzzle hangs directly on the
    /// body, and it is given a missile as well as a bullet.
    /// </summary>
    public standingEnemyScript AddEmplacement(Vector3 at, int shield = 1, int detect = 100, int reload = 3)
    {
        var e = World.CreateEntity("Shore Battery", Group);
        e.Tag = "StandingEnemy";
        e.Transform.Position = at;
        var muzzle = World.CreateEntity("Muzzle", e);
        var s = e.AddComponent<standingEnemyScript>();
        s.enemySheild = shield;
        s.detectDistance = detect;
        s.reloadTime = reload;
        s.enemyBullet = Bullet;
        s.enemyMissile = Missile;
        s.enemyShootingStrength = 25f;
        s.bulletGenerationPoint = muzzle;
        s.redBar = Red;
        s.greenBar = Green;
        return s;
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Step(Dt);
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunFor(float seconds)
    {
        // The small allowance absorbs rounding: 60 steps of 1/60 may add up to just under 1, and
        // without it RunFor(1) could run a 61st. The loop ends only if the clock is moving, so
        // game time must not be stopped.
        var end = World.Time.Now + seconds - 1e-4f;
        while (World.Time.Now < end) World.Step(Dt);
    }

    /// <summary>
    /// The name must match exactly, and entities that are listed but no longer alive are left out.
    /// </summary>
    public int CountAlive(string name)
    {
        var n = 0;
        foreach (var e in World.Entities)
            if (e.IsAlive && e.Name == name) n++;
        return n;
    }

    public void Dispose()
    {
        World.Dispose();
        GameManger.instance = null;
    }
}

/// <summary>Keeps every texture drawn in the GUI pass.</summary>
internal sealed class RecordingPainter : IGuiPainter
{
    /// <summary>
    /// Kept in drawing order and never emptied here, so a test that looks at a single frame has to
    /// clear it first.
    /// </summary>
    public readonly List<(RectF Rect, Texture Texture, Color Tint)> Textures = new();

    public float ScreenWidth => 1280;
    public float ScreenHeight => 720;

    /// <summary>
    /// Rotation and pivot are not recorded.
    /// </summary>
    public void DrawTexture(RectF screenRect, Texture texture, Color tint, float rotationDegrees = 0, Vector2 pivot = default) =>
        Textures.Add((screenRect, texture, tint));

    public void DrawBox(RectF screenRect, Color color, float rotationDegrees = 0, Vector2 pivot = default) { }

    public void DrawLabel(RectF screenRect, string text, Color color, float size, TextAlign align = TextAlign.UpperLeft) { }

    public Vector2 MeasureLabel(string text, float size) => Vector2.Zero;
}

using System.Numerics;
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Weapons;

/// <summary>
/// A small play scene for the weapons: a level controller with a sound manager, a hull and a gun
/// body on a hinge carrying the weapons controller and the gun turner, the two reload rings, three
/// aircraft slots, and templates that note every shell, bullet, aircraft, smoke and blast they
/// make (with the game time it was made). Listed enemies may be added before the level starts.
/// The clock is stepped by hand at 60 frames a second.
/// </summary>
internal sealed class WeaponsFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly World World;
    public GameManger Gm = null!;
    public SoundManager Sound = null!;
    public Entity Hull = null!;
    public Entity Gun = null!;
    public Rigidbody GunBody = null!;
    public HingeJoint Joint = null!;
    public TvkTankGunController Weapons = null!;
    public MainGunMovementScript Turner = null!;
    public Image FireRing = null!;
    public Image AirRing = null!;
    public readonly List<Entity> Enemies = new();

    public readonly List<Entity> Shells = new();
    public readonly List<Entity> Bullets = new();
    public readonly List<Entity> Planes = new();
    public readonly List<Entity> Smokes = new();
    public readonly List<float> BlastTimes = new();
    public readonly List<Entity> BlastObjects = new();

    public readonly Template Shell;
    public readonly Template Bullet;
    public readonly Template Plane;
    public readonly Template Smoke;
    public readonly Template Blast;

    /// <param name="enemies">Enemies to list: (tag, position) each; "Enemy" gets a moving-enemy component, anything else a standing one.</param>
    /// <param name="configure">Settings of the weapons controller before the level starts.</param>
    public WeaponsFixture((string Tag, Vector3 At)[]? enemies = null, Action<TvkTankGunController>? configure = null)
    {
        ResetStatics();
        World = new World();
        Shell = Counting("Shell", Shells, body: true);
        Bullet = Counting("SmallGunBullet", Bullets, body: true);
        Plane = Counting("JetPlane", Planes, body: false);
        Smoke = Counting("Smoke", Smokes, body: false);
        Blast = new Template("AirForceBlast", e =>
        {
            // The pose is given after the build; read it from the object.
            BlastTimes.Add(e.World.Time.Now);
            BlastObjects.Add(e);
        });
        World.Scenes.Register("Level1", w =>
        {
            Sound = w.CreateEntity("SoundManager").AddComponent<SoundManager>();
            Sound.MachinGunSource = Source(w, "MachineGun", loop: true);
            Sound.BlastSoundSource = Source(w, "Blast", loop: false);
            Sound.AirForceSource = Source(w, "AirForce", loop: false);

            Gm = w.CreateEntity("GameManger").AddComponent<GameManger>();
            Gm.airForceBlastEffect = Blast;

            Hull = w.CreateEntity("Hull");
            Hull.Tag = "Player";
            var hullBody = Hull.AddComponent<Rigidbody>();
            hullBody.UseGravity = false;
            hullBody.Mass = 50f;

            Gun = w.CreateEntity("Main Gun", Hull);
            Gun.Transform.LocalPosition = new Vector3(0f, 1f, 2f);
            GunBody = Gun.AddComponent<Rigidbody>();
            GunBody.UseGravity = false;
            GunBody.Mass = 0.5f;
            Joint = Gun.AddComponent<HingeJoint>();
            Joint.ConnectedBody = hullBody;
            Joint.Axis = Vector3.UnitY;
            Joint.UseLimits = true;
            var gunBox = w.CreateEntity("Gun Box", Gun);
            gunBox.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1f);

            var barrelOut = w.CreateEntity("BarrelOut", Gun);
            barrelOut.Transform.LocalPosition = new Vector3(0f, 0f, 3f);
            var smallOut = w.CreateEntity("SmallGunBarrelOut", Gun);
            smallOut.Transform.LocalPosition = new Vector3(0.5f, 0f, 2f);

            Weapons = Gun.AddComponent<TvkTankGunController>();
            Weapons.tank = Hull;
            Weapons.bullet = Shell;
            Weapons.smallGunBullet = Bullet;
            Weapons.barrelOut = barrelOut.Transform;
            Weapons.smallGunBarrelOut = smallOut.Transform;
            Weapons.groundSmoke = Smoke;
            Weapons.fireSmoke = Smoke;
            Weapons.jetPlanes = Plane;
            Weapons.jetPos = new Entity?[] { Slot(w, -10f), Slot(w, 0f), Slot(w, 10f) };
            Turner = Gun.AddComponent<MainGunMovementScript>();
            Turner.rotateSpeed = 30f;

            FireRing = Ring(w, "FireRing");
            AirRing = Ring(w, "AirForceRing");

            foreach (var (tag, at) in enemies ?? Array.Empty<(string, Vector3)>())
            {
                var e = w.CreateEntity(tag + " " + Enemies.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                e.Tag = tag;
                e.Transform.Position = at;
                if (tag == "Enemy") e.AddComponent<EnemyScript>();
                else e.AddComponent<standingEnemyScript>();
                Enemies.Add(e);
            }
            configure?.Invoke(Weapons);
        });
        World.Scenes.Load("Level1");
        // The load builds the scene; the next frame runs its start steps.
        World.Step(0f);
    }

    /// <summary>Forgets every static instance and the aim, as a fresh launch has them.</summary>
    public static void ResetStatics()
    {
        GameManger.instance = null;
        GameManager.ResetStatics();
        SoundManager.instance = null;
        TvkTankGunController.instance = null;
        MainGunMovementScript.instance = null;
        Launcher.instance = null;
        Orbit.instance = null;
        TutorialScript.enemyName = "";
        GameEnums.ResetRunValues();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) World.Step(Dt);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt - 1e-4f));

    public void Dispose() => World.Dispose();

    private static Template Counting(string name, List<Entity> into, bool body) => new(name, e =>
    {
        if (body)
        {
            var rb = e.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            rb.Drag = 0f;
        }
        into.Add(e);
    });

    private static AudioSource Source(World w, string name, bool loop)
    {
        var s = w.CreateEntity(name).AddComponent<AudioSource>();
        s.Clip = new AudioClip(name, new float[4410], 44100);
        s.Loop = loop;
        return s;
    }

    private Entity Slot(World w, float x)
    {
        var e = w.CreateEntity("Jet Pos", Hull);
        e.Transform.LocalPosition = new Vector3(x, 30f, -100f);
        return e;
    }

    private static Image Ring(World w, string name)
    {
        var e = w.CreateEntity(name);
        var image = e.AddComponent<Image>();
        image.FillMethod = FillMethod.Radial360;
        image.FillAmount = 1f;
        return image;
    }
}

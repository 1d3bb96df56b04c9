using DeepStrike.Game.State;

namespace DeepStrike.Game.Player;

/// <summary>
/// The player's weapons controller, on the main gun of each vessel (a gun body hinged to the
/// hull). It owns three weapons and their timing: the main gun (one shell per press, a fixed
/// reload, a limited number of shells, recoil, smoke and a firing sound), the small machine gun
/// (fires while its button is held, one bullet per 0.5 s at most) and the air strike (a flight
/// of aircraft, 30 s recharge; the level controller's sweep deals its damage). It fills the
/// reload rings "FireRing" and "AirForceRing" while the main gun and the air strike recharge.
/// Presses before a weapon is ready change nothing.
/// </summary>
public sealed class TvkTankGunController : Component
{
    /// <summary>Seconds the air strike takes to recharge (the weapon catalog's figure).</summary>
    public static float AirStrikeRecharge => Data.WeaponCatalog.Default.AirStrike!.Recharge;

    /// <summary>The hull's smoke puff rises from this far below the hull.</summary>
    public const float GroundSmokeDrop = 3f;

    /// <summary>Delay before a reload ring starts to fill.</summary>
    public const float RingDelay = 0.1f;

    /// <summary>Seconds a smoke puff lasts before its object is put away.</summary>
    public const float SmokeLifetime = 3f;

    public Rigidbody? rigid;

    /// <summary>The hull; the ground smoke is placed from its pose.</summary>
    public Entity? tank;

    public BoxCollider[] colliders = Array.Empty<BoxCollider>();

    public HingeJoint? joint;

    /// <summary>Limits written to the joint every frame.</summary>
    public JointLimits jointRotationLimit;

    /// <summary>Cap on the gun body's spin, radians per second.</summary>
    public float maximumAngularVelocity = 1f;

    /// <summary>Hinge limit on each side, degrees.</summary>
    public int maximumRotationLimit = 160;

    public bool useLimitsForRotation = true;

    /// <summary>The main-gun shell and the small-gun bullet.</summary>
    public Template? bullet;
    public Template? smallGunBullet;

    /// <summary>Launch speed of both projectiles, units per second.</summary>
    public int bulletVelocity = 250;

    /// <summary>Velocity change given to the gun, backward, per shell.</summary>
    public int recoilForce = 500;

    /// <summary>Main-gun shells left for the level; never replenished.</summary>
    public int ammo = 15;

    /// <summary>Seconds between main-gun shells.</summary>
    public float reloadTime = 3f;

    // Seconds since the last shot of each weapon. They start full whatever the reload settings, so
    // with the default settings every weapon is ready in the first frame.
    public float loadingTime = 3f;
    public float smallGunLoadingTime = 3f;
    public float jetPlaneLoadingTime = 30f;

    /// <summary>Least seconds between small-gun bullets.</summary>
    public float smallGunReloadTime = 0.5f;

    /// <summary>Muzzles: position and direction of each shell and bullet.</summary>
    public Transform? barrelOut;
    public Transform? smallGunBarrelOut;

    public AudioClip? fireSoundClip;

    /// <summary>The sound object of the last main-gun shot.</summary>
    public Entity? fireSoundSource;

    /// <summary>Smoke below the hull and at the muzzle, per shell.</summary>
    public Template? groundSmoke;
    public Template? fireSmoke;

    public static TvkTankGunController? instance;

    /// <summary>The small-gun button is held.</summary>
    public bool smallGunFireStatus;

    /// <summary>The ring images "FireRing" and "AirForceRing".</summary>
    public Entity? fireBtn;
    public Entity? airForceBtn;

    /// <summary>One strike aircraft, spawned at each of <see cref="jetPos"/>.</summary>
    public Template? jetPlanes;
    public Entity?[] jetPos = new Entity?[3];

    private readonly List<BoxCollider> _colliderScratch = new(4);
    private readonly List<AudioSource> _fireSounds = new(3);
    private WeaponPool? _pool;
    private static readonly Random s_random = new();

    /// <summary>Shells fired so far in this level.</summary>
    public int ShellsFired { get; private set; }

    /// <summary>Small-gun bullets fired so far.</summary>
    public int BulletsFired { get; private set; }

    /// <summary>Air strikes called so far.</summary>
    public int AirStrikesCalled { get; private set; }

    /// <summary>The main gun would fire now.</summary>
    public bool MainGunReady => loadingTime > reloadTime && ammo >= 1;

    public bool AirStrikeReady => jetPlaneLoadingTime > AirStrikeRecharge;

    protected override void OnStart()
    {
        instance = this;
        // Two shots can ring at once; their sound objects are made now rather than mid-fight.
        while (_fireSounds.Count < 2) AddFireSound();
        fireBtn = World.Find("FireRing");
        airForceBtn = World.Find("AirForceRing");

        rigid = GetComponent<Rigidbody>();
        if (rigid is not null)
        {
            rigid.MaxAngularVelocity = maximumAngularVelocity;
            rigid.Interpolation = RigidbodyInterpolation.None;
            rigid.Interpolation = RigidbodyInterpolation.Interpolate;
        }

        // Enemy shots recognise the submarine by this tag on whatever they touch.
        _colliderScratch.Clear();
        Entity.GetComponentsInChildren(_colliderScratch);
        colliders = _colliderScratch.ToArray();
        foreach (var c in colliders) c.Entity.Tag = "Player";

        joint = GetComponent<HingeJoint>();
        _pool = WeaponPool.For(World);
    }

    protected override void OnUpdate()
    {
        JointConfiguration();
        var dt = Time.DeltaTime;
        loadingTime += dt;
        jetPlaneLoadingTime += dt;
        smallGunLoadingTime += dt;
        if (smallGunFireStatus) smallGunShooting();
    }

    /// <summary>Writes the hinge limits; with limits off in the settings, switches them off on the joint.</summary>
    public void JointConfiguration()
    {
        if (joint is null) return;
        if (!useLimitsForRotation)
        {
            joint.UseLimits = false;
            return;
        }
        // The joint's own limits switch stays as the scene set it.
        jointRotationLimit = new JointLimits(-maximumRotationLimit, maximumRotationLimit);
        joint.Limits = jointRotationLimit;
    }

    // --- main gun ------------------------------------------------------------------------------

    /// <summary>Fires one shell if the gun has reloaded and shells are left.</summary>
    public void Shooting()
    {
        if (!(loadingTime > reloadTime && ammo >= 1)) return;

        rigid?.AddForce(-Transform.Forward * recoilForce, ForceMode.VelocityChange);

        if (bullet is not null && barrelOut is not null)
            Launch(bullet, barrelOut);

        if (groundSmoke is not null && tank is not null)
        {
            var p = tank.Transform.Position;
            WeaponPool.SpawnTimed(World, _pool, groundSmoke, new Vector3(p.X, p.Y - GroundSmokeDrop, p.Z), tank.Transform.Rotation, SmokeLifetime);
        }
        if (fireSmoke is not null && barrelOut is not null)
            WeaponPool.SpawnTimed(World, _pool, fireSmoke, barrelOut.Position, barrelOut.Rotation, SmokeLifetime);

        ShootingSoundEffect();

        loadingTime = 0f;
        ammo--;
        ShellsFired++;
        SetFill(fireBtn, 0f);
        // The ring is only a display: it ends full 0.1 s after the gun is ready again.
        World.Scheduler.Value(Entity, 0f, 1f, reloadTime).SetDelay(RingDelay).OnUpdate(this, nameof(gunReloading));
    }

    public void gunReloading(float newValue) => SetFill(fireBtn, newValue);

    private AudioSource AddFireSound()
    {
        var e = World.CreateEntity("FireSound");
        e.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        e.Transform.SetParent(Transform);
        var source = e.AddComponent<AudioSource>();
        source.MinDistance = 30f;
        _fireSounds.Add(source);
        return source;
    }

    /// <summary>The firing sound, from a sound object on the gun at a slightly varied pitch.</summary>
    public void ShootingSoundEffect()
    {
        // A sound object that has finished is reused rather than destroyed and built anew.
        AudioSource? source = null;
        for (var i = 0; i < _fireSounds.Count; i++)
        {
            var s = _fireSounds[i];
            if (s.IsAlive && !s.IsPlaying) { source = s; break; }
        }
        source ??= AddFireSound();
        source.Clip = fireSoundClip;
        source.Pitch = 0.9f + (float)s_random.NextDouble() * 0.3f;
        source.Play();
        fireSoundSource = source.Entity;
    }

    // --- small gun -----------------------------------------------------------------------------

    public void smallGunBtnDown() => smallGunFireStatus = true;

    public void smallGunBtnUp() => smallGunFireStatus = false;

    /// <summary>Fires one small-gun bullet if the last one left more than the reload time ago.</summary>
    public void smallGunShooting()
    {
        if (!(smallGunLoadingTime > smallGunReloadTime)) return;
        if (smallGunBullet is not null && smallGunBarrelOut is not null) Launch(smallGunBullet, smallGunBarrelOut);
        smallGunShootingSoundEffect();
        smallGunLoadingTime = 0f;
        BulletsFired++;
    }

    public void smallGunShootingSoundEffect()
    {
        var sound = SoundManager.instance;
        if (EngineObject.Exists(sound)) sound!.playMachinGun();
    }

    // --- air strike ----------------------------------------------------------------------------

    /// <summary>Calls the strike aircraft if the air strike has recharged.</summary>
    public void callAirForce()
    {
        if (!(jetPlaneLoadingTime > AirStrikeRecharge)) return;
        if (jetPlanes is not null)
        {
            for (var i = 0; i < jetPos.Length; i++)
            {
                var slot = jetPos[i];
                if (slot is null || !slot.IsAlive) continue;
                WeaponPool.SpawnTimed(World, _pool, jetPlanes, slot.Transform.Position, slot.Transform.Rotation, jetPlane.FlightTime);
            }
        }
        jetPlaneLoadingTime = 0f;
        AirStrikesCalled++;
        SetFill(airForceBtn, 0f);
        World.Scheduler.Value(Entity, 0f, 1f, AirStrikeRecharge).SetDelay(RingDelay).OnUpdate(this, nameof(airForceReloading));
        var gm = GameManger.instance;
        if (EngineObject.Exists(gm)) gm!.StartRoutine(nameof(GameManger.showBlastEffect));
    }

    public void airForceReloading(float newValue) => SetFill(airForceBtn, newValue);

    // --- helpers -------------------------------------------------------------------------------

    /// <summary>A projectile at the muzzle's pose, launched along the muzzle at the bullet speed.</summary>
    private void Launch(Template template, Transform muzzle)
    {
        var e = WeaponPool.Spawn(World, _pool, template, muzzle.Position, muzzle.Rotation);
        var body = e.GetComponent<Rigidbody>();
        if (body is null) return;
        // A reused copy must not keep the speed of its last flight.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.AddForce(muzzle.Forward * bulletVelocity, ForceMode.VelocityChange);
    }

    private static void SetFill(Entity? ring, float value)
    {
        var image = ring is not null && ring.IsAlive ? ring.GetComponent<Image>() : null;
        if (image is not null) image.FillAmount = value;
    }
}

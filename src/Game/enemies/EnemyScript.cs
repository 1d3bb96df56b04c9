using DeepStrike.Engine.Navigation;
using DeepStrike.Game.Player;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Enemies;

/// <summary>
/// An enemy ship that moves: it chases the submarine once it comes close or once the ship's group
/// has been alerted, swings its gun mount onto the submarine and fires at a fixed cadence while
/// in gun range, draws its health bar over the play view and takes the player's hits through
/// <see cref="enemyHelathBar"/>. A kill counts for the level and pays coins once.
/// A shell's burst turns the ship's body loose (dynamic) and pushes it; the body is held upright at
/// its sailing height, the water slows its drift, and once it has settled the ship's agent takes
/// it in hand again.
/// </summary>
public sealed class EnemyScript : Component
{
    /// <summary>Damage at which a ship goes down.</summary>
    public const float Health = 60f;

    /// <summary>Alerted ships closer than this to the ship that was hit join the chase for good.</summary>
    public const float AlertRange = 80f;

    /// <summary>Health bars of ships further away than this are not drawn.</summary>
    public const float HealthBarRange = 150f;

    /// <summary>Seconds between the fatal hit and the ship's removal.</summary>
    public const float RemovalDelay = 0.1f;

    /// <summary>The air strike's damage before the shield (the weapon catalog's figure).</summary>
    public static float AirStrikeDamage => Data.WeaponCatalog.Default.AirStrike!.Damage;

    // Damage source names handed in by the player's weapons and the air strike.
    public const string SmallGun = "smallGun";
    public const string AirForce = "airForce";
    public const string BigGun = "bigGun";

    public const string GroupName = "EnemyGroup";

    /// <summary>Seconds a ship turned loose by a burst drifts after the last push before its agent leads it again.</summary>
    public const float DriftTime = 1.5f;

    /// <summary>A loose ship drifting slower than this, units per second, has settled.</summary>
    public const float SettledSpeed = 0.25f;

    /// <summary>
    /// What a loose hull may not do: it floats, so it neither rises nor sinks nor heels, and its
    /// heading is its agent's. Set only while it is loose: held on a led (kinematic) hull, where
    /// they change nothing, they make every physics step of a crowded sea dearer.
    /// </summary>
    public const RigidbodyConstraints LooseConstraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;

    /// <summary>The object tagged "Player", looked up once at start.</summary>
    public Entity? player;

    /// <summary>This ship's own navigation agent.</summary>
    public NavAgent? agent;

    /// <summary>Spawned on each shot; carries an <see cref="EnemyBulletScript"/>.</summary>
    public Template? enemyBullet;

    /// <summary>The gun mount that swings toward the submarine.</summary>
    public Entity? bulletRotationPoint;

    /// <summary>The muzzle: position and rotation of each new bullet.</summary>
    public Entity? bulletGemerationPoint;

    /// <summary>Pursuit range, world units.</summary>
    public int detectDistance;

    /// <summary>Aiming and firing range, world units.</summary>
    public int gunBarrelDetectionDistance;

    /// <summary>Firing cadence, seconds (a shot about every reloadTime - 1 s).</summary>
    public int reloadTime;

    /// <summary>Distance to the player measured this frame.</summary>
    public float enemyDistance;

    /// <summary>Game time the firing cadence counts from.</summary>
    public float tempTime;

    /// <summary>Foreground of the health bar.</summary>
    public Texture? greenBar;

    /// <summary>Background of the health bar.</summary>
    public Texture? redBar;

    /// <summary>Damage taken so far; the ship goes down at 60.</summary>
    public float greenBarWidth;

    /// <summary>The bullet fired last.</summary>
    public Entity? enemyBulletObj;

    /// <summary>Damage carried by each bullet.</summary>
    public float enemyShootingStrength;

    /// <summary>Every hit is divided by this; a positive value.</summary>
    public float enemySheild = 1f;

    /// <summary>Main-gun damage per vessel, filled at start.</summary>
    public List<float> playerShootingStrengthFromMissile = new();

    /// <summary>Small-gun damage per vessel, filled at start.</summary>
    public List<float> playerShootingStrengthFromGun = new();

    /// <summary>When set, a group alert does not make this ship chase.</summary>
    public bool dontMoveEnemyWhenInRange;

    /// <summary>Reached by a group alert within 80 units; never cleared.</summary>
    public bool inRange;

    /// <summary>A group alert is waiting to be weighed.</summary>
    public bool enemyHit;

    /// <summary>The ship whose first hit raised the pending alert.</summary>
    public Entity? otherEnemy;

    /// <summary>This ship has sent its group alert.</summary>
    public bool onlyOnce;

    /// <summary>Scatter of each shot, degrees either way: how often the gunners miss.</summary>
    public float spread;

    /// <summary>How far ahead of a moving submarine the gun is laid, 0 (at it) to 1 (where the bullet meets it).</summary>
    public float lead;

    /// <summary>Speed of a gunboat's bullet, units a second: its push over one physics step on its mass.</summary>
    public const float BulletSpeed = 70f;

    private Rigidbody? _playerBody;

    /// <summary>The enemy catalog's kind this enemy was built as ("gunboat", "battery", ...).</summary>
    public string kindName = "";

    /// <summary>Shots fired so far; the muzzle flash and the threat markers watch it.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Game time of the last shot; negative before the first.</summary>
    public float LastShotTime { get; private set; } = -1f;

    // The gunners' own dice, seeded from where the ship starts, so a level plays the same every run.
    private uint _dice;

    // Damage reached 60 and removal is scheduled: further hits count for nothing, so a ship is
    // counted, paid and removed once even when two shells land in the same frame.
    private bool _dying;

    private WeaponPool? _pool;
    private Rigidbody? _body;
    // Game time of the last push seen on the loose body; negative while it is led by the agent.
    private float _looseSince = -1f;
    private float _looseSpeed;

    private static readonly Color s_barBackTint = new(1f, 0f, 0f, 1f);

    /// <summary>True from the fatal hit until the ship is gone.</summary>
    public bool IsDying => _dying;

    protected override void OnStart()
    {
        FillDamageTables(playerShootingStrengthFromMissile, playerShootingStrengthFromGun);
        player = World.FindWithTag("Player");
        _playerBody = player?.GetComponent<Rigidbody>();
        agent = GetComponent<NavAgent>();
        tempTime = Time.Now;
        _pool = WeaponPool.For(World);
        _body = GetComponent<Rigidbody>();
        _dice = Scatter.Seed(Transform.Position);
    }

    /// <summary>The per-vessel damage of the main gun and the small gun, from the weapon catalog.</summary>
    internal static void FillDamageTables(List<float> mainGun, List<float> smallGun) =>
        Data.WeaponCatalog.Default.FillDamageTables(mainGun, smallGun);

    // Before each physics step, so a burst's push (which turns into velocity in the step) is seen
    // apart from the way the hull had when it was turned loose.
    protected override void OnFixedUpdate()
    {
        var body = _body;
        if (body is null) return;
        if (body.IsKinematic)
        {
            if (_looseSince >= 0f) Lead(body);
            return;
        }
        var now = Time.Now;
        if (_looseSince < 0f)
        {
            // Just turned loose. The way it had under its agent is the agent's to keep making; left
            // on the body as well it would carry the hull on at double speed. Only the push moves it.
            _looseSince = now;
            _looseSpeed = 0f;
            body.Constraints = LooseConstraints;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            return;
        }
        // The water only slows a loose hull; faster than a step ago, it was pushed again (another
        // burst, the submarine), and that push has its time to play out too.
        var speed = body.Velocity.Length();
        if (speed > _looseSpeed + 1e-3f) _looseSince = now;
        _looseSpeed = speed;
        // The push has had its time and the water has taken the way off: back under the agent's
        // hand, where a kinematic hull shoulders the submarine aside again.
        if (now - _looseSince < DriftTime || speed > SettledSpeed) return;
        body.IsKinematic = true;
        Lead(body);
    }

    private void Lead(Rigidbody body)
    {
        body.Constraints = RigidbodyConstraints.None;
        _looseSince = -1f;
    }

    protected override void OnUpdate()
    {
        // A submarine that has been removed (wrecked on the rocks) is chased no further.
        if (!EngineObject.Exists(player)) return;
        var playerPos = player!.Transform.Position;
        var myPos = Transform.Position;
        var d = Vector3.Distance(playerPos, myPos);
        enemyDistance = d;

        if (d <= detectDistance && !enemyHit) agent?.SetDestination(playerPos);

        if (d <= gunBarrelDetectionDistance)
        {
            AimAt(playerPos);
            TryFire();
        }
        else
        {
            // Out of gun range the cadence starts afresh, so a returning submarine gets a moment.
            tempTime = Time.Now;
        }

        if (enemyHit && EngineObject.Exists(otherEnemy))
        {
            if (Vector3.Distance(otherEnemy!.Transform.Position, myPos) < AlertRange) inRange = true;
            else enemyHit = false;
        }

        if (inRange && !dontMoveEnemyWhenInRange) agent?.SetDestination(playerPos);
    }

    private void AimAt(Vector3 playerPos)
    {
        if (!EngineObject.Exists(bulletRotationPoint)) return;
        var mount = bulletRotationPoint!.Transform;
        var look = playerPos - mount.Position;
        // Seasoned gunners lay off ahead of a moving hull by the bullet's flight time; lead 0 aims
        // at where the submarine is.
        if (lead > 0f && EngineObject.Exists(_playerBody))
            look += _playerBody!.Velocity * (lead * look.Length() / BulletSpeed);
        if (look.LengthSquared() < 1e-8f) return;
        var wanted = MathUtil.LookRotation(look, Vector3.UnitY);
        mount.Rotation = Quaternion.Slerp(mount.Rotation, wanted, MathUtil.Clamp01(Time.DeltaTime * 5f));
    }

    private void TryFire()
    {
        // Truncated toward zero, the remaining time reads 0 from reloadTime - 1 seconds after the
        // reference on; with a cadence of 0 or 1 that is every frame.
        var r = tempTime - Time.Now + reloadTime;
        if ((int)r != 0) return;
        tempTime = Time.Now;
        if (enemyBullet is null || !EngineObject.Exists(bulletGemerationPoint)) return;
        var muzzle = bulletGemerationPoint!.Transform;
        var aim = Scatter.Apply(muzzle.Rotation, spread, ref _dice);
        ShotsFired++;
        if (!GameManger.LevelEnded) SoundManager.instance?.playEnemyFire(muzzle.Position);
        LastShotTime = Time.Now;
        // Through the scene's pool when it has one: steady fire then builds no new bullets.
        Entity bullet;
        if (_pool is not null && _pool.IsAlive)
        {
            bullet = _pool.Spawn(enemyBullet, muzzle.Position, aim);
            var expiry = bullet.GetComponent<ProjectileExpiry>();
            if (expiry is not null) expiry.Pool = _pool;
        }
        else
        {
            bullet = Spawn(enemyBullet, muzzle.Position, aim);
        }
        var script = bullet.GetComponent<EnemyBulletScript>();
        if (script is not null)
        {
            script.damageValue = enemyShootingStrength;
            script.origin = muzzle.Position;
        }
        enemyBulletObj = bullet;
    }

    /// <summary>The group alert, received by message: the ship that was hit names itself.</summary>
    public void myStatus(Entity hitObj)
    {
        otherEnemy = hitObj;
        enemyHit = true;
    }

    /// <summary>
    /// The one way in for damage: "smallGun" from the small gun, "airForce" from the air strike,
    /// anything else counts as a main-gun shell.
    /// </summary>
    public void enemyHelathBar(string gunStatus)
    {
        if (_dying) return;
        if (gunStatus != AirForce) SoundManager.instance?.playEnemyHit(Transform.Position, gunStatus == SmallGun);
        enemyHit = false;
        if (!onlyOnce)
        {
            var group = World.Find(GroupName);
            group?.BroadcastMessage(nameof(myStatus), Entity);
            onlyOnce = true;
        }

        var gm = GameManger.instance;
        var tank = EngineObject.Exists(gm) ? gm!.tankNo : -1;
        greenBarWidth += DamageFor(gunStatus, tank, enemySheild, playerShootingStrengthFromMissile, playerShootingStrengthFromGun);
        if (greenBarWidth < Health) return;

        _dying = true;
        if (EngineObject.Exists(gm))
        {
            var perKill = KillCoins(World.Scenes.ActiveScene);
            gm!.enemiesKilledInCurrentLevel += 1;
            gm.coinsInCurrentLevel = Coins.Times(gm.enemiesKilledInCurrentLevel, perKill);
            // The level's running tally is what is added, so the n-th kill of a level adds n times the kill value.
            GameManager.AddSavedCoins(World.Prefs, GameEnums.TotalCoins, gm.coinsInCurrentLevel);
        }
        Destroy(Entity, RemovalDelay);
    }

    /// <summary>
    /// Damage of one hit after the shield. The air strike is the same for every vessel; a gun hit
    /// from a vessel outside the tables deals none.
    /// </summary>
    internal static float DamageFor(string gunStatus, int tankNo, float shield, List<float> mainGun, List<float> smallGun)
    {
        if (gunStatus == SmallGun) return (uint)tankNo < (uint)smallGun.Count ? smallGun[tankNo] / shield : 0f;
        if (gunStatus == AirForce) return AirStrikeDamage / shield;
        return (uint)tankNo < (uint)mainGun.Count ? mainGun[tankNo] / shield : 0f;
    }

    /// <summary>
    /// Coins a kill is worth in a scene, by the enemy catalog's kill value: levels 1, 2 and 10 pay
    /// 1000, levels 3 to 9 pay 3000. The level number is read whole, so "Level10" is level 10 and
    /// not level 1 followed by a zero.
    /// </summary>
    public static int KillCoins(string sceneName)
    {
        const string prefix = "Level";
        var catalog = Data.EnemyCatalog.Default;
        if (sceneName.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(sceneName.AsSpan(prefix.Length), System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var level))
            return catalog.KillCoins(level);
        return sceneName.Contains("Level1", StringComparison.Ordinal) || sceneName.Contains("Level2", StringComparison.Ordinal)
            ? catalog.KillValue!.LowCoins : catalog.KillValue!.Coins;
    }

    private HealthBarSight _sight;

    protected override void OnLateUpdate() => _sight.Refresh(World, Entity, Time.Now);

    /// <summary>True while the health bar is drawn: the enemy is in view and nothing solid hides it.</summary>
    public bool HealthBarInSight => _sight.InSight;

    protected override void OnGui(IGuiPainter gui)
    {
        if (!_sight.InSight) return;
        if (enemyDistance > HealthBarRange) return;
        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm) || gm!.buttonClick != GameManger.GameState.ingameState) return;
        if (!HealthBarPlacement.TryScreenX(World, gm.cam2, Transform.Position, out var screenX)) return;
        HealthBarPlacement.Draw(gui, redBar, greenBar, screenX - 20f, gui.ScreenHeight / 2.2f, greenBarWidth, s_barBackTint);
    }
}

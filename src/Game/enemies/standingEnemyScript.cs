using DeepStrike.Game.Player;
using System.Collections;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Enemies;

/// <summary>
/// A stationary emplacement: while the submarine is within range it fires bullets from its muzzle
/// at a fixed cadence, and every shot arms a missile that drops 9 s later from 20 units above the
/// submarine's position recorded at the latest shot. It draws a health bar and takes the player's
/// hits through <see cref="enemyHelathBar"/>; when it goes down it is simply removed, with no alert,
/// no kill counted and no coins.
/// </summary>
public sealed class standingEnemyScript : Component
{
    public const float Health = 60f;
    public const float MissileDelay = 9f;
    public const float MissileHeight = 20f;
    /// <summary>The air strike's damage before the shield (the weapon catalog's figure).</summary>
    public static int AirStrikeDamage => Data.WeaponCatalog.Default.AirStrike!.Damage;

    private static readonly WaitSeconds s_missileWait = new(MissileDelay);
    private static readonly Color s_barBackTint = new(1f, 0f, 0f, 1f);

    /// <summary>The muzzle: position and rotation of each new bullet.</summary>
    public Entity? bulletGenerationPoint;

    /// <summary>Spawned on each shot; keeps the damage set on the template.</summary>
    public Template? enemyBullet;

    /// <summary>Dropped after each shot; carries an <see cref="EnemyBulletScript"/>.</summary>
    public Template? enemyMissile;

    /// <summary>
    /// The rotation the missile template is made with; the missile appears with it and flies along
    /// its forward direction. Set together with <see cref="enemyMissile"/>; the default points down.
    /// </summary>
    public Quaternion enemyMissileRotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

    /// <summary>The object tagged "Player", looked up at start.</summary>
    public Entity? player;

    /// <summary>Firing cadence, seconds (a shot about every reloadTime - 1 s).</summary>
    public int reloadTime;

    /// <summary>Game time the cadence counts from.</summary>
    public float tempTime;

    /// <summary>Distance to the player measured this frame.</summary>
    public float enemyDistance;

    /// <summary>The submarine's position recorded at the last shot.</summary>
    public Vector3 playerPos;

    /// <summary>Told each time a missile drops (the tutorial's warning listens).</summary>
    public Action? missileLaunched;

    /// <summary>The missile dropped last.</summary>
    public Entity? enemyBulletObj;

    /// <summary>Damage given to each missile.</summary>
    public float enemyShootingStrength;

    /// <summary>Firing range, world units; the bound itself is out of range.</summary>
    public int detectDistance;

    public Texture? greenBar;
    public Texture? redBar;

    /// <summary>Damage taken so far; the emplacement goes at 60.</summary>
    public float greenBarWidth;

    public List<float> playerShootingStrengthFromMissile = new();
    public List<float> playerShootingStrengthFromGun = new();

    /// <summary>Every hit is divided by this; 1 or more.</summary>
    public int enemySheild = 1;

    /// <summary>The enemy catalog's kind this enemy was built as ("gunboat", "battery", ...).</summary>
    public string kindName = "";

    /// <summary>Shots fired so far; the muzzle flash and the threat markers watch it.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>Game time of the last shot; negative before the first.</summary>
    public float LastShotTime { get; private set; } = -1f;

    protected override void OnStart()
    {
        EnemyScript.FillDamageTables(playerShootingStrengthFromMissile, playerShootingStrengthFromGun);
        tempTime = Time.Now;
        player = World.FindWithTag("Player");
    }

    protected override void OnUpdate()
    {
        if (!EngineObject.Exists(player)) return;
        var d = Vector3.Distance(player!.Transform.Position, Transform.Position);
        enemyDistance = d;
        if (d < detectDistance) TryFire();
        else tempTime = Time.Now;
    }

    private void TryFire()
    {
        var r = tempTime - Time.Now + reloadTime;
        if ((int)r != 0) return;
        ShotsFired++;
        if (!GameManger.LevelEnded) SoundManager.instance?.playEnemyFire(Transform.Position);
        LastShotTime = Time.Now;
        if (enemyBullet is not null && EngineObject.Exists(bulletGenerationPoint))
        {
            var muzzle = bulletGenerationPoint!.Transform;
            // Through the scene's pool when it has one: the shell hands itself back when spent or
            // when its flight time is up.
            var bullet = WeaponPool.Spawn(World, WeaponPool.For(World), enemyBullet, muzzle.Position, muzzle.Rotation);
            var shot = bullet.GetComponent<EnemyBulletScript>();
            if (shot is not null) shot.origin = muzzle.Position;
        }
        tempTime = Time.Now;
        var gm = GameManger.instance;
        if (EngineObject.Exists(gm) && EngineObject.Exists(gm!.playerObj)) playerPos = gm.playerObj!.Transform.Position;
        // The wait of callMissileToHitTank as a delayed call by name: the same 9 s of game time,
        // ending with the emplacement, but no routine to build for every shot.
        Invoke(nameof(DropMissile), MissileDelay);
    }

    /// <summary>A missile arming routine: 9 s later a missile drops from above the latest recorded position.</summary>
    public IEnumerator callMissileToHitTank()
    {
        yield return s_missileWait;
        DropMissile();
    }

    private void DropMissile()
    {
        if (enemyMissile is null) return;
        // Read now, not when armed: a later shot moves where this missile falls.
        var at = new Vector3(playerPos.X, playerPos.Y + MissileHeight, playerPos.Z);
        var missile = WeaponPool.Spawn(World, WeaponPool.For(World), enemyMissile, at, enemyMissileRotation);
        missileLaunched?.Invoke();
        var script = missile.GetComponent<EnemyBulletScript>();
        if (script is not null)
        {
            script.damageValue = enemyShootingStrength;
            // It falls from above, but the battery that sent it is where the danger is.
            script.origin = Transform.Position;
        }
        enemyBulletObj = missile;
    }

    /// <summary>"smallGun", "airForce", or anything else for a main-gun shell.</summary>
    public void enemyHelathBar(string gunStatus)
    {
        if (gunStatus != EnemyScript.AirForce) SoundManager.instance?.playEnemyHit(Transform.Position, gunStatus == EnemyScript.SmallGun);
        var gm = GameManger.instance;
        var tank = EngineObject.Exists(gm) ? gm!.tankNo : -1;
        greenBarWidth += DamageFor(gunStatus, tank, enemySheild, playerShootingStrengthFromMissile, playerShootingStrengthFromGun);
        if (greenBarWidth >= Health) Destroy(Entity);
    }

    /// <summary>
    /// Damage of one hit. The shield is a whole number here, and the air strike divides whole
    /// numbers: 30 / 4 deals 7, and any shield above 30 makes air strikes harmless. A shield below
    /// 1 is a set-up fault and counts as 1.
    /// </summary>
    internal static float DamageFor(string gunStatus, int tankNo, int shield, List<float> mainGun, List<float> smallGun)
    {
        if (shield < 1) shield = 1;
        if (gunStatus == EnemyScript.SmallGun) return (uint)tankNo < (uint)smallGun.Count ? smallGun[tankNo] / shield : 0f;
        if (gunStatus == EnemyScript.AirForce) return AirStrikeDamage / shield;
        return (uint)tankNo < (uint)mainGun.Count ? mainGun[tankNo] / shield : 0f;
    }

    private HealthBarSight _sight;

    protected override void OnLateUpdate() => _sight.Refresh(World, Entity, Time.Now);

    /// <summary>True while the health bar is drawn: the enemy is in view and nothing solid hides it.</summary>
    public bool HealthBarInSight => _sight.InSight;

    protected override void OnGui(IGuiPainter gui)
    {
        if (!_sight.InSight) return;
        if (enemyDistance > EnemyScript.HealthBarRange) return;
        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm) || gm!.buttonClick != GameManger.GameState.ingameState) return;
        if (!HealthBarPlacement.TryScreenX(World, gm.cam2, Transform.Position, out var screenX)) return;
        HealthBarPlacement.Draw(gui, redBar, greenBar, screenX - 50f, gui.ScreenHeight / 2.6f, greenBarWidth, s_barBackTint);
    }
}

using DeepStrike.Game.State;
using DeepStrike.Game.Player;

namespace DeepStrike.Game.Enemies;

/// <summary>
/// A scripted attacker with an optional camera of its own. It opens the level on its camera, keeps
/// its distance from the submarine while firing on a timer, and 18.4 s in plays a slow-motion
/// moment (time scale 0.1) before the view returns to the main camera.
/// </summary>
public sealed class Enemy : Component
{
    public const float SlowMotionAt = 18.4f;
    public const float SlowMotionScale = 0.1f;
    public const float SlowMotionLength = 0.6f;

    /// <summary>Seconds left until the next shot.</summary>
    public float timebtwShots;

    /// <summary>Game time of the last shot; negative before the first. The threat markers watch it.</summary>
    public float LastShotTime { get; private set; } = -1f;

    /// <summary>Interval between shots, seconds.</summary>
    public float StartTimebtwShots = 2f;

    /// <summary>Spawned at the muzzle on each shot.</summary>
    public Template? projectile;

    /// <summary>Approach and retreat speed, world units per second.</summary>
    public float speed = 5f;

    /// <summary>Beyond this distance the enemy closes in.</summary>
    public float awayDistance = 30f;

    /// <summary>Below this distance the enemy backs off.</summary>
    public float RetratDistance = 15f;

    /// <summary>The player's submarine.</summary>
    public Transform? Subplayer;

    /// <summary>The enemy's own camera, optional.</summary>
    public Entity? EnemyCam;

    /// <summary>The main camera, hidden while the enemy's camera shows the opening.</summary>
    public Entity? MainCam;

    /// <summary>Shown during the slow-motion moment.</summary>
    public Entity? MissileLaunched;

    /// <summary>Muzzle of the shots.</summary>
    public Transform? Canon;

    // Shots come from the scene's weapon pool when it has one, so a steady fight builds nothing new.
    private WeaponPool? _pool;

    protected override void OnStart() => _pool = WeaponPool.For(World);

    protected override void OnCreate()
    {
        timebtwShots = StartTimebtwShots;
        MainCam?.SetActive(false);
        EnemyCam?.SetActive(true);
        Log.Info("Slow Motion Scale");
        Invoke(nameof(PauseState), SlowMotionAt);
    }

    public void PauseState()
    {
        // Asked, not set: a pause during the moment keeps both, and resuming leaves it slow.
        Time.RequestScale(this, SlowMotionScale);
        Log.Info("PauseScale");
        MissileLaunched?.SetActive(true);
        // Game time: at a scale of 0.1 this is six seconds of real time.
        Invoke(nameof(GoNormal), SlowMotionLength);
    }

    public void GoNormal()
    {
        MissileLaunched?.SetActive(false);
        Log.Info("NormalScale");
        Time.ReleaseScale(this);
        MainCam?.SetActive(true);
        EnemyCam?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        var sub = Subplayer;
        if (sub is not null && sub.Entity.IsAlive)
        {
            var here = Transform.Position;
            var there = sub.Position;
            var d = Vector3.Distance(here, there);
            if (d > awayDistance)
                Transform.Position = MathUtil.MoveTowards(here, there, speed * Time.SmoothDeltaTime);
            else if (d < RetratDistance)
                Transform.Position = MathUtil.MoveTowards(here, there, -speed * Time.DeltaTime);
        }

        if (timebtwShots <= 0f)
        {
            if (projectile is not null && Canon is not null)
            {
                if (!GameManger.LevelEnded) SoundManager.instance?.playEnemyFire(Canon.Position);
                var shot = WeaponPool.Spawn(World, _pool, projectile, Canon.Position, Quaternion.Identity);
                var script = shot.GetComponent<EnemyBulletScript>();
                if (script is not null) script.origin = Canon.Position;
                LastShotTime = Time.Now;
            }
            timebtwShots = StartTimebtwShots;
        }
        else
        {
            timebtwShots -= Time.DeltaTime;
        }
    }
}

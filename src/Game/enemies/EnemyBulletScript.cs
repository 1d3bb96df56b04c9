using DeepStrike.Game.Player;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Enemies;

/// <summary>
/// Every enemy bullet and missile: pushed off once when it appears, it hands its damage to the
/// level controller when it touches the player's submarine and is removed by whatever it touches.
/// A standing enemy's bullets and missiles also expire after five seconds. Copies may come from the
/// scene's weapon pool: each showing of a copy is a new shot, pushed off afresh, and it goes back to
/// the pool instead of being destroyed.
/// </summary>
public sealed class EnemyBulletScript : Component
{
    public const string StandingBulletClone = "StandingEnemyBullet(Clone)";
    public const string StandingMissileClone = "StandingEnemyMissile(Clone)";
    public const float MovingEnemyPush = 7000f;
    public const float StandingEnemyPush = 2000f;
    public const float StandingEnemyLifetime = 5f;

    /// <summary>Damage handed to the level controller on a hit.</summary>
    public float damageValue;

    /// <summary>Where the shot was fired from: the hit arrow points there.</summary>
    public Vector3 origin;

    // The first contact spends the projectile; contacts reported in the same step after it count
    // for nothing, so one bullet never hurts twice.
    private bool _spent;
    private WeaponPool? _pool;
    private bool _poolLooked;

    // Runs right after creation, and again each time a pooled copy is shown for a new shot.
    protected override void OnEnable()
    {
        _spent = false;
        if (!_poolLooked)
        {
            _poolLooked = true;
            _pool = WeaponPool.For(World);
        }
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            // A reused copy would otherwise resume with the speed of its last flight.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        var name = Entity.Name;
        if (name != StandingBulletClone && name != StandingMissileClone)
        {
            body?.AddForce(Transform.Forward * MovingEnemyPush, ForceMode.Force);
        }
        else
        {
            body?.AddForce(Transform.Forward * StandingEnemyPush, ForceMode.Force);
            if (_pool is null || !_pool.IsAlive || !_pool.ReleaseAfter(Entity, StandingEnemyLifetime))
                Destroy(Entity, StandingEnemyLifetime);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_spent) return;
        _spent = true;
        if (other.Entity.CompareTag("Player"))
        {
            var gm = GameManger.instance;
            // A shot landing after the result panel is up passes unseen and unheard.
            if (EngineObject.Exists(gm) && !GameManger.LevelEnded)
            {
                Hud.ThreatHud.NotifyHit(origin);
                gm!.playerHealthBarStatus(damageValue);
                gm.showPlayerHitEffect();
            }
        }
        WeaponPool.Remove(World, _pool, Entity);
    }
}

using DeepStrike.Game.State;
using DeepStrike.Game.Player;

namespace DeepStrike.Game.Enemies;

/// <summary>
/// The look of an enemy taking punishment: black smoke pours out once half its health is gone,
/// it blows up when it goes down, and its muzzle flashes at every shot. It only watches the
/// enemy's own state after the frame steps; the rules stay in <see cref="EnemyScript"/> and
/// <see cref="standingEnemyScript"/>.
/// </summary>
public sealed class EnemyDamageEffects : Component
{
    /// <summary>Seconds the explosion shows before it is put away.</summary>
    public const float ExplosionLifetime = 4f;

    /// <summary>Damage from which the smoke shows.</summary>
    public float smokeFrom = 30f;

    /// <summary>Hidden until the enemy is badly hit.</summary>
    public Entity? damageSmoke;

    /// <summary>Spawned where the enemy goes down.</summary>
    public Template? explosion;

    /// <summary>Played at each shot.</summary>
    public ParticleEmitter? muzzleFlash;

    private EnemyScript? _ship;
    private int _shots;
    private standingEnemyScript? _battery;
    private Entity? _lastBullet;
    private bool _exploded;

    protected override void OnStart()
    {
        _ship = GetComponent<EnemyScript>();
        _battery = GetComponent<standingEnemyScript>();
    }

    // After the frame steps and before the end of the frame, where a battery that went down this
    // frame is still here to be seen.
    protected override void OnLateUpdate()
    {
        float damage;
        if (_ship is not null)
        {
            damage = _ship.greenBarWidth;
            var bullet = _ship.enemyBulletObj;
            if (bullet is not null && !ReferenceEquals(bullet, _lastBullet))
            {
                _lastBullet = bullet;
                muzzleFlash?.Play();
            }
        }
        else if (_battery is not null)
        {
            damage = _battery.greenBarWidth;
            if (_battery.ShotsFired != _shots)
            {
                _shots = _battery.ShotsFired;
                muzzleFlash?.Play();
            }
        }
        else
        {
            return;
        }

        if (damage >= smokeFrom && damageSmoke is not null && !damageSmoke.ActiveSelf) damageSmoke.SetActive(true);
        if (_exploded || damage < EnemyScript.Health) return;
        _exploded = true;
        SoundManager.instance?.playExplosion(Transform.Position);
        if (explosion is not null)
            WeaponPool.SpawnTimed(World, WeaponPool.For(World), explosion, Transform.Position + new Vector3(0f, 1.5f, 0f), Quaternion.Identity, ExplosionLifetime);
    }
}

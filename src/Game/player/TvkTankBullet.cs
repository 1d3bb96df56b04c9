using DeepStrike.Game.Enemies;

namespace DeepStrike.Game.Player;

/// <summary>
/// The main-gun shell. It bursts on touching anything that is not the submarine's own, or after
/// its lifetime: the burst spawns an explosion and pushes every body near it. A shell that strikes
/// an enemy deals it "bigGun" damage.
/// </summary>
public sealed class TvkTankBullet : Component
{
    public const string BigGun = "bigGun";

    /// <summary>Bodies this close to a burst are pushed, whatever <see cref="explosionRadius"/> says.</summary>
    public const float BlastReach = 5f;

    public const float UpwardsModifier = 0.3f;

    /// <summary>Seconds an explosion effect lasts before its object is put away.</summary>
    public const float ExplosionLifetime = 2.5f;

    public Template? explosionPrefab;
    public float explosionForce = 300000f;

    /// <summary>Fall-off radius of the push.</summary>
    public float explosionRadius = 5f;

    /// <summary>Seconds before a shell that hit nothing bursts by itself.</summary>
    public int lifeTimeOfTheBullet = 5;

    /// <summary>Seconds since the shell was fired.</summary>
    public float lifeTime;

    // Shared by every shell: bursts never overlap one another.
    private static readonly List<Collider> s_overlaps = new(32);

    private Rigidbody? _body;
    private WeaponPool? _pool;
    private bool _burst;

    /// <summary>The shell has burst and is on its way out.</summary>
    public bool HasBurst => _burst;

    protected override void OnCreate()
    {
        _body = GetComponent<Rigidbody>();
        if (_body is not null)
        {
            _body.ContinuousCollision = true;
            _body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        IgnoreOwnHull(World);
        _pool = WeaponPool.For(World);
    }

    // A pooled shell starts every flight afresh.
    protected override void OnEnable()
    {
        lifeTime = 0f;
        _burst = false;
    }

    protected override void OnUpdate()
    {
        lifeTime += Time.DeltaTime;
        if (Entity.ActiveInHierarchy && lifeTime > lifeTimeOfTheBullet) Explosion();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Gone already (a second contact in the same step): one hit, one burst.
        if (_burst) return;
        var other = collision.Entity;
        if (other.Layer != TankColliderLayer) Explosion();
        DealDamage(other, BigGun);
    }

    /// <summary>The burst: an explosion, a push for every body within reach, and the shell gone.</summary>
    public void Explosion()
    {
        if (_burst) return;
        _burst = true;
        var t = Transform;
        var at = t.Position;
        if (explosionPrefab is not null)
            WeaponPool.SpawnTimed(World, _pool, explosionPrefab, at, t.Rotation, ExplosionLifetime);
        World.Physics.OverlapSphere(at, BlastReach, s_overlaps);
        for (var i = 0; i < s_overlaps.Count; i++)
        {
            var c = s_overlaps[i];
            if (!c.IsAlive) continue;
            var body = c.AttachedRigidbody;
            if (body is null || body == _body) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(explosionForce, at, explosionRadius, UpwardsModifier);
        }
        s_overlaps.Clear();
        WeaponPool.Remove(World, _pool, Entity);
    }

    /// <summary>Layer of the submarine's own colliders.</summary>
    internal static readonly int TankColliderLayer = Layers.NameToLayer("TankCollider");

    internal static readonly int BulletLayer = Layers.NameToLayer("Bullet");

    /// <summary>Player shells and bullets never touch the submarine's own colliders.</summary>
    internal static void IgnoreOwnHull(World world)
    {
        if (BulletLayer >= 0 && TankColliderLayer >= 0) world.Physics.IgnoreLayerCollision(BulletLayer, TankColliderLayer);
    }

    /// <summary>Hands a hit to the enemy component that the tag of the object promises.</summary>
    internal static void DealDamage(Entity other, string source)
    {
        var enemy = TaggedEnemy(other);
        if (enemy is null) return;
        if (enemy.CompareTag("Enemy")) enemy.GetComponent<EnemyScript>()?.enemyHelathBar(source);
        else enemy.GetComponent<standingEnemyScript>()?.enemyHelathBar(source);
    }

    /// <summary>
    /// The object tagged "Enemy" or "StandingEnemy" that a touched object belongs to: itself, or
    /// the nearest such parent when the touched collider sits on a part of the enemy's model.
    /// </summary>
    internal static Entity? TaggedEnemy(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            var tag = t.Entity.Tag;
            if (tag == "Enemy" || tag == "StandingEnemy") return t.Entity;
        }
        return null;
    }
}

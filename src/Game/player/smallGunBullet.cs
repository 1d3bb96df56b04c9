namespace DeepStrike.Game.Player;

/// <summary>
/// The small-gun bullet: gone on its first touch of anything that is not the submarine's own,
/// dealing "smallGun" damage to an enemy it strikes. No explosion, no push.
/// </summary>
public sealed class smallGunBullet : Component
{
    public const string SmallGun = "smallGun";

    // Declared with the template like the shell's; the bullet's behaviour reads only the lifetime.
    public float explosionForce = 300000f;
    public float explosionRadius = 5f;

    /// <summary>
    /// Seconds a bullet that touches nothing keeps flying before it is put away; without this the
    /// bullets that miss would pile up for the rest of the level.
    /// </summary>
    public int lifeTimeOfTheBullet = 5;

    public float lifeTime;

    private WeaponPool? _pool;
    private bool _gone;

    protected override void OnCreate()
    {
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.ContinuousCollision = true;
            body.Interpolation = RigidbodyInterpolation.Interpolate;
        }
        TvkTankBullet.IgnoreOwnHull(World);
        _pool = WeaponPool.For(World);
    }

    protected override void OnEnable()
    {
        lifeTime = 0f;
        _gone = false;
    }

    protected override void OnUpdate()
    {
        lifeTime += Time.DeltaTime;
        if (lifeTime > lifeTimeOfTheBullet) firing();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_gone) return;
        var other = collision.Entity;
        if (other.Layer != TvkTankBullet.TankColliderLayer) firing();
        TvkTankBullet.DealDamage(other, SmallGun);
    }

    /// <summary>Removes the bullet.</summary>
    public void firing()
    {
        if (_gone) return;
        _gone = true;
        WeaponPool.Remove(World, _pool, Entity);
    }
}

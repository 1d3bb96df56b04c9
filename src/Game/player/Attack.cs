namespace DeepStrike.Game.Player;

/// <summary>
/// The missile body: pushed off once when it appears, gone on its first collision or after its
/// self-destruct delay (5 s, or 10 s for the long-range variant). What it does to what it reaches
/// is up to the other components of its template.
/// </summary>
public sealed class Attack : Component
{
    /// <summary>The launch push (the missile's speed setting is not read).</summary>
    public const float LaunchForce = 80000f;

    public const float SomethingPush = 800f;

    public Entity? Missile;
    public float MissileSpeed = 80000f;

    /// <summary>The body pushed at launch; its own body when the scene sets none.</summary>
    public Rigidbody? MissileBody;

    public static Attack? instance;

    /// <summary>Pushed, and <see cref="effect"/> played, when the missile hits an object named "Something".</summary>
    public Rigidbody? something;
    public ParticleEmitter? effect;

    /// <summary>Seconds before the missile destroys itself: 5, or 10 for the second variant.</summary>
    public float selfDestroyDelay = 5f;

    private WeaponPool? _pool;
    private bool _poolLooked;

    protected override void OnCreate()
    {
        Missile = Entity;
        MissileBody ??= GetComponent<Rigidbody>();
    }

    // Runs on each launch: a missile from the scene's pool is the same object shown again, so its
    // timer and its push start afresh, and it goes back to the pool rather than being destroyed.
    protected override void OnEnable()
    {
        if (!_poolLooked)
        {
            _poolLooked = true;
            _pool = WeaponPool.For(World);
        }
        CancelInvoke(nameof(SelfDestroy));
        Invoke(nameof(SelfDestroy), selfDestroyDelay);
        if (MissileBody is not null)
        {
            MissileBody.Velocity = Vector3.Zero;
            MissileBody.AngularVelocity = Vector3.Zero;
            MissileBody.AddForce(Transform.Forward * (LaunchForce * Time.DeltaTime), ForceMode.Force);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Entity.Name == "Something")
        {
            something?.AddForce(Transform.Forward * (SomethingPush * Time.DeltaTime), ForceMode.Force);
            effect?.Play();
        }
        SelfDestroy();
    }

    public void SelfDestroy() => WeaponPool.Remove(World, _pool, Missile ?? Entity);

    /// <summary>Reports the launch and re-arms the launcher's special attack.</summary>
    public void Fire()
    {
        Log.Info("Missile Fired");
        var launcher = Launcher.instance;
        if (EngineObject.Exists(launcher)) launcher!.insatantiate = true;
    }
}

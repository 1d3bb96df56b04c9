using DeepStrike.Game.Enemies;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The spawnable things of the enemies: the gunboats' bullet, the shore batteries' bullet and
/// missile (their names are part of the game's contract: a battery's shots are told apart by them),
/// the explosion of an enemy going down, and the two health-bar textures.
/// </summary>
public sealed class EnemyTemplates
{
    public const string BulletName = "EnemyBullet";
    public const string StandingBulletName = "StandingEnemyBullet";
    public const string StandingMissileName = "StandingEnemyMissile";
    public const string ExplosionName = "EnemyExplosion";

    /// <summary>
    /// The layer of every enemy projectile. It is kept from touching the enemies themselves (a
    /// gunboat's shells leave from inside its own outline when the gun dips) and other projectiles.
    /// </summary>
    public const int ProjectileLayer = 14;

    /// <summary>The layer of enemy ships and batteries.</summary>
    public static int EnemyLayer => Math.Max(0, Layers.NameToLayer("Enemy"));

    /// <summary>A battery's bullet damage, carried by its template.</summary>
    public const float StandingBulletDamage = 3f;

    /// <summary>Seconds a gunboat's bullet flies at most before it is dropped.</summary>
    public const float BulletLifetime = 10f;

    private static readonly Lazy<Texture> s_greenBar = new(() =>
        TextureFactory.VerticalGradient(new Color(0.45f, 0.95f, 0.4f), new Color(0.1f, 0.55f, 0.15f), 4, 16, "Enemy Health Green"));
    private static readonly Lazy<Texture> s_redBar = new(() => TextureFactory.Solid(Color.White, 4, 4, "Enemy Health Back"));
    private static readonly Lazy<Material> s_tracer = new(() => new Material("Enemy Tracer", new Color(1f, 0.85f, 0.5f)) { Unlit = true });

    private EnemyTemplates()
    {
        Bullet = new Template(BulletName, BuildBullet);
        StandingBullet = new Template(StandingBulletName, BuildStandingBullet);
        StandingMissile = new Template(StandingMissileName, BuildMissile);
        Explosion = new Template(ExplosionName, BuildExplosion);
    }

    public Template Bullet { get; }
    public Template StandingBullet { get; }

    private readonly Dictionary<float, Template> _standingBullets = new();

    /// <summary>A battery's bullet template carrying <paramref name="damage"/>; one template per damage value in a level.</summary>
    public Template StandingBulletFor(float damage)
    {
        if (damage == StandingBulletDamage) return StandingBullet;
        if (_standingBullets.TryGetValue(damage, out var t)) return t;
        t = new Template(StandingBulletName, e =>
        {
            BuildStandingBullet(e);
            e.GetComponent<EnemyBulletScript>()!.damageValue = damage;
        });
        _standingBullets[damage] = t;
        return t;
    }
    public Template StandingMissile { get; }
    public Template Explosion { get; }

    /// <summary>The missile's own rotation: it is made pointing straight down.</summary>
    public Quaternion MissileRotation { get; } = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);

    public Texture GreenBar => s_greenBar.Value;
    public Texture RedBar => s_redBar.Value;

    public static EnemyTemplates Create() => new();

    /// <summary>Keeps enemy projectiles off the enemies, off each other and off the player's shells.</summary>
    public static void SetUpLayers(World world)
    {
        var physics = world.Physics;
        physics.IgnoreLayerCollision(ProjectileLayer, EnemyLayer);
        physics.IgnoreLayerCollision(ProjectileLayer, ProjectileLayer);
        var playerShots = Layers.NameToLayer("Bullet");
        if (playerShots >= 0) physics.IgnoreLayerCollision(ProjectileLayer, playerShots);
    }

    private static void BuildBullet(Entity e)
    {
        // 7000 N for one 0.02 s step on 2 kg: about 70 units a second, a visible tracer.
        Projectile(e, mass: 2f, radius: 0.35f);
        Model(e, EnemyModels.BulletMesh(), s_tracer.Value, Vector3.One);
        e.AddComponent<ProjectileExpiry>().lifetime = BulletLifetime;
        e.AddComponent<EnemyBulletScript>();
    }

    private static void BuildStandingBullet(Entity e)
    {
        // 2000 N for one step on 0.6 kg: about 66 units a second; it expires after 5 s by itself.
        Projectile(e, mass: 0.6f, radius: 0.4f);
        Model(e, EnemyModels.BulletMesh(), s_tracer.Value, new Vector3(1.3f));
        e.AddComponent<EnemyBulletScript>().damageValue = StandingBulletDamage;
    }

    private static void BuildMissile(Entity e)
    {
        // 2000 N for one step on 1 kg: it drops the 20 units onto its mark in half a second.
        Projectile(e, mass: 1f, radius: 0.8f);
        Model(e, EnemyModels.MissileMesh(), Models.VertexColour, Vector3.One);
        var trail = e.World.CreateEntity("Trail", e);
        trail.Transform.LocalPosition = new Vector3(0f, 0f, -1.5f);
        var smoke = ParticlePresets.Smoke(trail.AddComponent<ParticleEmitter>());
        smoke.EmissionRate = 40f;
        smoke.Lifetime = 1.2f;
        smoke.StartSize = 0.3f;
        smoke.EndSize = 1.4f;
        smoke.StartColor = new Color(0.85f, 0.85f, 0.85f, 0.7f);
        e.AddComponent<EnemyBulletScript>();
    }

    private static void BuildExplosion(Entity e)
    {
        var fire = ParticlePresets.Explosion(e.AddComponent<ParticleEmitter>());
        fire.StartSize = 2.4f;
        fire.EndSize = 6f;
        fire.StartSpeed = 12f;
        var smokeEntity = e.World.CreateEntity("Smoke", e);
        var smoke = ParticlePresets.Smoke(smokeEntity.AddComponent<ParticleEmitter>());
        smoke.Loop = false;
        smoke.Duration = 1.2f;
        smoke.EmissionRate = 30f;
        smoke.StartSize = 1.5f;
        smoke.EndSize = 6f;
        smoke.StartColor = new Color(0.12f, 0.12f, 0.12f, 0.8f);
        smoke.EndColor = new Color(0.3f, 0.3f, 0.3f, 0f);
        // Its spawner puts it away after its lifetime, back into the scene's pool when there is one.
    }

    private static void Projectile(Entity e, float mass, float radius)
    {
        e.Layer = ProjectileLayer;
        var body = e.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        body.ContinuousCollision = true;
        var trigger = e.AddComponent<SphereCollider>();
        trigger.Radius = radius;
        trigger.IsTrigger = true;
    }

    private static void Model(Entity e, Mesh mesh, Material material, Vector3 scale)
    {
        var model = e.World.CreateEntity("Model", e);
        model.Transform.LocalScale = scale;
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}

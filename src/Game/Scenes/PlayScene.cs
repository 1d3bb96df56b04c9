using System.Globalization;
using DeepStrike.Game.Data;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Hud;
using DeepStrike.Game.Player;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// Builds the play scenes "Level1" to "Level10" from their layout files: the sea, the sea bed,
/// rocks and walls, floating crates, trigger zones and the target beacon, the vessel in use
/// (inactive; the level controller shows it), the cameras, the play screen, and the
/// scripted objects; then lets the weapon and enemy builders add theirs.
/// </summary>
public static class PlayScene
{
    /// <summary>The vessels of the catalog; each has a hull model of its own.</summary>
    public static int VesselCount => VesselCatalog.Default.Count;

    /// <summary>The root of a level's rocks, walls and mines, whose meshes merge per material.</summary>
    public const string StaticSceneryName = "Static Scenery";

    /// <summary>
    /// Linear drag of every vessel. Thrust 500 at a 0.02 s step is 10 N, so a vessel of mass m
    /// cruises near 10 / m units a second, and the depth slider's 14 N moves it up or down a
    /// little faster.
    /// </summary>
    public const float VesselLinearDrag = 1f;

    /// <summary>Turn rate, radians a second, that full helm settles at (the angular drag is chosen per hull).</summary>
    public const float VesselTurnRate = 1.1f;

    /// <summary>Reads the text of a level's layout; the game reads the files built into it, tests hand in their own.</summary>
    public delegate string LayoutSource(int level);

    public static void Register(World world, LayoutSource? source = null)
    {
        var read = source ?? LevelLayoutLoader.ReadText;
        for (var level = 1; level <= LevelLayoutLoader.LevelCount; level++)
        {
            var n = level;
            world.Scenes.Register(SceneName(n), w => BuildOrRefuse(w, n, read));
        }
    }

    public static string SceneName(int level) => "Level" + level.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds a level from its checked layout. A layout or catalog the game cannot use starts no
    /// level: the fault is logged with the file and field it names, and the game goes back to the
    /// main menu.
    /// </summary>
    public static PlaySceneContext? BuildOrRefuse(World world, int level, LayoutSource read)
    {
        LevelLayout layout;
        try
        {
            // The catalogs first: a level is never half built from a bad one.
            _ = EnemyCatalog.Default;
            _ = WeaponCatalog.Default;
            _ = VesselCatalog.Default;
            layout = LevelLayoutLoader.Parse(read(level), LevelLayoutLoader.FileName(level));
        }
        catch (DataFileException ex)
        {
            world.Log.Error($"Level {level.ToString(CultureInfo.InvariantCulture)} cannot be played: {ex.Message}");
            world.Scenes.Load(GameScenes.First);
            return null;
        }
        return Build(world, level, layout);
    }

    public static PlaySceneContext Build(World world, int level) => Build(world, level, LevelLayoutLoader.Load(level));

    public static PlaySceneContext Build(World world, int level, LevelLayout layout)
    {
        var ctx = new PlaySceneContext(world, level) { Layout = layout };
        // Opened straight from the command line or a test, the run values still name this level.
        GameEnums.iCurrentLevel = level;
        // Nothing of the new level is under the aim yet: a name left from the last level would
        // have the first frame's fire aimed at a ship that is no longer there.
        TutorialScript.enemyName = "";

        SeaContent.BuildAtmosphere(world, layout);
        SeaContent.BuildSeaSurface(world, layout);
        var terrain = SeaContent.BuildTerrain(world, layout, out var seaBed);
        terrain.AddComponent<MeshCollider>().Mesh = seaBed;
        ctx.Terrain = terrain;

        var index = 0;
        // Rocks, walls and mines never move: they hang under one root that merges their meshes per
        // material, so the level's still scenery costs one draw per material.
        var scenery = world.CreateEntity(StaticSceneryName);
        foreach (var rock in layout.Rocks) LevelContentRegistry.RockShapes[rock.Shape](world, Still(scenery, Place(world, rock.Name, rock.Position, rock.RotationQuaternion)), rock, index++);
        foreach (var wall in layout.Walls) LevelContentRegistry.WallShapes[wall.Shape](world, Still(scenery, Place(world, wall.Name, wall.Position, wall.RotationQuaternion)), wall, index++);
        foreach (var item in layout.Floating) BuildFloating(world, item, index++);
        foreach (var zone in layout.StopTriggers) BuildStopTrigger(world, zone);
        foreach (var zone in layout.SelfDestructZones) Still(scenery, BuildMinefield(world, zone));
        scenery.AddComponent<CombineChildren>();
        BuildTarget(world, layout.Target);

        Sounds.AddSoundManager(world, backgroundIndex: 1);

        // The controller's create step runs once the whole scene exists: it shows the chosen vessel.
        var controllerEntity = world.CreateEntity("GameManger");
        var gm = controllerEntity.AddComponent<GameManger>();
        gm.LevelTime = layout.LevelTime;
        gm.missileHitEffect = HitEffectTemplate;
        ctx.Controller = controllerEntity;
        ctx.LevelController = gm;

        var selected = Math.Clamp(GameEnums.i_CurrentTrainSelected, 0, VesselCount - 1);
        ctx.SelectedVessel = selected;
        // Only the vessel in use is built (with its weapons): the others would wait unseen all level.
        var vessels = new Entity?[VesselCount];
        var motion = new SubmarineMovement?[VesselCount];
        var player = BuildVessel(world, selected, layout.Start, out var playerMotion);
        vessels[selected] = player;
        motion[selected] = playerMotion;
        gm.tankList[selected] = player;
        ctx.Vessels = vessels;
        ctx.VesselMotion = motion;

        var (mainCamera, binocular) = BuildCameras(world, player.Transform, layout);
        ctx.MainCamera = mainCamera;
        ctx.BinocularCamera = binocular;
        gm.cam2 = mainCamera;
        playerMotion.BinoCamActive = binocular;

        var tutorial = FindScripted(layout, LevelLayoutScripted.Tutorial);
        // The tutorial level teaches with its own script (built last, over the finished play screen),
        // so the screen's older timed hints stay off and the two never talk over each other.
        var canvases = PlayHudBuilder.Build(world, gm, [playerMotion], layout.Target.Position, level, -1f);
        ctx.Hud = canvases.Hud;
        ctx.Panels = canvases.Panels;
        ctx.MissileBanner = canvases.MissileBanner;

        WeaponContent.BuildVesselWeapons(ctx, player, selected);
        EnemyContent.BuildEnemies(ctx);
        foreach (var s in layout.Scripted) LevelContentRegistry.ScriptedKinds[s.Kind](ctx, s);
        ctx.Radar = RadarBuilder.Build(ctx);
        WeaponContent.BuildCameras(ctx);
        WeaponContent.BuildWeaponHud(ctx, canvases.Hud);
        if (tutorial is not null) TutorialContent.Build(ctx);
        return ctx;
    }

    // --- scenery ---------------------------------------------------------------------------------

    /// <summary>
    /// Buoys and crates at the surface. The float script's force follows gravity (it pulls down
    /// harder the deeper the object is), so the lift comes from its constant term set upward (a
    /// negative down force) beyond the object's weight: whatever floats within a few units under
    /// the band's top is pushed back up, and gravity brings it down onto the band again, where it
    /// bobs to rest on the surface.
    /// </summary>
    private static void BuildFloating(World world, LevelLayoutBox item, int index)
    {
        var root = Place(world, item.Name, item.Position, item.RotationQuaternion);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 2f;
        body.AngularDrag = 2f;
        body.ContinuousCollision = true;
        root.AddComponent<BoxCollider>().Size = item.Size;
        var floater = root.AddComponent<FloatObjectScript>();
        floater.waterTreshold = 2f;
        floater.waterLevel = SeaContent.SurfaceHeight - floater.waterTreshold;
        floater.DownForce = -(body.Mass * 9.81f + 15f);
        LevelContentRegistry.FloatingShapes[item.Shape](world, root, item, index);
    }

    private static void BuildStopTrigger(World world, LevelLayoutBox zone)
    {
        var root = Place(world, zone.Name, zone.Position, zone.RotationQuaternion);
        var box = root.AddComponent<BoxCollider>();
        box.Size = zone.Size;
        box.IsTrigger = true;
        var sign = Place(world, "Stop Sign", new Vector3(zone.Position.X, SeaContent.SurfaceHeight + 5f, zone.Position.Z + zone.Size.Z * 0.5f + 2f), Quaternion.Identity);
        Model(world, sign, Models.StopSignMesh(), Models.VertexColour, new Vector3(10f));
        sign.SetActive(false);
        root.AddComponent<stopHereTriggerScript>().stop = sign;
    }

    private static Entity BuildMinefield(World world, LevelLayoutBox zone)
    {
        var root = Place(world, zone.Name, zone.Position, zone.RotationQuaternion);
        root.Tag = "New tag";
        var box = root.AddComponent<BoxCollider>();
        box.Size = zone.Size;
        box.IsTrigger = true;
        for (var i = 0; i < 7; i++)
        {
            var a = i * 2.2f;
            var r = zone.Size.X * (0.15f + 0.05f * i);
            var p = new Vector3(MathF.Cos(a) * r, -zone.Size.Y * 0.3f + (i % 3) * zone.Size.Y * 0.25f, MathF.Sin(a) * r);
            var mine = world.CreateEntity("Mine", root);
            mine.Transform.LocalPosition = p;
            Model(world, mine, Models.MineMesh(), Models.VertexColour, new Vector3(2.4f));
        }
        return root;
    }

    /// <summary>Puts a piece of still scenery under the merging root; it keeps its place in the world.</summary>
    private static Entity Still(Entity scenery, Entity piece)
    {
        piece.Transform.SetParent(scenery.Transform);
        return piece;
    }

    private static void BuildTarget(World world, LevelLayoutBox target)
    {
        var root = Place(world, target.Name, target.Position, target.RotationQuaternion);
        var box = root.AddComponent<BoxCollider>();
        box.Size = target.Size;
        box.IsTrigger = true;
        root.AddComponent<targetScript>();

        // A beam from the sea bed into the sky and a ring on the water: seen from far off.
        var beam = world.CreateEntity("Beacon Beam", root);
        beam.Transform.Position = new Vector3(target.Position.X, 40f, target.Position.Z);
        beam.Transform.LocalScale = new Vector3(target.Size.X * 0.35f, 100f, target.Size.Z * 0.35f);
        var beamRenderer = beam.AddComponent<MeshRenderer>();
        beamRenderer.Mesh = Primitives.Cylinder(0.5f, 1f, 20);
        beamRenderer.Material = new Material("Beacon Beam", new Color(0.35f, 1f, 0.75f, 0.28f)) { Unlit = true, Transparent = true, DoubleSided = true };

        var ring = world.CreateEntity("Beacon Ring", root);
        ring.Transform.Position = new Vector3(target.Position.X, SeaContent.SurfaceHeight + 0.15f, target.Position.Z);
        ring.Transform.LocalScale = new Vector3(target.Size.X * 1.3f, 1f, target.Size.Z * 1.3f);
        var ringRenderer = ring.AddComponent<MeshRenderer>();
        ringRenderer.Mesh = Primitives.PlaneGrid(1, 1, 1f, 1f);
        ringRenderer.Material = new Material("Beacon Ring", new Color(0.45f, 1f, 0.7f, 0.95f))
        {
            Texture = RingTexture,
            Unlit = true,
            Transparent = true,
            DoubleSided = true,
        };
    }

    private static readonly Lazy<Texture> s_ringTexture = new(() => TextureFactory.Ring(128, Color.White, 0.16f, 0.12f, "Beacon Ring"));

    private static Texture RingTexture => s_ringTexture.Value;

    // --- vessels and cameras ----------------------------------------------------------------------

    private static Entity BuildVessel(World world, int index, LevelLayoutPose start, out SubmarineMovement motion)
    {
        var look = LookOf(index);
        var vessel = VesselCatalog.Default[index];
        var root = world.CreateEntity("Submarine " + look.Name);
        root.Tag = "Player";
        root.Transform.Position = start.Position;
        root.Transform.Rotation = start.Rotation;
        root.SetActive(false);

        var body = root.AddComponent<Rigidbody>();
        body.Mass = vessel.Mass;
        body.Drag = VesselLinearDrag;
        body.AngularDrag = AngularDragFor(look, vessel.Mass);
        // Neutral buoyancy: the depth slider alone moves it up and down. Knocks against rocks
        // never pitch or roll it over.
        body.UseGravity = false;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        motion = root.AddComponent<SubmarineMovement>();

        var hull = world.CreateEntity("tankCollider", root);
        hull.Tag = "Player";
        var layer = Layers.NameToLayer("TankCollider");
        if (layer >= 0) hull.Layer = layer;
        var capsule = hull.AddComponent<CapsuleCollider>();
        capsule.Radius = look.Radius;
        capsule.Height = look.Length;
        capsule.Direction = CapsuleDirection.Z;

        var model = world.CreateEntity("Hull", root);
        var renderer = model.AddComponent<MeshRenderer>();
        renderer.Mesh = Models.VesselMesh(index);
        renderer.Material = Models.VertexColour;

        var smoke = world.CreateEntity("Smoke", root);
        smoke.Transform.LocalPosition = new Vector3(0f, look.Radius + look.TowerHeight, 0f);
        ParticlePresets.Smoke(smoke.AddComponent<ParticleEmitter>());
        smoke.SetActive(false);
        motion.Smoke = smoke;

        var explode = world.CreateEntity("Explode", root);
        ParticlePresets.Explosion(explode.AddComponent<ParticleEmitter>());
        explode.SetActive(false);
        motion.Explode = explode;
        return root;
    }

    /// <summary>
    /// Angular drag that lets full helm (1000 x 0.02 s = 20 N m of torque) settle at
    /// <see cref="VesselTurnRate"/>: the torque over the hull's inertia about its upright axis (a
    /// capsule, roughly m (3 r^2 + L^2) / 12), divided by the wanted rate.
    /// </summary>
    public static float AngularDragFor(Models.VesselLook look, float mass)
    {
        var inertia = mass * (3f * look.Radius * look.Radius + look.Length * look.Length) / 12f;
        return Math.Clamp(20f / inertia / VesselTurnRate, 0.6f, 6f);
    }

    /// <summary>
    /// Units a second a vessel of this mass settles at under full thrust: the movement's thrust
    /// over one physics step is the force, and the linear drag balances it at force / (mass x drag).
    /// </summary>
    public static float CruiseSpeed(float mass, float thrust = SubmarineMovement.DefaultThrust, float fixedStep = 0.02f) =>
        thrust * fixedStep / (mass * VesselLinearDrag);

    /// <summary>The hull model of a catalog vessel; a catalog with more vessels than models is a build fault.</summary>
    public static Models.VesselLook LookOf(int index)
    {
        if ((uint)index >= (uint)Models.Vessels.Length)
            throw new InvalidOperationException($"{VesselCatalog.FileName}: vessels[{index}] has no hull model ({Models.Vessels.Length} models).");
        return Models.Vessels[index];
    }

    private static (Entity Main, Entity Binocular) BuildCameras(World world, Transform player, LevelLayout layout)
    {
        var main = world.CreateEntity("Main Camera");
        main.Tag = Camera.MainCameraTag;
        var cam = main.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Near = 0.5f;
        cam.Far = 1200f;
        cam.ClearColor = SeaContent.SkyOf(layout);
        var follow = main.AddComponent<FollowCamera>();
        follow.target = player;

        var bino = world.CreateEntity("Binocular Camera");
        bino.Tag = "BinocularCamera";
        var zoom = bino.AddComponent<Camera>();
        zoom.FieldOfView = 14f;
        zoom.Near = 0.5f;
        zoom.Far = 1500f;
        zoom.Depth = 5f;
        zoom.ClearColor = SeaContent.SkyOf(layout);
        var ahead = bino.AddComponent<FollowCamera>();
        ahead.target = player;
        ahead.distance = -2f;
        ahead.height = 2.5f;
        ahead.lookAhead = 80f;
        return (main, bino);
    }

    // --- scripted objects -----------------------------------------------------------------------------

    private static LevelLayoutScripted? FindScripted(LevelLayout layout, string kind)
    {
        foreach (var s in layout.Scripted)
            if (s.Kind == kind) return s;
        return null;
    }

    internal static void BuildDecoy(PlaySceneContext ctx, LevelLayoutScripted s)
    {
        var world = ctx.World;
        var root = Place(world, s.Name, s.Position, MathUtil.FromEulerDegrees(0f, s.Heading, 8f));
        var box = root.AddComponent<BoxCollider>();
        box.Size = s.Size;
        box.IsTrigger = true;
        Model(world, root, Models.WreckMesh(), Models.VertexColour, new Vector3(s.Size.Z));
        var fire = world.CreateEntity("Fire", root);
        ParticlePresets.Smoke(fire.AddComponent<ParticleEmitter>());
        fire.SetActive(false);
        root.AddComponent<AISubmarineEnemy>().Fire = fire;
    }

    internal static void BuildReveal(PlaySceneContext ctx, LevelLayoutScripted s)
    {
        var world = ctx.World;
        var root = Place(world, s.Name, s.Position, Quaternion.Identity);
        var box = root.AddComponent<BoxCollider>();
        box.Size = s.Size;
        box.IsTrigger = true;
        var boat = Place(world, "Patrol Boat", s.RevealPosition, MathUtil.FromEulerDegrees(0f, s.Heading, 0f));
        Model(world, boat, Models.PatrolBoatMesh(), Models.VertexColour, new Vector3(14f));
        boat.SetActive(false);
        root.AddComponent<OnDestroyNewEnemy>().Enemy2 = boat;
    }

    internal static void BuildThrottleHint(PlaySceneContext ctx, LevelLayoutScripted s)
    {
        var root = Place(ctx.World, s.Name, s.Position, Quaternion.Identity);
        var box = root.AddComponent<BoxCollider>();
        box.Size = s.Size;
        box.IsTrigger = true;
        root.AddComponent<PlayHudHintZone>();
    }

    /// <summary>
    /// The hunter: it trails the submarine, firing straight ahead (+Z) on a timer, and plays the
    /// slow-motion moment 18.4 s in. It has no camera of its own and is given no main camera to
    /// hide, so the opening and the return to normal leave the player's view alone; the moment
    /// itself (time scale 0.1 with the "missile launched" banner) is kept.
    /// </summary>
    internal static void BuildSentry(PlaySceneContext ctx, LevelLayoutScripted s)
    {
        var world = ctx.World;
        var player = ctx.PlayerVessel!.Transform;
        var missileBanner = ctx.MissileBanner;
        var root = Place(world, s.Name, s.Position, MathUtil.FromEulerDegrees(0f, s.Heading, 0f));
        Model(world, root, Models.HunterMesh(), Models.VertexColour, new Vector3(7f));
        var canon = world.CreateEntity("Canon", root);
        canon.Transform.LocalPosition = new Vector3(0f, 0f, 4.5f);
        var enemy = root.AddComponent<Enemy>();
        enemy.StartTimebtwShots = s.ShotInterval;
        enemy.speed = s.Speed;
        enemy.awayDistance = s.AwayDistance;
        enemy.RetratDistance = s.RetreatDistance;
        enemy.Subplayer = player;
        enemy.Canon = canon.Transform;
        enemy.MissileLaunched = missileBanner;
        enemy.projectile = EnemyBulletTemplate(s.Damage);
    }

    // --- templates ------------------------------------------------------------------------------------

    /// <summary>A fiery burst spawned at the submarine when an enemy shot hits; the controller clears it away.</summary>
    public static readonly Template HitEffectTemplate = new("MissileHitEffect", e =>
        ParticlePresets.Explosion(e.AddComponent<ParticleEmitter>()));

    private static readonly Dictionary<float, Template> s_bullets = new();

    /// <summary>"EnemyBullet": a glowing slug with a small trigger sphere, pushed off by its own script.</summary>
    public static Template EnemyBulletTemplate(float damage)
    {
        lock (s_bullets)
        {
            if (s_bullets.TryGetValue(damage, out var t)) return t;
            t = new Template("EnemyBullet", e =>
            {
                var body = e.AddComponent<Rigidbody>();
                body.Mass = 2.8f;
                body.UseGravity = false;
                body.Drag = 0f;
                var sphere = e.AddComponent<SphereCollider>();
                sphere.Radius = 0.45f;
                sphere.IsTrigger = true;
                e.AddComponent<EnemyBulletScript>().damageValue = damage;
                var look = e.World.CreateEntity("Glow", e);
                look.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1.3f);
                var r = look.AddComponent<MeshRenderer>();
                r.Mesh = Primitives.Sphere(0.5f, 10, 8);
                r.Material = BulletMaterial;
            });
            s_bullets[damage] = t;
            return t;
        }
    }

    private static readonly Lazy<Material> s_bulletMaterial = new(() =>
        new Material("Enemy Bullet", new Color(1f, 0.55f, 0.2f)) { Unlit = true, Emissive = new Color(1f, 0.4f, 0.1f) });

    private static Material BulletMaterial => s_bulletMaterial.Value;

    // --- helpers ----------------------------------------------------------------------------------------

    private static Entity Place(World world, string name, Vector3 position, Quaternion rotation)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        e.Transform.Rotation = rotation;
        return e;
    }

    /// <summary>A child that draws a unit-size mesh scaled to <paramref name="size"/>; colliders stay on the unscaled parent.</summary>
    internal static Entity Model(World world, Entity parent, Mesh mesh, Material material, Vector3 size)
    {
        var model = world.CreateEntity("Model", parent);
        model.Transform.LocalScale = size;
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return model;
    }
}

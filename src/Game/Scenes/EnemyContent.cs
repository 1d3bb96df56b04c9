using System.Globalization;
using DeepStrike.Engine.Navigation;
using DeepStrike.Game.Data;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Hud;
using DeepStrike.Game.Player;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// Adds a level's enemies to a play scene: the navigation surface of the open water, the
/// "EnemyGroup" with the gunboats and shore batteries the layout places, their templates and
/// effects, and the hull's collision damage with its read-out, its wreck button and the camera
/// shake it uses.
/// </summary>
public static class EnemyContent
{
    /// <summary>Navigation cell size, world units.</summary>
    public const float NavCellSize = 2f;

    /// <summary>How far a gunboat's centre keeps from anything solid: half its beam and a margin.</summary>
    public const float ShipClearance = 4f;

    /// <summary>Water shallower than this under the surface is land to a gunboat.</summary>
    public const float ShipDraft = 1.6f;

    /// <summary>
    /// A gunboat's mass: a good deal more than a submarine's, so a shell's burst shoves it a hand's
    /// breadth rather than sending it skating off.
    /// </summary>
    public const float ShipMass = 2.5f;

    /// <summary>Water resistance of a hull turned loose by a burst: its drift dies out within a second or two.</summary>
    public const float ShipDrag = 1.2f;

    public const float ShipAngularDrag = 4f;

    /// <summary>Called by the play scene builder after the vessels and before the HUD controls.</summary>
    public static void BuildEnemies(PlaySceneContext ctx)
    {
        var world = ctx.World;
        var layout = ctx.Layout;
        if (layout is null) return;
        var templates = EnemyTemplates.Create();
        EnemyTemplates.SetUpLayers(world);

        var grid = BuildNavGrid(layout);
        world.CreateEntity("Navigation").AddComponent<NavSurface>().Grid = grid;

        var group = world.CreateEntity(EnemyScript.GroupName);
        var catalog = EnemyCatalog.Default;
        int ships = 0, batteries = 0;
        foreach (var placed in layout.Enemies)
        {
            var kind = catalog.Find(placed.Kind)!;
            var name = kind.IsMoving
                ? "Enemy " + Label(placed.Kind) + " " + (++ships).ToString(CultureInfo.InvariantCulture)
                : "Shore " + Label(placed.Kind) + " " + (++batteries).ToString(CultureInfo.InvariantCulture);
            var enemy = LevelContentRegistry.EnemyBehaviours[kind.Behaviour!](ctx, group, name, placed, kind, templates);
            var ship = enemy.GetComponent<EnemyScript>();
            if (ship is not null) ship.kindName = placed.Kind;
            var post = enemy.GetComponent<standingEnemyScript>();
            if (post is not null) post.kindName = placed.Kind;
        }
        ctx.NavGrid = grid;

        BuildHullDamage(ctx);
        // Where the fire comes from: hit arrows and markers for shooters off the screen.
        if (ctx.Hud is { } hud && hud.GetComponent<ThreatHud>() is null) hud.AddComponent<ThreatHud>().arrow = PlayHudArt.Arrow();
    }

    /// <summary>
    /// The open water of a level for gunboats: the basin less the sea bed where it comes within a
    /// draft of the surface, less every rock, wall and floating thing that reaches the surface, all
    /// grown by a gunboat's clearance.
    /// </summary>
    public static NavGrid BuildNavGrid(LevelLayout layout)
    {
        var surface = SeaContent.SurfaceHeight;
        var half = layout.Terrain.Size * 0.5f;
        var grid = new NavGrid(new Vector3(-half, 0f, -half), new Vector3(half, 0f, half), NavCellSize,
            surface - ShipDraft - 0.5f, surface + 2f);
        foreach (var b in layout.Rocks) grid.BlockBox(b.Position, b.Size * 0.5f, b.RotationQuaternion, ShipClearance);
        foreach (var b in layout.Walls) grid.BlockBox(b.Position, b.Size * 0.5f, b.RotationQuaternion, ShipClearance);
        foreach (var b in layout.Floating) grid.BlockBox(b.Position, b.Size * 0.5f, b.RotationQuaternion, ShipClearance * 0.5f);
        for (var cz = 0; cz < grid.Height; cz++)
        for (var cx = 0; cx < grid.Width; cx++)
        {
            var c = grid.CellCenter(cx, cz, 0f);
            if (SeaContent.HeightAt(layout, c.X, c.Z) > surface - ShipDraft) grid.BlockCircle(c, ShipClearance);
        }
        return grid;
    }

    private static string Label(string kind) => kind.Length == 0 ? kind : char.ToUpperInvariant(kind[0]) + kind[1..];

    /// <summary>A ship of a moving kind, placed on the nearest open water.</summary>
    internal static Entity BuildMovingKind(PlaySceneContext ctx, Entity group, string name, LevelLayoutEnemy placed, EnemyKind kind, EnemyTemplates t)
    {
        var at = placed.Position;
        var grid = ctx.NavGrid;
        if (grid is not null && !grid.IsWalkable(at) && grid.FindNearestWalkable(at, 24, out var x, out var z)) at = grid.CellCenter(x, z, at.Y);
        var threat = ctx.Layout?.Threat ?? new LevelLayoutThreat();
        return BuildShip(ctx.World, group, name, at, placed.Heading, t, kind, threat).Entity;
    }

    /// <summary>An emplacement of a standing kind, set on the ground where it stands.</summary>
    internal static Entity BuildStandingKind(PlaySceneContext ctx, Entity group, string name, LevelLayoutEnemy placed, EnemyKind kind, EnemyTemplates t)
    {
        var at = placed.Position;
        at.Y = MathF.Max(at.Y, ctx.GroundHeight(at.X, at.Z));
        var threat = ctx.Layout?.Threat ?? new LevelLayoutThreat();
        return BuildBattery(ctx.World, group, name, at, placed.Heading, t, kind, threat).Entity;
    }

    /// <summary>A gunboat of the catalog's "gunboat" kind.</summary>
    public static EnemyScript BuildShip(World world, Entity? parent, string name, Vector3 position, float heading, EnemyTemplates t) =>
        BuildShip(world, parent, name, position, heading, t, EnemyCatalog.Default.Find(EnemyModelNames.Gunboat)!, new LevelLayoutThreat());

    /// <summary>A ship: hull, swinging deck gun, funnel smoke, its navigation agent and its behaviour, with its kind's figures.</summary>
    public static EnemyScript BuildShip(World world, Entity? parent, string name, Vector3 position, float heading, EnemyTemplates t, EnemyKind kind, LevelLayoutThreat threat)
    {
        var look = LevelContentRegistry.EnemyLooks[kind.Model!];
        var k = look.Scale;
        var root = world.CreateEntity(name, parent);
        root.Tag = "Enemy";
        root.Layer = EnemyTemplates.EnemyLayer;
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.FromEulerDegrees(0f, heading, 0f);

        // Led by its agent, it shoulders the submarine aside rather than being pushed around. A
        // burst turns the body loose for a moment; EnemyScript then holds it upright at its
        // sailing height and hands it back to the agent once the push has died away.
        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = ShipMass;
        body.Drag = ShipDrag;
        body.AngularDrag = ShipAngularDrag;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.4f, 0.2f) * k;
        box.Size = new Vector3(EnemyModels.ShipBeam, 3.6f, EnemyModels.ShipLength) * k;

        var agent = root.AddComponent<NavAgent>();
        agent.Speed = kind.Speed;
        agent.Acceleration = 3f;
        agent.AngularSpeed = 45f;
        agent.StoppingDistance = 24f * MathF.Max(k, 1f);
        agent.Radius = 5f * k;
        agent.RepathDistance = 4f;

        Renderer(world, root, "Hull", look.Body(), Vector3.Zero, look);
        var mount = Renderer(world, root, "Gun Mount", EnemyModels.TurretMesh(), EnemyModels.TurretSeat * k, look);
        var muzzle = world.CreateEntity("Muzzle", mount);
        muzzle.Transform.LocalPosition = EnemyModels.TurretMuzzle;
        var flash = ParticlePresets.MuzzleFlash(muzzle.AddComponent<ParticleEmitter>());
        flash.PlayOnEnable = false;
        // A destroyer carries a second turret aft, trained astern: seen from afar it is not a gunboat.
        if (kind.Model == EnemyModelNames.Destroyer)
        {
            var aft = Renderer(world, root, "Aft Turret", EnemyModels.TurretMesh(), new Vector3(0f, 1.25f, -6.4f) * k, look);
            aft.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);
        }

        var funnel = world.CreateEntity("Funnel Smoke", root);
        funnel.Transform.LocalPosition = new Vector3(0f, 4.9f, -3.85f) * k;
        var fumes = ParticlePresets.Smoke(funnel.AddComponent<ParticleEmitter>());
        fumes.MaxParticles = 16;
        fumes.EmissionRate = 4f;
        fumes.Lifetime = 2.5f;
        fumes.StartSize = 0.5f;
        fumes.EndSize = 2f;
        fumes.StartColor = new Color(0.3f, 0.3f, 0.32f, 0.5f);

        var damageSmoke = DamageSmoke(world, root, new Vector3(0f, 2.4f, -1.5f) * k);

        var s = root.AddComponent<EnemyScript>();
        s.enemyBullet = t.Bullet;
        s.bulletRotationPoint = mount;
        s.bulletGemerationPoint = muzzle;
        s.detectDistance = kind.DetectDistance;
        s.gunBarrelDetectionDistance = kind.GunRange;
        s.reloadTime = kind.ReloadTime;
        s.enemyShootingStrength = kind.Damage!.Bullet * threat.Damage;
        s.enemySheild = kind.Shield;
        s.spread = kind.Spread * threat.Spread;
        s.lead = threat.Lead;
        s.greenBar = t.GreenBar;
        s.redBar = t.RedBar;

        var fx = root.AddComponent<EnemyDamageEffects>();
        fx.damageSmoke = damageSmoke;
        fx.explosion = t.Explosion;
        fx.muzzleFlash = flash;
        return s;
    }

    /// <summary>A shore battery of the catalog's "battery" kind.</summary>
    public static standingEnemyScript BuildBattery(World world, Entity? parent, string name, Vector3 position, float heading, EnemyTemplates t) =>
        BuildBattery(world, parent, name, position, heading, t, EnemyCatalog.Default.Find(EnemyModelNames.Battery)!, new LevelLayoutThreat());

    /// <summary>An emplacement: a sandbagged bunker with a fixed gun looking out over the water, with its kind's figures.</summary>
    public static standingEnemyScript BuildBattery(World world, Entity? parent, string name, Vector3 position, float heading, EnemyTemplates t, EnemyKind kind, LevelLayoutThreat threat)
    {
        var look = LevelContentRegistry.EnemyLooks[kind.Model!];
        var k = look.Scale;
        var root = world.CreateEntity(name, parent);
        root.Tag = "StandingEnemy";
        root.Layer = EnemyTemplates.EnemyLayer;
        root.Transform.Position = position;
        root.Transform.Rotation = MathUtil.FromEulerDegrees(0f, heading, 0f);
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 1.8f + look.GunLift * 0.5f, 0f) * k;
        box.Size = new Vector3(7f, 3.6f + look.GunLift, 7f) * k;

        Renderer(world, root, "Bunker", look.Body(), Vector3.Zero, look);
        var gun = Renderer(world, root, "Gun", EnemyModels.BatteryGunMesh(), (EnemyModels.BatteryGunSeat + new Vector3(0f, look.GunLift, 0f)) * k, look);
        // Laid a few degrees down onto the water it guards; it never turns.
        // A mortar's barrel points high over the water, a flak gun's half way, a battery's a few
        // degrees down onto it.
        var pitch = kind.Model == EnemyModelNames.Mortar ? -35f : kind.Model == EnemyModelNames.Flak ? -18f : 8f;
        gun.Transform.LocalRotation = MathUtil.FromEulerDegrees(pitch, 0f, 0f);
        var muzzle = world.CreateEntity("Muzzle", gun);
        muzzle.Transform.LocalPosition = EnemyModels.BatteryMuzzle;

        var flash = ParticlePresets.MuzzleFlash(muzzle.AddComponent<ParticleEmitter>());
        flash.PlayOnEnable = false;

        var damageSmoke = DamageSmoke(world, root, new Vector3(0f, 3.2f, 0f) * k);

        var s = root.AddComponent<standingEnemyScript>();
        s.bulletGenerationPoint = muzzle;
        s.enemyBullet = t.StandingBulletFor(kind.Damage!.Bullet * threat.Damage);
        s.enemyMissile = t.StandingMissile;
        s.enemyMissileRotation = t.MissileRotation;
        s.reloadTime = kind.ReloadTime;
        s.detectDistance = kind.DetectDistance;
        s.enemyShootingStrength = kind.Damage.Missile * threat.Damage;
        s.enemySheild = (int)kind.Shield;
        s.greenBar = t.GreenBar;
        s.redBar = t.RedBar;

        var fx = root.AddComponent<EnemyDamageEffects>();
        fx.damageSmoke = damageSmoke;
        fx.explosion = t.Explosion;
        fx.muzzleFlash = flash;
        return s;
    }

    /// <summary>
    /// The hull's collision damage on every vessel, its percentage read-out under the hull bar, the
    /// button shown when the hull is wrecked, and the camera shake its impacts use.
    /// </summary>
    private static void BuildHullDamage(PlaySceneContext ctx)
    {
        var world = ctx.World;
        Text? readout = null;
        if (ctx.Hud is not null)
        {
            var panel = PlayHudWidgets.Panel(world, ctx.Hud, "Armour Panel", PlayHudWidgets.TopLeft, new Vector2(20f, -92f), new Vector2(200f, 44f));
            PlayHudWidgets.Label(world, panel.Entity, "Armour Label", "ARMOUR", 18f, PlayHudWidgets.Left, new Vector2(14f, 0f), new Vector2(90f, 28f),
                TextAlign.MiddleLeft, PlayHudArt.Accent, bold: true);
            readout = PlayHudWidgets.Label(world, panel.Entity, "Armour Text", "100%", 22f, PlayHudWidgets.Right, new Vector2(-14f, 0f), new Vector2(80f, 30f),
                TextAlign.MiddleRight, PlayHudArt.TextLight, bold: true);
        }

        Entity? next = null;
        var gm = ctx.LevelController;
        var buttonParent = ctx.Panels ?? ctx.Hud;
        if (buttonParent is not null && gm is not null)
        {
            next = PlayHudWidgets.Button(world, buttonParent, "Wrecked Next", "NEXT", PlayHudArt.ButtonRed, PlayHudWidgets.Center,
                new Vector2(0f, -40f), new Vector2(220f, 72f), gm.startNextLevel, 30f).Entity;
            next.SetActive(false);
        }

        foreach (var vessel in ctx.Vessels)
        {
            if (vessel is null || vessel.GetComponent<SubmarineHit>() is not null) continue;
            var hit = vessel.AddComponent<SubmarineHit>();
            hit.Healthtext = readout;
            hit.NxtButton = next;
        }

        if (ctx.MainCamera is { } camera && camera.GetComponent<CameraShake>() is null) camera.AddComponent<CameraShake>();
    }

    private static Entity Renderer(World world, Entity parent, string name, Mesh mesh, Vector3 localPosition, LevelContentRegistry.EnemyLook look)
    {
        var e = world.CreateEntity(name, parent);
        e.Transform.LocalPosition = localPosition;
        if (look.Scale != 1f) e.Transform.LocalScale = new Vector3(look.Scale);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = look.Paint;
        return e;
    }

    private static Entity DamageSmoke(World world, Entity parent, Vector3 localPosition)
    {
        var e = world.CreateEntity("Damage Smoke", parent);
        e.Transform.LocalPosition = localPosition;
        var smoke = ParticlePresets.Smoke(e.AddComponent<ParticleEmitter>());
        smoke.EmissionRate = 18f;
        smoke.StartSize = 1f;
        smoke.EndSize = 4.5f;
        smoke.StartColor = new Color(0.1f, 0.1f, 0.1f, 0.75f);
        smoke.EndColor = new Color(0.25f, 0.25f, 0.25f, 0f);
        e.SetActive(false);
        return e;
    }
}

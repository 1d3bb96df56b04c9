using DeepStrike.Game.Enemies;
using DeepStrike.Game.Hud;
using DeepStrike.Game.Player;
using DeepStrike.Game.State;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// Adds the player's weapons, cameras and weapon controls to a play scene: on every vessel a
/// turning main gun hinged to the hull with its muzzle, small gun, gun sight and missile tubes;
/// the orbit camera with its swipe area; and on the play screen the fire, small-gun, air-strike,
/// missile and gun-turn buttons with their reload rings, the keyboard and game-pad bindings and a
/// help overlay. The projectiles, effects and aircraft are templates made here.
/// </summary>
public static class WeaponContent
{
    /// <summary>The gun's turning speed, degrees per second.</summary>
    public const float GunTurnSpeed = 45f;

    /// <summary>
    /// Push of a shell's burst. The bodies of this game weigh a kilogram or two and float without
    /// drag, so the push is sized for them: at point blank it changes a one-kilogram body's speed
    /// by about 1 unit a second (a kick, not a launch).
    /// </summary>
    public const float ShellPush = 50f;

    /// <summary>The gun body is light beside the hull, so a shot's recoil nudges the hull back a little.</summary>
    public const float GunMass = 0.005f;

    // Projectiles are light, so what they strike is not knocked about by the contact itself.
    public const float ShellMass = 0.01f;
    public const float BulletMass = 0.002f;

    /// <summary>The missile's one launch push (80000 x frame time) leaves it near 60 units a second.</summary>
    public const float MissileMass = 0.45f;

    /// <summary>Where the gun sight shows on the screen (normalised, origin bottom-left) when not full screen.</summary>
    public static readonly ViewportRect SightViewport = new(0.655f, 0.655f, 0.25f, 0.215f);

    /// <summary>Hull length the orbit camera's own figures suit; longer hulls scale its view.</summary>
    public const float OrbitHullLength = 1.9f;

    /// <summary>The help hint's plate: the bottom-left corner, under the joystick.</summary>
    public static readonly Vector2 HelpHintPosition = new(40f, 8f);

    public static readonly Vector2 HelpHintSize = new(220f, 26f);

    /// <summary>Pooled copies built at load for the air strike (aircraft and blasts) and the hull's hit effect.</summary>
    public const int AirBlastsAtOnce = 3;
    public const int JetPlanesAtOnce = 3;
    public const int HitEffectsAtOnce = 4;
    public const int GunboatBulletsAtOnce = 4;
    public const int ShellsAtOnce = 2;
    public const int SmallGunBulletsAtOnce = 4;
    public const int MissilesAtOnce = 2;
    public const int EnemyExplosionsAtOnce = 2;

    // --- vessels ------------------------------------------------------------------------------

    /// <summary>Called for each vessel right after its hull is built.</summary>
    public static void BuildVesselWeapons(PlaySceneContext ctx, Entity vessel, int vesselIndex)
    {
        var world = ctx.World;
        var look = Models.Vessels[Math.Clamp(vesselIndex, 0, Models.Vessels.Length - 1)];
        var r = look.Radius;
        var len = look.Length;
        var s = Math.Clamp(r / 1.1f, 1f, 1.2f);
        var own = Layers.NameToLayer("TankCollider");
        var hullBody = vessel.GetComponent<Rigidbody>();

        // The main gun: its own light body on a vertical hinge on the foredeck.
        var gun = world.CreateEntity("Main Gun", vessel);
        gun.Transform.LocalPosition = new Vector3(0f, r * 0.8f, len * 0.33f);
        if (own >= 0) gun.Layer = own;
        var gunBody = gun.AddComponent<Rigidbody>();
        gunBody.Mass = GunMass;
        gunBody.UseGravity = false;
        gunBody.AngularDrag = 0.6f;
        var hinge = gun.AddComponent<HingeJoint>();
        hinge.ConnectedBody = hullBody;
        hinge.Axis = Vector3.UnitY;
        hinge.Anchor = Vector3.Zero;
        hinge.UseLimits = true;

        var turret = Part(world, gun, "Turret", WeaponModels.GunTurret(), Vector3.Zero, s, own);
        var turretBox = turret.AddComponent<BoxCollider>();
        turretBox.Center = new Vector3(0f, 0.4f, -0.05f);
        turretBox.Size = new Vector3(1f, 0.7f, 1.2f);

        var barrel = Part(world, gun, "Barrel", WeaponModels.GunBarrel(), new Vector3(0f, WeaponModels.BarrelHeight * s, 0f), s, own);
        var barrelBox = barrel.AddComponent<BoxCollider>();
        barrelBox.Center = new Vector3(0f, 0f, WeaponModels.BarrelLength * 0.6f);
        barrelBox.Size = new Vector3(0.26f, 0.26f, WeaponModels.BarrelLength * 0.8f);

        var barrelOut = world.CreateEntity("BarrelOut", barrel);
        barrelOut.Transform.LocalPosition = new Vector3(0f, 0f, WeaponModels.BarrelLength + 0.3f);

        var smallGun = Part(world, gun, "Small Gun", WeaponModels.SmallGun(), new Vector3(0.62f * s, 0.55f * s, 0.05f), s, own);
        var smallGunOut = world.CreateEntity("SmallGunBarrelOut", smallGun);
        smallGunOut.Transform.LocalPosition = new Vector3(0f, 0.4f, 0.95f);

        // The sight looks along the barrel from just beyond the muzzle, so the aim is the barrel's line.
        var sight = world.CreateEntity("Gun Sight", barrel);
        sight.Transform.LocalPosition = new Vector3(0f, 0.05f, WeaponModels.BarrelLength + 0.7f);
        var sightCam = sight.AddComponent<Camera>();
        sightCam.FieldOfView = 24f;
        sightCam.Near = 0.3f;
        sightCam.Far = 900f;
        sightCam.Depth = 2f;
        sightCam.Viewport = SightViewport;
        sightCam.ClearColor = ctx.Layout is { } sky ? SeaContent.SkyOf(sky) : SeaContent.Sky;
        var aim = sight.AddComponent<CameraScript>();
        aim.crossHairYPos = 2.4f * s;
        var bars = sight.AddComponent<CrossHair>();
        bars.crosshairPreset = preset.none;
        bars.verticalTexture = WeaponModels.CrosshairBar();
        bars.horizontalTexture = WeaponModels.CrosshairBar();
        bars.cLength = 14f;
        bars.cWidth = 3f;
        // Sized for the corner sight; the full-screen view widens them (see the weapon input).
        bars.minSpread = 22f;
        bars.maxSpread = 110f;
        bars.spreadPerSecond = 150f;
        bars.sightCamera = sightCam;

        // The lock marker over the turret, shown while an enemy is under the aim.
        var marker = world.CreateEntity("crossHair", gun);
        marker.Transform.LocalScale = new Vector3(0.9f * s);
        var markerRenderer = marker.AddComponent<MeshRenderer>();
        markerRenderer.Mesh = Primitives.Sphere(0.5f, 4, 2);
        markerRenderer.Material = LockMaterial;

        var weapons = gun.AddComponent<TvkTankGunController>();
        weapons.tank = vessel;
        weapons.bullet = ShellTemplate;
        weapons.smallGunBullet = BulletTemplate;
        weapons.barrelOut = barrelOut.Transform;
        weapons.smallGunBarrelOut = smallGunOut.Transform;
        weapons.fireSoundClip = Sounds.MainGun;
        var catalog = Data.WeaponCatalog.Default;
        weapons.bulletVelocity = catalog.MainGun!.ShellSpeed;
        weapons.reloadTime = catalog.MainGun.ReloadTime;
        weapons.ammo = catalog.MainGun.Shells;
        weapons.smallGunReloadTime = catalog.SmallGun!.ReloadTime;
        weapons.groundSmoke = GroundSmokeTemplate;
        weapons.fireSmoke = MuzzleTemplate;
        weapons.jetPlanes = JetPlaneTemplate;
        // The flight comes in from behind and above, in formation, and passes over the submarine.
        weapons.jetPos = new Entity?[]
        {
            Slot(world, vessel, "Jet Pos 1", new Vector3(-14f, 16f, -110f)),
            Slot(world, vessel, "Jet Pos 2", new Vector3(0f, 19f, -124f)),
            Slot(world, vessel, "Jet Pos 3", new Vector3(14f, 16f, -110f)),
        };
        gun.AddComponent<MainGunMovementScript>().rotateSpeed = GunTurnSpeed;

        // Missile tubes low on either bow, firing along the hull's heading.
        var launcherEntity = world.CreateEntity("Launcher", vessel);
        launcherEntity.Transform.LocalPosition = new Vector3(0f, r * 0.15f, len * 0.3f);
        var launcher = launcherEntity.AddComponent<Launcher>();
        launcher.head1 = Part(world, launcherEntity, "Head 1", WeaponModels.MissileTube(), new Vector3(r * 0.95f, 0f, 0f), s, own);
        launcher.head2 = Part(world, launcherEntity, "Head 2", WeaponModels.MissileTube(), new Vector3(-r * 0.95f, 0f, 0f), s, own);
        launcher.MissilePrefab = MissileTemplate;

        // What the orbit camera follows: a point just over the hull, a little ahead of its middle.
        var pivot = world.CreateEntity("Camera Pivot", vessel);
        pivot.Transform.LocalPosition = new Vector3(0f, r + 2.4f, len * 0.1f);
    }

    private static Entity Part(World world, Entity parent, string name, Mesh mesh, Vector3 localPosition, float scale, int layer)
    {
        var e = world.CreateEntity(name, parent);
        e.Transform.LocalPosition = localPosition;
        e.Transform.LocalScale = new Vector3(scale);
        if (layer >= 0) e.Layer = layer;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Models.VertexColour;
        return e;
    }

    private static Entity Slot(World world, Entity parent, string name, Vector3 local)
    {
        var e = world.CreateEntity(name, parent);
        e.Transform.LocalPosition = local;
        return e;
    }

    // --- cameras -----------------------------------------------------------------------------

    /// <summary>
    /// The orbit camera takes over the main camera from the plain follow camera; its shake is
    /// added again after it, so the shake rides on the pose the orbit sets. The pool for the
    /// weapons' projectiles and effects joins the scene here too.
    /// </summary>
    public static void BuildCameras(PlaySceneContext ctx)
    {
        var world = ctx.World;
        var pool = world.CreateEntity("Weapon Pool").AddComponent<WeaponPool>();
        pool.SetSpawnHook(ShellExplosionTemplate, s_explosionHook);
        pool.SetSpawnHook(AirBlastTemplate, s_airBlastHook);
        // Built now rather than mid-fight: a strike shows about three blasts at a time (2 s each,
        // 0.7 s apart) and sends one aircraft from each of three slots, gone after 10 s, well before the
        // next strike recharges; the hull's hit effect lasts 2 s, and a few gunboats can land hits close together.
        pool.Prewarm(AirBlastTemplate, AirBlastsAtOnce);
        pool.Prewarm(JetPlaneTemplate, JetPlanesAtOnce);
        pool.Prewarm(PlayScene.HitEffectTemplate, HitEffectsAtOnce);
        // The submarine's own fire, so the first shells, bursts and missiles of a fight build nothing.
        pool.Prewarm(ShellTemplate, ShellsAtOnce);
        pool.Prewarm(ShellExplosionTemplate, ShellsAtOnce);
        pool.Prewarm(MuzzleTemplate, ShellsAtOnce);
        pool.Prewarm(GroundSmokeTemplate, ShellsAtOnce);
        pool.Prewarm(BulletTemplate, SmallGunBulletsAtOnce);
        pool.Prewarm(MissileTemplate, MissilesAtOnce);
        PrewarmGunboatBullets(world, pool);
        if (ctx.LevelController is { } gm) gm.airForceBlastEffect = AirBlastTemplate;

        var main = ctx.MainCamera;
        if (main is null) return;
        var follow = main.GetComponent<FollowCamera>();
        if (follow is not null) follow.Enabled = false;
        var oldShake = main.GetComponent<CameraShake>();
        if (oldShake is not null) world.DestroyImmediate(oldShake);

        var orbit = main.AddComponent<Orbit>();
        var vessel = ctx.PlayerVessel;
        orbit.player = vessel?.Transform.Find("Camera Pivot") ?? vessel?.Transform;
        // The camera's figures suit a hull a few units long; these hulls are 8 to 15.
        orbit.viewScale = Models.Vessels[Math.Clamp(ctx.SelectedVessel, 0, Models.Vessels.Length - 1)].Length / OrbitHullLength;
        main.AddComponent<CameraShake>();

        // Start behind the submarine rather than swinging in from wherever the camera was built.
        if (orbit.player is { } p)
        {
            var back = Vector3.Transform(new Vector3(0f, 1f, -3.5f) * orbit.viewScale, MathUtil.FromEulerDegrees(0f, p.EulerAngles.Y, 0f));
            main.Transform.Position = p.Position + back;
            main.Transform.LookAt(p.Position);
        }

        if (ctx.World.Options.Autoplay) AddAutopilot(ctx);
    }

    /// <summary>Adds the self-playing pilot to a play scene (the "--autoplay" mode; tests call it directly).</summary>
    public static Autopilot AddAutopilot(PlaySceneContext ctx)
    {
        var world = ctx.World;
        var pilot = world.CreateEntity("Autopilot").AddComponent<Autopilot>();
        if (ctx.Layout is { } layout)
        {
            var look = Models.Vessels[Math.Clamp(ctx.SelectedVessel, 0, Models.Vessels.Length - 1)];
            pilot.route = AutopilotRoute.ForLevel(layout, SubmarineMovement.SurfaceHeight, SubmarineMovement.SurfaceHeight - 13f, look.Radius);
            pilot.destination = layout.Target.Position;
        }
        return pilot;
    }

    // --- the play screen ---------------------------------------------------------------------

    /// <summary>Called with the play screen's canvas: fire, small gun, air strike, missile, gun turn buttons.</summary>
    public static void BuildWeaponHud(PlaySceneContext ctx, Entity canvas)
    {
        var world = ctx.World;
        var gm = ctx.LevelController;
        if (gm is null) return;
        BindKeys(world.Input);

        // The swipe area covers exactly the zone the orbit camera listens to and lets the touch through.
        var swipe = world.CreateEntity("Swipe Area", canvas);
        var swipeRect = swipe.AddComponent<UiRect>();
        swipeRect.AnchorMin = new Vector2(0.25f, 0.2f);
        swipeRect.AnchorMax = new Vector2(1f - 1f / 2.71f, 1f - 1f / 6f);
        swipeRect.SizeDelta = Vector2.Zero;
        swipeRect.Pivot = new Vector2(0.5f, 0.5f);
        var swipeImage = swipe.AddComponent<Image>();
        swipeImage.Color = Color.Clear;
        var swipeButton = swipe.AddComponent<Button>();
        swipeButton.ClaimsPointer = false;
        swipeButton.NormalColor = swipeButton.HighlightedColor = swipeButton.PressedColor = Color.White;
        swipeButton.PointerDown += () => Orbit.instance?.SwipeOn();
        swipeButton.PointerUp += () => Orbit.instance?.SwipeOff();

        // Frame and caption of the gun sight.
        var frame = world.CreateEntity("Sight Frame", canvas);
        var frameRect = frame.AddComponent<UiRect>();
        frameRect.AnchorMin = new Vector2(SightViewport.X, SightViewport.Y);
        frameRect.AnchorMax = new Vector2(SightViewport.X + SightViewport.Width, SightViewport.Y + SightViewport.Height);
        frameRect.SizeDelta = new Vector2(6f, 6f);
        var frameImage = frame.AddComponent<Image>();
        frameImage.Sprite = WeaponModels.SightFrame();
        frameImage.Color = new Color(0.75f, 0.95f, 1f, 0.9f);
        frameImage.RaycastTarget = false;
        var caption = Label(world, frame, "Sight Caption", "GUN SIGHT  [V]", 16f, BottomLeft, new Vector2(8f, 6f), new Vector2(200f, 22f),
            TextAlign.MiddleLeft, PlayHudArt.TextLight, bold: true);
        caption.Rect.Pivot = new Vector2(0f, 0f);

        // Fire with its reload ring and shell count.
        var fire = RoundButton(world, canvas, "Fire Button", "FIRE", PlayHudArt.ButtonRed, new Vector2(-190f, 56f), 128f, 30f);
        fire.Click += gm.gunFire;
        Ring(world, fire.Entity, "FireRing", 128f, PlayHudArt.Accent);
        var ammo = Label(world, fire.Entity, "Shell Count", "15", 20f, Center, new Vector2(0f, -34f), new Vector2(100f, 26f), TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);

        var small = RoundButton(world, canvas, "Small Gun Button", "GUN", PlayHudArt.ButtonBlue, new Vector2(-350f, 40f), 96f, 22f);
        small.PointerDown += gm.smallGunFireDown;
        small.PointerUp += gm.smallGunFireUp;
        Label(world, small.Entity, "Hold", "hold", 14f, Center, new Vector2(0f, -24f), new Vector2(80f, 20f), TextAlign.MiddleCenter, PlayHudArt.TextDim);

        var air = RoundButton(world, canvas, "Air Strike Button", "AIR", PlayHudArt.ButtonGold, new Vector2(-150f, 236f), 100f, 24f);
        air.Click += gm.callAirForce;
        Ring(world, air.Entity, "AirForceRing", 100f, new Color(0.55f, 0.9f, 1f));
        var airHint = Panel(world, canvas, "Air Support Text", BottomRight, new Vector2(-270f, 256f), new Vector2(200f, 40f), new Color(0.05f, 0.2f, 0.28f, 0.85f), 12f, 1.5f);
        airHint.RaycastTarget = false;
        Label(world, airHint.Entity, "Text", "AIR SUPPORT READY", 16f, Center, Vector2.Zero, new Vector2(190f, 34f), bold: true);
        gm.airSupportTxt = airHint.Entity;

        var missile = RoundButton(world, canvas, "Missile Button", "MSL", PlayHudArt.ButtonGreen, new Vector2(-330f, 170f), 88f, 22f);
        missile.Click += gm.HeadAttack;

        // Gun turn buttons, held.
        // Beside the weapon cluster at the right, so a narrow window never puts them over the small gun.
        var left = ArrowButton(world, canvas, "Gun Left Button", "<  GUN", new Vector2(-640f, 24f));
        left.PointerDown += gm.requestToTurnGunLeft;
        left.PointerUp += gm.requestToTurnGunStop;
        var right = ArrowButton(world, canvas, "Gun Right Button", "GUN  >", new Vector2(-480f, 24f));
        right.PointerDown += gm.requestToTurnGunRight;
        right.PointerUp += gm.requestToTurnGunStop;

        // The three-page help sits with the panels above the HUD, where the keyboard and pad focus work.
        var help = HelpPanelBuilder.Build(world, ctx.Panels ?? canvas);
        // In the bottom-left corner under the joystick, clear of the submarine in the middle of the
        // view: light letters on a dark plate, readable over sea and sky alike.
        var hint = Panel(world, canvas, "Help Hint", BottomLeft, HelpHintPosition, HelpHintSize, new Color(0.04f, 0.12f, 0.16f, 0.85f), 10f, 1.5f);
        hint.RaycastTarget = false;
        Label(world, hint.Entity, "Text", "HELP: " + ControlNames.Of(world.Input, WeaponInput.HelpButton), 14f, Center, Vector2.Zero, HelpHintSize - new Vector2(12f, 2f),
            TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);

        var keys = canvas.AddComponent<WeaponInput>();
        keys.ammoText = ammo;
        keys.helpPanel = help;
        keys.sightFrame = frame;
        keys.sightViewport = SightViewport;
    }

    /// <summary>Keyboard and game-pad bindings of the weapon actions, as named input buttons.</summary>
    public static void BindKeys(InputSystem input) => GameSettings.Current.ApplyKeys(input, replace: false);

    private static Button RoundButton(World world, Entity canvas, string name, string caption, Color colour, Vector2 position, float size, float fontSize)
    {
        var rect = Rect(world, canvas, name, BottomRight, position, new Vector2(size, size), new Vector2(0.5f, 0f));
        var e = rect.Entity;
        var image = e.AddComponent<Image>();
        image.Sprite = WeaponModels.ButtonFace();
        image.Color = colour;
        var button = e.AddComponent<Button>();
        button.TargetGraphic = image;
        button.HighlightedColor = new Color(1.08f, 1.08f, 1.08f);
        button.PressedColor = new Color(0.72f, 0.72f, 0.72f);
        Label(world, e, "Caption", caption, fontSize, Center, new Vector2(0f, 4f), new Vector2(size, size * 0.5f), TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);
        return button;
    }

    private static Button ArrowButton(World world, Entity canvas, string name, string caption, Vector2 position)
    {
        var rect = Rect(world, canvas, name, BottomRight, position, new Vector2(150f, 64f), new Vector2(0.5f, 0f));
        var e = rect.Entity;
        var image = e.AddComponent<Image>();
        image.Sprite = PlayHudArt.RoundedRect(150, 64, 18f, 3f, 1f);
        image.Color = new Color(0.16f, 0.32f, 0.45f, 0.9f);
        var button = e.AddComponent<Button>();
        button.TargetGraphic = image;
        button.PressedColor = new Color(0.7f, 0.7f, 0.7f);
        Label(world, e, "Caption", caption, 22f, Center, Vector2.Zero, new Vector2(150f, 60f), TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);
        return button;
    }

    /// <summary>A reload ring round a button: a faint full track and the bright part that fills.</summary>
    private static void Ring(World world, Entity button, string name, float size, Color colour)
    {
        var track = Picture(world, button, name + " Track", Center, Vector2.Zero, new Vector2(size + 26f, size + 26f), WeaponModels.ReloadRing(), new Color(0f, 0f, 0f, 0.45f));
        track.Rect.Pivot = new Vector2(0.5f, 0.5f);
        var ring = Picture(world, button, name, Center, Vector2.Zero, new Vector2(size + 26f, size + 26f), WeaponModels.ReloadRing(), colour);
        ring.Rect.Pivot = new Vector2(0.5f, 0.5f);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        ring.FillClockwise = true;
        ring.FillAmount = 1f;
    }

    // --- templates ---------------------------------------------------------------------------

    private static readonly Lazy<Material> s_lock = new(() =>
        new Material("Lock Marker", new Color(1f, 0.2f, 0.15f, 0.9f)) { Unlit = true, Emissive = new Color(1f, 0.15f, 0.1f), Transparent = true });

    private static readonly Lazy<Material> s_tracer = new(() =>
        new Material("Tracer", new Color(1f, 0.85f, 0.4f)) { Unlit = true, Emissive = new Color(1f, 0.7f, 0.25f) });

    private static Material LockMaterial => s_lock.Value;

    private static Material TracerMaterial => s_tracer.Value;

    private static readonly int s_bulletLayer = Layers.NameToLayer("Bullet");

    /// <summary>The main-gun shell.</summary>
    public static readonly Template ShellTemplate = new("Shell", e =>
    {
        if (s_bulletLayer >= 0) e.Layer = s_bulletLayer;
        var body = e.AddComponent<Rigidbody>();
        body.Mass = ShellMass;
        body.Drag = 0f;
        e.AddComponent<SphereCollider>().Radius = 0.18f;
        var shell = e.AddComponent<TvkTankBullet>();
        shell.explosionPrefab = ShellExplosionTemplate;
        shell.explosionForce = ShellPush;
        ModelChild(e, WeaponModels.Shell(), Models.VertexColour);
        var trail = e.World.CreateEntity("Trail", e);
        var t = ParticlePresets.Smoke(trail.AddComponent<ParticleEmitter>());
        t.EmissionRate = 60f;
        t.Lifetime = 0.5f;
        t.StartSize = 0.25f;
        t.EndSize = 0.9f;
        t.StartSpeed = 0.1f;
        t.StartColor = new Color(0.9f, 0.9f, 0.88f, 0.45f);
        t.EndColor = new Color(0.9f, 0.9f, 0.9f, 0f);
    });

    /// <summary>The small-gun bullet: a glowing tracer.</summary>
    public static readonly Template BulletTemplate = new("SmallGunBullet", e =>
    {
        if (s_bulletLayer >= 0) e.Layer = s_bulletLayer;
        var body = e.AddComponent<Rigidbody>();
        body.Mass = BulletMass;
        body.Drag = 0f;
        e.AddComponent<SphereCollider>().Radius = 0.08f;
        e.AddComponent<smallGunBullet>();
        ModelChild(e, WeaponModels.Tracer(), TracerMaterial);
    });

    /// <summary>A shell's burst: a fireball, smoke and the bang; the camera shakes by how near it is.</summary>
    public static readonly Template ShellExplosionTemplate = new("ShellExplosion", e =>
    {
        var fire = ParticlePresets.Explosion(e.AddComponent<ParticleEmitter>());
        fire.Burst = 60;
        var smoke = e.World.CreateEntity("Smoke", e);
        var puff = ParticlePresets.Smoke(smoke.AddComponent<ParticleEmitter>());
        puff.Loop = false;
        puff.EmissionRate = 0f;
        puff.Burst = 18;
        puff.Lifetime = 2f;
        puff.StartSpeed = 2.5f;
        puff.StartSize = 1.2f;
        puff.EndSize = 4f;
        puff.SpreadAngle = 70f;
        Sounds.AddSpatialSource(e, Sounds.ShellBurst, 0.9f, SoundManager.VoiceMinDistance, SoundManager.VoiceMaxDistance);
    });

    private static readonly Action<Entity> s_explosionHook = OnExplosion;

    /// <summary>Each burst, new or reused: the bang (the mix makes it louder near) and a shake of the main camera when close.</summary>
    private static void OnExplosion(Entity e)
    {
        var camera = e.World.Render.MainCamera;
        var distance = camera is null ? 1000f : Vector3.Distance(camera.Transform.Position, e.Transform.Position);
        e.GetComponent<AudioSource>()?.Play();
        var nearness = MathUtil.Clamp01(1f - distance / 90f);
        if (nearness > 0f) camera!.GetComponent<CameraShake>()?.ShakeOnce(2.5f * nearness + 0.5f, 9f, 0.05f, 0.45f);
    }

    /// <summary>Muzzle flash and a puff of smoke at the gun's mouth.</summary>
    public static readonly Template MuzzleTemplate = new("FireSmoke", e =>
    {
        var flash = ParticlePresets.MuzzleFlash(e.AddComponent<ParticleEmitter>());
        flash.Burst = 16;
        flash.StartSize = 0.9f;
        var smoke = e.World.CreateEntity("Smoke", e);
        var puff = ParticlePresets.Smoke(smoke.AddComponent<ParticleEmitter>());
        puff.Loop = false;
        puff.EmissionRate = 0f;
        puff.Burst = 10;
        puff.Lifetime = 1.6f;
        puff.StartSpeed = 1.5f;
        puff.StartSize = 0.5f;
        puff.EndSize = 2.2f;
        puff.SpreadAngle = 35f;
        puff.StartColor = new Color(0.8f, 0.8f, 0.8f, 0.6f);
    });

    /// <summary>The wash of a shot under the hull: a burst of bubbles and murk.</summary>
    public static readonly Template GroundSmokeTemplate = new("GroundSmoke", e =>
    {
        var b = ParticlePresets.Bubbles(e.AddComponent<ParticleEmitter>());
        b.Loop = false;
        b.EmissionRate = 0f;
        b.Burst = 30;
        b.StartSpeed = 1.2f;
        b.SpreadAngle = 80f;
        b.ShapeRadius = 1.2f;
    });

    /// <summary>A strike aircraft: flies straight on for 10 s trailing vapour from its wing tips.</summary>
    public static readonly Template JetPlaneTemplate = new("JetPlane", e =>
    {
        e.AddComponent<jetPlane>();
        ModelChild(e, WeaponModels.Aircraft(), Models.VertexColour);
        // Its engines, heard from where it flies: they swell, cross from side to side and fade as it passes.
        Sounds.AddSpatialSource(e, Sounds.JetRoar, 0.4f, 12f, 300f, loop: true, playOnAwake: true);
        for (var side = -1; side <= 1; side += 2)
        {
            var tip = e.World.CreateEntity("Contrail", e);
            tip.Transform.LocalPosition = new Vector3(side * 4.2f, 0f, -1.8f);
            var c = ParticlePresets.Smoke(tip.AddComponent<ParticleEmitter>());
            c.MaxParticles = 120;
            c.EmissionRate = 40f;
            c.Lifetime = 2.5f;
            c.StartSpeed = 0.2f;
            c.StartSize = 0.4f;
            c.EndSize = 1.6f;
            c.Gravity = Vector3.Zero;
            c.StartColor = new Color(1f, 1f, 1f, 0.7f);
            c.EndColor = new Color(1f, 1f, 1f, 0f);
        }
    });

    /// <summary>An air-strike blast at an enemy: a big fireball, a column of smoke, a shake when near; 2 s.</summary>
    public static readonly Template AirBlastTemplate = new("AirForceBlast", e =>
    {
        e.AddComponent<jetPlane>().isBlastEffect = true;
        // A bomb, not a shell: a fireball the size of a gunboat, seen from across the bay.
        var fire = ParticlePresets.Explosion(e.AddComponent<ParticleEmitter>());
        fire.MaxParticles = 120;
        fire.Burst = 110;
        fire.Lifetime = 1.3f;
        fire.StartSize = 6f;
        fire.EndSize = 15f;
        fire.StartSpeed = 16f;
        fire.ShapeRadius = 2f;
        var smoke = e.World.CreateEntity("Smoke", e);
        var column = ParticlePresets.Smoke(smoke.AddComponent<ParticleEmitter>());
        column.Loop = false;
        column.EmissionRate = 0f;
        column.Burst = 40;
        column.Lifetime = 2f;
        column.StartSpeed = 9f;
        column.StartSize = 5f;
        column.EndSize = 16f;
        column.SpreadAngle = 18f;
        column.Gravity = new Vector3(0f, 3f, 0f);
        column.StartColor = new Color(0.18f, 0.17f, 0.16f, 0.85f);
        var spray = e.World.CreateEntity("Spray", e);
        var water = ParticlePresets.Smoke(spray.AddComponent<ParticleEmitter>());
        water.Loop = false;
        water.EmissionRate = 0f;
        water.Burst = 30;
        water.Lifetime = 1.4f;
        water.StartSpeed = 14f;
        water.StartSize = 2f;
        water.EndSize = 6f;
        water.SpreadAngle = 35f;
        water.Gravity = new Vector3(0f, -12f, 0f);
        water.StartColor = new Color(0.85f, 0.93f, 1f, 0.85f);
        water.EndColor = new Color(0.85f, 0.93f, 1f, 0f);
        // The fireball lights the bay for a moment, then dims; kept below the sun so daylight stays.
        var flash = e.World.CreateEntity(BlastFlashName, e);
        flash.Transform.LocalRotation = MathUtil.FromEulerDegrees(70f, 0f, 0f);
        var light = flash.AddComponent<Light>();
        light.Color = new Color(1f, 0.62f, 0.3f);
        light.Intensity = BlastFlashIntensity;
        var dimmer = flash.AddComponent<csLightIntancityControl>();
        dimmer._light = light;
        dimmer.Delay = 0.15f;
        dimmer.Down = BlastFlashIntensity / 0.6f;
    });

    public const string BlastFlashName = "Blast Flash";

    public const float BlastFlashIntensity = 0.8f;

    /// <summary>
    /// A few copies of each gunboat and hunter bullet kind and of the enemies' explosions, so the first volleys
    /// and wrecks in play build none; the enemies share their templates, so this is per kind, not
    /// per boat. Runs once, at load.
    /// </summary>
    private static void PrewarmGunboatBullets(World world, WeaponPool pool)
    {
        var boats = new List<EnemyScript>();
        world.FindComponents(boats, includeInactive: true);
        foreach (var boat in boats)
        {
            if (boat.enemyBullet is { } bullet) pool.Prewarm(bullet, GunboatBulletsAtOnce);
        }
        // The hunter's shots too, or its first shot in play builds one.
        var hunters = new List<Enemy>();
        world.FindComponents(hunters, includeInactive: true);
        foreach (var hunter in hunters)
        {
            if (hunter.projectile is { } shot) pool.Prewarm(shot, GunboatBulletsAtOnce);
        }
        var wrecks = new List<EnemyDamageEffects>();
        world.FindComponents(wrecks, includeInactive: true);
        foreach (var fx in wrecks)
        {
            if (fx.explosion is { } explosion) pool.Prewarm(explosion, EnemyExplosionsAtOnce);
        }
    }

    private static readonly Action<Entity> s_airBlastHook = OnAirBlast;

    /// <summary>
    /// Each blast, new or reused: a shake of the main camera when near. It runs after the pose is
    /// set, so the distance is from the blast's real place; the emitters replay on being shown.
    /// </summary>
    private static void OnAirBlast(Entity e)
    {
        e.Transform.Find(BlastFlashName)?.Entity.GetComponent<csLightIntancityControl>()?.Rekindle(BlastFlashIntensity);
        var camera = e.World.Render.MainCamera;
        if (camera is null) return;
        var distance = Vector3.Distance(camera.Transform.Position, e.Transform.Position);
        var nearness = MathUtil.Clamp01(1f - distance / 160f);
        if (nearness > 0f) camera.GetComponent<CameraShake>()?.ShakeOnce(3f * nearness + 0.6f, 7f, 0.05f, 0.7f);
    }

    /// <summary>
    /// The missile: a body pushed off once, a collider on a child named "Capsule" (how level objects
    /// recognise it), and a warhead that bursts like a shell on whatever it reaches.
    /// </summary>
    public static readonly Template MissileTemplate = new("Missile", e =>
    {
        if (s_bulletLayer >= 0) e.Layer = s_bulletLayer;
        var body = e.AddComponent<Rigidbody>();
        body.Mass = MissileMass;
        body.UseGravity = false;
        body.Drag = 0f;
        body.ContinuousCollision = true;
        var capsule = e.World.CreateEntity("Capsule", e);
        if (s_bulletLayer >= 0) capsule.Layer = s_bulletLayer;
        var c = capsule.AddComponent<CapsuleCollider>();
        c.Radius = 0.16f;
        c.Height = 1.8f;
        c.Direction = CapsuleDirection.Z;
        var warhead = e.AddComponent<TvkTankBullet>();
        warhead.explosionPrefab = ShellExplosionTemplate;
        warhead.explosionForce = ShellPush;
        e.AddComponent<Attack>();
        ModelChild(e, WeaponModels.Missile(), Models.VertexColour);
        Sounds.AddSpatialSource(e, Sounds.MissileLaunch, 0.8f, 8f, 300f, playOnAwake: true);
        Sounds.AddSpatialSource(e, Sounds.MissileFlight, 0.6f, 8f, 300f, loop: true, playOnAwake: true);
        var exhaust = e.World.CreateEntity("Exhaust", e);
        exhaust.Transform.LocalPosition = new Vector3(0f, 0f, -0.95f);
        exhaust.Transform.LocalRotation = MathUtil.FromEulerDegrees(0f, 180f, 0f);
        var x = ParticlePresets.Smoke(exhaust.AddComponent<ParticleEmitter>());
        x.EmissionRate = 50f;
        x.Lifetime = 1.2f;
        x.StartSpeed = 2f;
        x.StartSize = 0.3f;
        x.EndSize = 1.5f;
        x.SpreadAngle = 10f;
        x.StartColor = new Color(1f, 0.8f, 0.5f, 0.8f);
        x.EndColor = new Color(0.8f, 0.8f, 0.8f, 0f);
    });

    private static void ModelChild(Entity parent, Mesh mesh, Material material)
    {
        var model = parent.World.CreateEntity("Model", parent);
        var r = model.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}

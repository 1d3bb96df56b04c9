using DeepStrike.Game.Hud;
using DeepStrike.Game.Menus;
using DeepStrike.Game.State;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The main menu's content. The intro: the submarine cruises in on the surface with its wake
/// scrolling and its propellers turning, swings its gun round and fires (muzzle flash, blast),
/// stops; then the buttons slide up, the coin badge drops in and the title's glow fades in.
/// Then: play, settings, like us, quit, and the cross-promotion pop-up once a promotion loads.
/// </summary>
public static class MenuScene
{
    /// <summary>When the intro's moments fall, in seconds from the scene's start.</summary>
    public const float DriveSeconds = 3.2f, GunTurnsAt = 1.0f, GunTurnSeconds = 1.1f;

    /// <summary>Where the vessel drives from and stops (it heads along +x).</summary>
    public static readonly Vector3 DriveFrom = new(-26f, 0.1f, 0f), StopAt = new(1.5f, 0.1f, 0f);

    /// <summary>How far below (or above) its place a sliding element starts.</summary>
    public const float SlideFrom = 420f;

    public static void Build(World world)
    {
        world.CreateEntity("GameManager").AddComponent<GameManager>();
        Sounds.AddSoundManager(world, backgroundIndex: 0, blast: Sounds.MainGun);
        BuildWorld(world);

        var canvas = Canvas(world, "MenuCanvas");
        var menu = canvas.AddComponent<MenuManager>();
        var ui = new Entity?[11];

        // The title, with its glow (element 9) fading in when the menu arrives.
        var glow = Picture(world, canvas, "Title Glow", Top, new Vector2(0f, -36f), new Vector2(560f, 130f), PlayHudArt.RoundedRect(560, 130, 56f), new Color(0.2f, 0.75f, 0.9f, 0f));
        var fade = glow.Entity.AddComponent<FadeEffectHandler>();
        fade._fademode = FADETYPE.FadeIn;
        fade.fadeAmount = 0.35f;
        fade.fadeTime = 1f;
        fade.fadeDelay = MenuManager.SlideDelay;
        fade.Enabled = false;
        ui[9] = glow.Entity;
        Label(world, canvas, "Title", "DEEP STRIKE", 68f, Top, new Vector2(0f, -44f), new Vector2(540f, 90f), TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);
        Label(world, canvas, "Subtitle", "SUBMARINE WARFARE", 24f, Top, new Vector2(0f, -132f), new Vector2(540f, 36f), TextAlign.MiddleCenter, PlayHudArt.Accent, bold: true);

        // Each sliding element sits in a holder at the bottom (or top) edge, so its target height
        // puts it at the same place above the edge whatever the window's shape.
        var play = Slide(world, canvas, ui, 6, "Play", Bottom, 0f, 380f, new Vector2(300f, 92f), PlayHudArt.ButtonGreen, "PLAY", 40f, () => menu.OnClick("Play"));
        Slide(world, canvas, ui, 4, "Settings", Bottom, -290f, 424.56f, new Vector2(230f, 70f), PlayHudArt.ButtonBlue, "SETTINGS", 28f, () => menu.OnClick("Settings"));
        Slide(world, canvas, ui, 5, "LikeUs", Bottom, 290f, 424.56f, new Vector2(230f, 70f), PlayHudArt.ButtonGold, "LIKE US", 28f, () => menu.OnClick("LikeUs"));
        var hint = Holder(world, canvas, "Hint Holder", Bottom, 0f, 332.6f);
        var hintText = Label(world, hint, "Hint", "Mouse, arrows or pad to choose  -  Enter or A to press  -  Escape to go back", 17f, Center, Vector2.Zero,
            new Vector2(900f, 26f), TextAlign.MiddleCenter, PlayHudArt.TextDim);
        Begin(hintText.Entity, ui, 7, -SlideFrom);
        menu.hint = hintText;

        var coinHolder = Holder(world, canvas, "Coins Holder", TopRight, -150f, -400f);
        menu.totalCoins = ScreenKit.CoinBadge(world, coinHolder, Center, Vector2.Zero, out var coins);
        Begin(coins, ui, 10, SlideFrom);

        // Quit stays in its corner; Escape asks the same question.
        var quit = Button(world, canvas, "Quit", "QUIT", PlayHudArt.ButtonRed, TopLeft, new Vector2(24f, -24f), new Vector2(150f, 56f), () => menu.OnClick("Quit"), 24f);
        quit.IsBack = true;
        menu.menuUI = ui;

        var popups = Canvas(world, "Menu Popups", PlayHudBuilder.PanelSortOrder);
        var settings = SettingsPanel.Build(world, popups, () => menu.OnClick("CloseSettings"));
        // The menu's own timing: the panel eases open over 2 s after 0.2 s, and shuts in 0.3 s after 0.2 s.
        settings.OpenDuration = 2f;
        settings.OpenDelay = 0.2f;
        settings.OpenEase = EaseType.OutExpo;
        settings.CloseDuration = 0.3f;
        settings.CloseDelay = 0.2f;
        settings.CloseEase = EaseType.OutExpo;
        menu.Settings = settings.Entity;
        menu.CrossPromo = BuildCrossPromo(world, popups, menu).Entity;
        // The promotion reader opens the pop-up once a promotion and its picture have arrived, and
        // otherwise starts the menu's slide-in itself.
        var promoPicture = menu.CrossPromo.GetComponentInChildren<Button>(includeInactive: true)?.GetComponent<Image>();
        DeepStrike.Game.Online.OnlineServices.AddToMenu(world, menu, menu.CrossPromo, null, promoPicture);
        menu.QuitConfirm = ScreenKit.Confirm(world, popups, "Quit Confirm", "LEAVE DEEP STRIKE?", "Your progress is saved.", "QUIT", PlayHudArt.ButtonRed,
            () => menu.OnClick("QuitYes"), "STAY", () => menu.OnClick("QuitNo")).Entity;

        canvas.AddComponent<ScreenAutoplay>().Step = ScreenAutoplay.MenuStep;
        // PLAY wears the focus frame from the start: a keyboard or pad player's first Enter plays
        // (with the frame hidden it only showed where the focus was). Moving the mouse hides it.
        play.Focus();
        world.Ui.ShowFocus();
    }

    /// <summary>The promotion's pop-up, closed until the promotion reader has one to show.</summary>
    private static Popup BuildCrossPromo(World world, Entity parent, MenuManager menu)
    {
        var popup = ScreenKit.Modal(world, parent, "CrossPromo", "MORE GAMES", PlayHudArt.ButtonGold, new Vector2(620f, 500f), out var box);
        var picture = Button(world, box, "Promo Picture", "", Color.White, Center, new Vector2(0f, 10f), new Vector2(520f, 292f), () => menu.OnClick("ClickPromo"));
        picture.GetComponent<Image>()!.Sprite = null;
        picture.GetComponent<Image>()!.Color = new Color(0.1f, 0.2f, 0.28f);
        var close = Button(world, box, "ClosePromo", "CLOSE", PlayHudArt.ButtonRed, Bottom, new Vector2(-130f, 24f), new Vector2(220f, 60f), () => menu.OnClick("ClosePromo"), 24f);
        close.IsBack = true;
        Button(world, box, "ClickPromo", "PLAY IT", PlayHudArt.ButtonGreen, Bottom, new Vector2(130f, 24f), new Vector2(220f, 60f), () => menu.OnClick("ClickPromo"), 24f);
        return popup;
    }

    private static Entity Holder(World world, Entity canvas, string name, Vector2 anchor, float x, float fromEdge) =>
        Rect(world, canvas, name, anchor, new Vector2(x, fromEdge), Vector2.Zero, new Vector2(0.5f, 0.5f)).Entity;

    private static Button Slide(World world, Entity canvas, Entity?[] ui, int index, string name, Vector2 anchor, float x, float fromEdge, Vector2 size,
        Color colour, string caption, float fontSize, Action onClick)
    {
        var holder = Holder(world, canvas, name + " Holder", anchor, x, fromEdge);
        var b = Button(world, holder, name, caption, colour, Center, Vector2.Zero, size, onClick, fontSize);
        Begin(b.Entity, ui, index, -SlideFrom);
        return b;
    }

    /// <summary>Puts an element at its starting place of the slide-in, below (negative) or above its resting place.</summary>
    private static void Begin(Entity e, Entity?[] ui, int index, float offset)
    {
        var target = 0f;
        for (var i = 0; i < MenuManager.SlideTargets.Length; i++)
            if (MenuManager.SlideTargets[i].Index == index) target = MenuManager.SlideTargets[i].Y;
        e.Transform.LocalPosition = new Vector3(0f, target + offset, 0f);
        ui[index] = e;
    }

    // --- the 3D intro -----------------------------------------------------------------------------

    private static void BuildWorld(World world)
    {
        var render = world.Render;
        render.FogEnabled = true;
        render.FogColor = new Color(0.36f, 0.56f, 0.68f);
        render.FogMode = FogMode.Linear;
        render.FogStart = 18f;
        render.FogEnd = 90f;
        render.AmbientColor = new Color(0.36f, 0.42f, 0.48f);

        var cam = world.CreateEntity("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.ClearColor = render.FogColor;
        camera.FieldOfView = 42f;
        cam.Transform.Position = new Vector3(3.5f, 3.2f, -13.5f);
        cam.Transform.LookAt(new Vector3(1.5f, 0.2f, 0f));

        var sun = world.CreateEntity("Sun");
        sun.AddComponent<Light>().Intensity = 1.15f;
        sun.Transform.EulerAngles = new Vector3(45f, -40f, 0f);

        var sea = world.CreateEntity("Sea");
        var seaRenderer = sea.AddComponent<MeshRenderer>();
        seaRenderer.Mesh = Primitives.PlaneGrid(16, 16, 220f, 220f);
        seaRenderer.Material = new Material("Sea", new Color(0.1f, 0.34f, 0.46f));
        sea.Transform.Position = new Vector3(0f, -0.35f, 0f);

        // The vessel heads along +x: its own forward (+z) turned a quarter to the right.
        var vessel = world.CreateEntity("Menu Submarine");
        vessel.Transform.LocalPosition = DriveFrom;
        vessel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var look = Models.Vessels[0];
        var hull = world.CreateEntity("Hull", vessel);
        var hullRenderer = hull.AddComponent<MeshRenderer>();
        hullRenderer.Mesh = Models.VesselMesh(0);
        hullRenderer.Material = Models.VertexColour;

        var tank = vessel.AddComponent<MenuTankScript>();
        tank.leftTrackMesh = Wake(world, vessel, "Wake Left", -look.Radius * 0.9f, look.Length);
        tank.rightTrackMesh = Wake(world, vessel, "Wake Right", look.Radius * 0.9f, look.Length);
        for (var i = -1; i <= 1; i += 2)
        {
            // The propellers: blades across the hull's axis, turning about their own x (set along the hull).
            var prop = world.CreateEntity("Propeller", vessel);
            prop.Transform.LocalPosition = new Vector3(i * look.Radius * 0.45f, -look.Radius * 0.2f, -look.Length * 0.5f - 0.1f);
            prop.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f);
            var blades = world.CreateEntity("Blades", prop);
            var r = blades.AddComponent<MeshRenderer>();
            r.Mesh = Primitives.Box(new Vector3(0.08f, 0.7f, 0.16f));
            r.Material = new Material("Brass", WeaponModels.Brass);
            var cross = world.CreateEntity("Blades Across", prop);
            var r2 = cross.AddComponent<MeshRenderer>();
            r2.Mesh = Primitives.Box(new Vector3(0.08f, 0.16f, 0.7f));
            r2.Material = r.Material;
            prop.AddComponent<MenutankWheelRotate>();
        }

        var gun = world.CreateEntity("Menu Gun", vessel);
        gun.Transform.LocalPosition = new Vector3(0f, look.Radius * 0.8f, look.Length * 0.33f);
        var turret = world.CreateEntity("Turret", gun);
        var tr = turret.AddComponent<MeshRenderer>();
        tr.Mesh = WeaponModels.GunTurret();
        tr.Material = Models.VertexColour;
        var barrel = world.CreateEntity("Barrel", gun);
        barrel.Transform.LocalPosition = new Vector3(0f, WeaponModels.BarrelHeight, 0f);
        var br = barrel.AddComponent<MeshRenderer>();
        br.Mesh = WeaponModels.GunBarrel();
        br.Material = Models.VertexColour;
        var fire = world.CreateEntity("Fire", barrel);
        fire.Transform.LocalPosition = new Vector3(0f, 0f, WeaponModels.BarrelLength + 0.3f);
        var flash = ParticlePresets.MuzzleFlash(fire.AddComponent<ParticleEmitter>());
        flash.Loop = false;
        var blast = world.CreateEntity("Blast", fire);
        blast.Transform.LocalPosition = new Vector3(0f, 0f, 9f);
        var boom = ParticlePresets.Explosion(blast.AddComponent<ParticleEmitter>());
        boom.Loop = false;
        fire.SetActive(false);
        var gunScript = gun.AddComponent<MenuTankGunScript>();
        gunScript.fireParticle = fire;
        tank.maniGun = gun;

        // The gun swings toward the viewer, then fires.
        var aim = new AnimationClip("Aim")
            .AddRotation("", 0f, Vector3.Zero)
            .AddRotation("", GunTurnSeconds, new Vector3(-4f, -55f, 0f))
            .AddEvent(GunTurnSeconds, nameof(MenuTankGunScript.showMenu));
        var gunAnim = gun.AddComponent<Animator>();
        gunAnim.AddClip(aim);
        gunAnim.DefaultClip = aim.Name;
        gunAnim.Enabled = false;

        var drive = new AnimationClip("Drive")
            .AddPosition("", 0f, DriveFrom)
            .AddPosition("", DriveSeconds * 0.7f, Vector3.Lerp(DriveFrom, StopAt, 0.93f))
            .AddPosition("", DriveSeconds, StopAt)
            .AddEvent(GunTurnsAt, nameof(MenuTankScript.moveGun))
            .AddEvent(DriveSeconds, nameof(MenuTankScript.stopTankMovement));
        var driveAnim = vessel.AddComponent<Animator>();
        driveAnim.AddClip(drive);
        driveAnim.DefaultClip = drive.Name;
    }

    /// <summary>A foam strip beside the hull whose stripes scroll while the vessel drives.</summary>
    private static Entity Wake(World world, Entity vessel, string name, float x, float length)
    {
        var e = world.CreateEntity(name, vessel);
        e.Transform.LocalPosition = new Vector3(x, -0.22f, -length * 0.15f);
        e.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.PlaneGrid(1, 1, length * 1.2f, 0.7f);
        r.Material = new Material(name, Color.White) { Texture = FoamStripes(), Transparent = true, Unlit = true, TextureScale = new Vector2(3f, 1f) };
        return e;
    }

    private static readonly Lazy<Texture> s_foam = new(() =>
    {
        const int w = 64, h = 8;
        var t = new Texture("Foam", w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var wave = 0.5f + 0.5f * MathF.Sin(x / (float)w * MathF.PI * 8f);
            t.Pixels[y * w + x] = new Color(0.92f, 0.97f, 1f, 0.15f + 0.55f * wave * wave);
        }
        return t;
    });

    private static Texture FoamStripes() => s_foam.Value;
}

/*
 * Assembles the vessel selection shop in a World by creating entities, attaching components and
 * wiring their references; what happens afterwards is up to those components. Build makes the
 * harbour stage first, then a model and a camera marker per catalog entry, then the camera, and
 * last the canvas with its controls. The catalog index ties everything together: the same number
 * picks a vessel's model, marker, price, details panel and page dot. Most buttons only send their
 * name to the TrainSelectionHandler, which also receives references to the parts it has to show,
 * hide or update. Textures and plain materials are created once, kept in static fields and shared
 * by every build of the scene.
 */
using System.Globalization;
using DeepStrike.Game.Data;
using DeepStrike.Game.Hud;
using DeepStrike.Game.Menus;
using DeepStrike.Game.State;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// Builds "TrainSelection": a harbour at dusk with a lit turntable on the water on which the shown
/// submarine turns, the selection camera, and the shop screen over it: back, the title and the
/// coin balance along the top, the arrows at the sides, the details panel of the shown vessel at
/// the bottom left, and play, or buy with its price and the free unlock by videos, at the bottom
/// right. The layout is anchored to the window's edges in canvas units (1280 x 720 reference,
/// matched half to width and half to height), so it keeps clear of itself from 800 x 600 to 4K
/// and from 4:3 to 21:9.
/// </summary>
public static class TrainSelectionScene
{
    public const string Name = "TrainSelection";

    /// <summary>Height of the turntable's deck above the sea surface.</summary>
    public const float DeckHeight = 0.6f;

    /// <summary>Names of the top-level screen parts, for tests and the window checks.</summary>
    public const string UiName = "TrainSelectionUI";

    public static readonly Color Gold = new(0.98f, 0.78f, 0.2f);
    private static readonly Color s_panel = new(0.03f, 0.08f, 0.13f, 0.84f);
    private static readonly Color s_barBack = new(1f, 1f, 1f, 0.12f);
    private static readonly Color s_lockTint = new(0.95f, 0.97f, 1f, 0.92f);

    /// <summary>
    /// The order matters: the stage must exist before the vessels, which are parented to it, and
    /// the handler's arrays must be allocated before the loop here and BuildScreen write into them.
    /// The canvas comes after the camera, and the camera script gets its reference to it once
    /// BuildScreen returns.
    /// </summary>
    public static void Build(World world)
    {
        world.CreateEntity("GameManager").AddComponent<GameManager>();
        Sounds.AddSoundManager(world, blast: Sounds.VesselSwap);

        var stage = BuildStage(world);
        var catalog = VesselCatalog.Default;
        var count = catalog.Count;

        var screen = world.CreateEntity("TrainSelectionHandler").AddComponent<TrainSelectionHandler>();
        // Every array has one slot per catalog entry and shares its index. The loop below fills
        // the markers, prices and models; BuildScreen fills tankDetails and tankPrice.
        screen.trainSelectRef = new SelectionTrainScript[count];
        screen.trainPrice = new int[count];
        screen.tanks = new Entity?[count];
        screen.tankDetails = new Entity?[count];
        screen.tankPrice = new Entity?[count];
        screen.particleEffect = RefreshEffect;
        // The stage's origin lies at deck level in the middle of the turntable, so the burst
        // starts under the shown vessel.
        screen.particleEffectPoint = stage.Transform;

        for (var i = 0; i < count; i++)
        {
            var vessel = catalog[i];
            screen.trainPrice[i] = vessel.Price;
            var (model, marker) = BuildVessel(world, stage, i);
            screen.tanks[i] = model;
            screen.trainSelectRef[i] = marker;
        }

        var cameraEntity = world.CreateEntity("Main Camera");
        cameraEntity.Tag = Camera.MainCameraTag;
        var cam = cameraEntity.AddComponent<Camera>();
        cam.FieldOfView = 42f;
        cam.Near = 0.3f;
        cam.Far = 600f;
        cam.ClearColor = DuskSky;
        // The home and look-at points are bare entities because the camera script holds
        // Transforms, not positions.
        var home = world.CreateEntity("Camera Home");
        home.Transform.Position = new Vector3(-13f, SeaContent.SurfaceHeight + 5f, -16f);
        var lookAt = world.CreateEntity("Camera Look");
        lookAt.Transform.Position = new Vector3(0f, SeaContent.SurfaceHeight + 2f, 0f);
        // The camera starts 4 units left of, 3 above and 6 behind its home, so there is a short
        // way to travel when the screen opens. The position has to be set before LookAt, which
        // derives the rotation from it.
        cameraEntity.Transform.Position = home.Transform.Position + new Vector3(-4f, 3f, -6f);
        cameraEntity.Transform.LookAt(lookAt.Transform.Position);
        var selectionCamera = cameraEntity.AddComponent<TrainSelectionCamera>();
        selectionCamera._StaticPos = home.Transform;
        selectionCamera.target = lookAt.Transform;
        selectionCamera.fHeightDamping = 2.5f;
        selectionCamera.rotationDamping = 4f;
        screen.selectionCamera = selectionCamera;

        var ui = BuildScreen(world, screen, catalog);
        selectionCamera.trainSelectionUI = ui;

        ui.AddComponent<ScreenAutoplay>().Step = SelectionAutoplay.Step;
    }

    // --- the stage ----------------------------------------------------------------------------------

    public static readonly Color DuskSky = new(0.2f, 0.3f, 0.44f);

    /// <summary>
    /// Sets the world's fog and ambient light, builds the scenery and returns the turntable entity,
    /// to which BuildVessel attaches the vessels.
    /// </summary>
    private static Entity BuildStage(World world)
    {
        var render = world.Render;
        render.FogEnabled = true;
        // The same colour as the camera's clear colour, so distant scenery fades into the
        // background. Changing only one of the two would make far objects stand out as
        // silhouettes.
        render.FogColor = DuskSky;
        // Linear fog grows evenly between start and end: nothing up to 40 units, about half at
        // 135, full from 230.
        render.FogMode = FogMode.Linear;
        render.FogStart = 40f;
        render.FogEnd = 230f;
        render.AmbientColor = new Color(0.3f, 0.34f, 0.42f);

        var key = world.CreateEntity("Key Light");
        key.Transform.Rotation = MathUtil.FromEulerDegrees(38f, 35f, 0f);
        var keyLight = key.AddComponent<Light>();
        keyLight.Color = new Color(1f, 0.9f, 0.76f);
        keyLight.Intensity = 1.15f;
        var rim = world.CreateEntity("Rim Light");
        rim.Transform.Rotation = MathUtil.FromEulerDegrees(20f, 200f, 0f);
        var rimLight = rim.AddComponent<Light>();
        rimLight.Color = new Color(0.45f, 0.7f, 1f);
        rimLight.Intensity = 0.55f;

        SeaContent.BuildSeaSurface(world, new LevelLayout());
        var y = SeaContent.SurfaceHeight;

        // The turntable: a broad round deck just above the water with a glowing rim.
        var stage = world.CreateEntity("Stage");
        // Local height 0 of the stage is the deck's surface, and the water lies at local -0.6.
        // Children such as the vessels can therefore be placed by their height above the deck.
        stage.Transform.Position = new Vector3(0f, y + DeckHeight, 0f);
        // With a height of 0.9 centred at -0.45, the deck reaches from local 0 down to -0.9, which
        // is 0.3 below the water, so no gap shows at the waterline.
        Solid(world, stage, "Deck", Primitives.Cylinder(0.5f, 1f, 48), new Vector3(0f, -0.45f, 0f), new Vector3(22f, 0.9f, 22f), new Color(0.3f, 0.33f, 0.36f));
        Solid(world, stage, "Deck Top", Primitives.Cylinder(0.5f, 1f, 48), new Vector3(0f, 0.01f, 0f), new Vector3(20.5f, 0.04f, 20.5f), new Color(0.2f, 0.24f, 0.3f));
        var inner = world.CreateEntity("Deck Ring", stage);
        // The deck top ends at 0.01 + 0.02 = 0.03, so the ring floats 0.02 above it. At equal
        // height the two surfaces would flicker against each other.
        inner.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        inner.Transform.LocalScale = new Vector3(17f, 1f, 17f);
        var innerRenderer = inner.AddComponent<MeshRenderer>();
        innerRenderer.Mesh = Primitives.PlaneGrid(1, 1, 1f, 1f);
        innerRenderer.Material = new Material("Deck Ring", new Color(0.4f, 0.9f, 1f, 0.8f))
        {
            Texture = DeckRingTexture,
            Unlit = true,
            Transparent = true,
        };
        var glow = world.CreateEntity("Deck Rim", stage);
        glow.Transform.LocalPosition = new Vector3(0f, -0.2f, 0f);
        // Slightly wider than the deck, 22.6 against 22, so a band 0.3 wide stands out all round;
        // at the deck's own width it would be hidden inside it.
        glow.Transform.LocalScale = new Vector3(22.6f, 0.25f, 22.6f);
        var glowRenderer = glow.AddComponent<MeshRenderer>();
        glowRenderer.Mesh = Primitives.Cylinder(0.5f, 1f, 48);
        glowRenderer.Material = new Material("Deck Glow", new Color(0.35f, 0.85f, 1f)) { Unlit = true, Emissive = new Color(0.3f, 0.8f, 1f) };

        // The harbour behind: a quay wall, cranes' legs, bollards and lamps.
        var quay = world.CreateEntity("Quay");
        quay.Transform.Position = new Vector3(0f, y, 42f);
        // The wall is 5 high and centred at 1.5, so its top is at local 4. The cranes and lamp
        // posts start at that height and have to move with it if the wall changes.
        Solid(world, quay, "Wall", Primitives.Box(), new Vector3(0f, 1.5f, 0f), new Vector3(160f, 5f, 14f), new Color(0.36f, 0.36f, 0.38f));
        Solid(world, quay, "Edge", Primitives.Box(), new Vector3(0f, 4.1f, -6.6f), new Vector3(160f, 0.3f, 1f), new Color(0.85f, 0.68f, 0.18f));
        // Seven repeats, 12 units apart: bollards stand at x from -32 to 40 and lamp posts from
        // -38 to 34, so the two alternate along the quay.
        for (var i = -3; i <= 3; i++)
        {
            Solid(world, quay, "Bollard", Primitives.Cylinder(0.5f, 1f, 12), new Vector3(i * 12f + 4f, 4.6f, -5f), new Vector3(0.8f, 1f, 0.8f), new Color(0.15f, 0.16f, 0.18f));
            Solid(world, quay, "Lamp Post", Primitives.Cylinder(0.5f, 1f, 8), new Vector3(i * 12f - 2f, 7.5f, -3f), new Vector3(0.3f, 7f, 0.3f), new Color(0.2f, 0.22f, 0.25f));
            // The lamp is only an unlit, emissive sphere without a Light component; the scene's
            // lighting in this method comes from the key and rim lights and the ambient colour.
            var lamp = world.CreateEntity("Lamp", quay);
            lamp.Transform.LocalPosition = new Vector3(i * 12f - 2f, 11.2f, -3f);
            lamp.Transform.LocalScale = new Vector3(0.9f);
            var lr = lamp.AddComponent<MeshRenderer>();
            lr.Mesh = Primitives.Sphere(0.5f, 12, 8);
            lr.Material = LampMaterial;
        }
        for (var i = 0; i < 3; i++)
        {
            var x = -40f + i * 40f;
            var crane = world.CreateEntity("Crane", quay);
            crane.Transform.LocalPosition = new Vector3(x, 4f, 2f);
            Solid(world, crane, "Leg L", Primitives.Box(), new Vector3(-3f, 9f, 0f), new Vector3(0.8f, 18f, 0.8f), new Color(0.8f, 0.34f, 0.16f));
            Solid(world, crane, "Leg R", Primitives.Box(), new Vector3(3f, 9f, 0f), new Vector3(0.8f, 18f, 0.8f), new Color(0.8f, 0.34f, 0.16f));
            Solid(world, crane, "Beam", Primitives.Box(), new Vector3(0f, 18.5f, -6f), new Vector3(1.2f, 1.2f, 22f), new Color(0.8f, 0.34f, 0.16f));
            Solid(world, crane, "Cab", Primitives.Box(), new Vector3(0f, 17f, 0f), new Vector3(5f, 2.5f, 3f), new Color(0.88f, 0.86f, 0.8f));
        }
        // Moored hulls along the far sides, so the water does not look empty.
        Solid(world, null, "Moored Hull", Primitives.Capsule(0.5f, 1f, 16, 8), new Vector3(-48f, y + 0.3f, 22f), new Vector3(5f, 30f, 5f), new Color(0.4f, 0.42f, 0.45f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        // The capsule's long axis is Y, and scale applies before rotation, so the 24 is the
        // length; the quarter turn about X then lays the hull down along Z. Without a parent, the
        // position is in world space.
        Solid(world, null, "Moored Hull", Primitives.Capsule(0.5f, 1f, 16, 8), new Vector3(52f, y + 0.3f, 18f), new Vector3(4f, 24f, 4f), new Color(0.3f, 0.33f, 0.36f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        return stage;
    }

    /// <summary>
    /// Lazy runs the factory on first use and then hands out the same texture, also when several
    /// threads ask at once. An exception thrown by the factory would be kept and thrown again on
    /// later reads.
    /// </summary>
    private static readonly Lazy<Texture> s_deckRing = new(() => TextureFactory.Ring(256, Color.White, 0.05f, 0.06f, "Deck Ring"));

    private static Texture DeckRingTexture => s_deckRing.Value;

    private static readonly Lazy<Material> s_lamp = new(() =>
        new Material("Harbour Lamp", new Color(1f, 0.86f, 0.55f)) { Unlit = true, Emissive = new Color(1f, 0.8f, 0.45f) });

    private static Material LampMaterial => s_lamp.Value;

    /// <summary>
    /// Vessel <paramref name="index"/> on its cradle on the turntable, inactive until the screen shows it,
    /// and its marker: a camera point a little in front and to the side, scaled to the hull's length,
    /// and a look-at point on the hull. The marker does not turn, so the view stays put while the
    /// deck turns the vessel.
    /// </summary>
    private static (Entity Model, SelectionTrainScript Marker) BuildVessel(World world, Entity stage, int index)
    {
        var look = PlayScene.LookOf(index);
        // The berth is a sibling of the model, not its child. It therefore takes no part in the
        // model's turning and stays active while the model is hidden, so its camera points remain
        // usable.
        var berth = world.CreateEntity("Berth " + look.Name, stage);
        var marker = berth.AddComponent<SelectionTrainScript>();

        var model = world.CreateEntity(look.Name, stage);
        // At 14 degrees a second a full turn takes about 26 seconds.
        model.AddComponent<SelectionTurntable>().degreesPerSecond = 14f;
        // Height of the hull's axis above the deck. For a radius of 1.1 it is 1.65, which puts the
        // underside at 0.55, just inside the cradle blocks that end at 0.6, so the hull rests on
        // them without a visible gap.
        var lift = look.Radius + 0.55f;
        Solid(world, model, "Cradle Fore", Primitives.Box(), new Vector3(0f, 0.3f, look.Length * 0.22f), new Vector3(look.Radius * 1.6f, 0.6f, 0.7f), new Color(0.72f, 0.55f, 0.2f));
        Solid(world, model, "Cradle Aft", Primitives.Box(), new Vector3(0f, 0.3f, -look.Length * 0.22f), new Vector3(look.Radius * 1.6f, 0.6f, 0.7f), new Color(0.72f, 0.55f, 0.2f));
        var hull = world.CreateEntity("Hull", model);
        hull.Transform.LocalPosition = new Vector3(0f, lift, 0f);
        var renderer = hull.AddComponent<MeshRenderer>();
        renderer.Mesh = Models.VesselMesh(index);
        renderer.Material = Models.VertexColour;
        // Its guns where the play scenes mount them: the turret on the foredeck, barrel and small gun on it.
        var r = look.Radius;
        // Guns grow with the hull only within narrow limits: a radius of 1.1 or less gives 1, 1.21
        // gives 1.1, and 1.32 or more gives 1.2.
        var gunScale = Math.Clamp(r / 1.1f, 1f, 1.2f);
        var gun = world.CreateEntity("Main Gun", hull);
        gun.Transform.LocalPosition = new Vector3(0f, r * 0.8f, look.Length * 0.33f);
        Painted(world, gun, "Turret", WeaponModels.GunTurret(), Vector3.Zero, gunScale);
        // Barrel and small gun are siblings of the turret, so its scale does not reach them. Their
        // mounting offsets are multiplied by gunScale to keep them on the scaled turret.
        Painted(world, gun, "Barrel", WeaponModels.GunBarrel(), new Vector3(0f, WeaponModels.BarrelHeight * gunScale, 0f), gunScale);
        Painted(world, gun, "Small Gun", WeaponModels.SmallGun(), new Vector3(0.62f * gunScale, 0.55f * gunScale, 0.05f), gunScale);
        model.SetActive(false);

        // Far enough that the whole hull fits the view with room for the screen's panels.
        var d = look.Length * 1.12f + 7.5f;
        var view = world.CreateEntity("Front View", berth);
        // The factors 0.6 and 0.8 form a 3-4-5 triangle, so the horizontal distance is exactly d.
        // A hull 10 long gives d = 18.7 and a camera point at x = -11.22, z = -14.96. Height grows
        // by a quarter of the length, so longer hulls are seen from further up.
        view.Transform.LocalPosition = new Vector3(-d * 0.6f, lift + 2.6f + look.Length * 0.25f, -d * 0.8f);
        var aim = world.CreateEntity("Engine Target", berth);
        // For hulls shorter than 40 the aim lies below the hull's axis, for example 0.6 below at
        // length 10. Looking lower moves the vessel up in the picture, away from the panels along
        // the bottom.
        aim.Transform.LocalPosition = new Vector3(look.Length * 0.06f, lift + look.Length * 0.02f - 0.8f, 0f);
        marker.TrainFrontViewCameraPos = view.Transform;
        marker.TrainEngineTarget = aim.Transform;
        return (model, marker);
    }

    /// <summary>
    /// Adds a child whose colours come from the mesh's own vertices, using the shared vertex-colour
    /// material. The overload that takes a Color is different: it creates no entity and returns a
    /// plain material.
    /// </summary>
    private static void Painted(World world, Entity parent, string name, Mesh mesh, Vector3 position, float scale)
    {
        var e = world.CreateEntity(name, parent);
        e.Transform.LocalPosition = position;
        e.Transform.LocalScale = new Vector3(scale);
        var renderer = e.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = Models.VertexColour;
    }

    /// <summary>A burst of sparks and bubbles that rises off the deck at every refresh.</summary>
    public static readonly Template RefreshEffect = new("RefreshEffect", e =>
    {
        var p = e.AddComponent<ParticleEmitter>();
        p.MaxParticles = 80;
        // With no steady emission and no looping, all particles come from the single burst. Its 60
        // must stay within MaxParticles.
        p.EmissionRate = 0f;
        p.Burst = 60;
        p.Lifetime = 1.1f;
        p.LifetimeJitter = 0.4f;
        p.StartSpeed = 5f;
        p.SpeedJitter = 0.6f;
        p.StartSize = 0.35f;
        p.EndSize = 0.05f;
        p.SizeJitter = 0.4f;
        p.StartColor = new Color(0.6f, 0.95f, 1f, 1f);
        p.EndColor = new Color(0.3f, 0.7f, 1f, 0f);
        // Gravity points up here, so the particles keep rising instead of falling back onto the
        // deck, while the drag slows them.
        p.Gravity = new Vector3(0f, 2.5f, 0f);
        p.Drag = 1.6f;
        p.SpreadAngle = 80f;
        p.ShapeRadius = 6f;
        p.Loop = false;
        p.Duration = 0.2f;
        p.Additive = true;
        p.Sprite = ParticleSprite.SoftCircle;
        // A pitch of -90 degrees turns the emitter's +Z axis to point straight up, the opposite
        // sense to the key light's positive pitch, which tips it downward.
        e.Transform.Rotation = MathUtil.FromEulerDegrees(-90f, 0f, 0f);
    });

    /// <summary>
    /// Creates one plainly coloured mesh entity. The position is local to the parent, or in world
    /// space when the parent is null; a null rotation leaves the entity's default. The material
    /// comes from the colour cache, so changing it on one piece would recolour every piece of that
    /// colour.
    /// </summary>
    private static Entity Solid(World world, Entity? parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color, Quaternion? rotation = null)
    {
        var e = world.CreateEntity(name, parent);
        if (parent is null) e.Transform.Position = position;
        else e.Transform.LocalPosition = position;
        e.Transform.LocalScale = scale;
        if (rotation is { } r) e.Transform.LocalRotation = r;
        var renderer = e.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = Painted(color);
        return e;
    }

    /// <summary>
    /// One material per exact colour value, never removed. The legs and beams of all three cranes,
    /// for instance, share a single entry.
    /// </summary>
    private static readonly Dictionary<Color, Material> s_painted = new();

    private static Material Painted(Color color)
    {
        // Lookup and insertion must happen as one step: a Dictionary does not support writes from
        // several threads, and two builders could otherwise create two materials for one colour.
        lock (s_painted)
        {
            if (!s_painted.TryGetValue(color, out var m)) s_painted[color] = m = new Material("Harbour", color);
            return m;
        }
    }

    // --- the screen -----------------------------------------------------------------------------------

    private static Entity BuildScreen(World world, TrainSelectionHandler screen, VesselCatalog catalog)
    {
        // The canvas is the parent of everything below except the reward pop-up. While building,
        // this method stores in the handler each control that has to change later; the handler's
        // per-vessel arrays must already have catalog.Count slots.
        var ui = Canvas(world, UiName);

        // A soft darkening toward the edges draws the eye to the vessel and lifts the panels off the scene.
        var shade = Fill(world, ui, "Vignette").Entity.AddComponent<Image>();
        shade.Sprite = PlayHudArt.Vignette();
        shade.Color = new Color(0f, 0.02f, 0.06f, 0.55f);
        // The vignette fills the whole canvas, so as a pointer target it could swallow the drags
        // and presses meant for the controls.
        shade.RaycastTarget = false;

        // A drag anywhere on the open view turns the camera; it leaves the pointer to the game.
        var dragArea = Fill(world, ui, "Vessel Area").Entity;
        var drag = dragArea.AddComponent<Button>();
        drag.ClaimsPointer = false;
        // Keeps this window-sized button out of key and pad navigation, where focusing it would
        // make no sense.
        drag.Navigable = false;
        // Wired to the press instead of the click, because a drag has to begin when the pointer
        // goes down.
        drag.PointerDown += screen.enableCameraTouched;

        // Top row: back, title and page, coins.
        var back = MenuButton(world, ui, screen, "BTN_BACK", "BACK", PlayHudArt.ButtonBlue, TopLeft, new Vector2(24f, -72f), new Vector2(170f, 60f), 26f);
        back.IsBack = true;

        Label(world, ui, "Title", "CHOOSE YOUR SUBMARINE", 34f, Top, new Vector2(0f, -72f), new Vector2(520f, 46f), bold: true, color: PlayHudArt.TextLight);
        var page = world.CreateEntity("Page Dots", ui);
        page.AddComponent<UiRect>().Place(Top, new Vector2(0f, -122f), new Vector2(360f, 16f));

        var coins = Panel(world, ui, "Coins", TopRight, new Vector2(-24f, -72f), new Vector2(240f, 60f), s_panel);
        Picture(world, coins.Entity, "Coin", Left, new Vector2(14f, 0f), new Vector2(34f, 34f), CoinSprite, Color.White);
        // Inside the 240 wide panel the label spans 52 to 222, which leaves 4 units after the coin
        // picture ending at 48.
        screen.totalCoins = Label(world, coins.Entity, "totalCoins", "0", 30f, Right, new Vector2(-18f, 0f), new Vector2(170f, 44f),
            TextAlign.MiddleRight, Gold, bold: true);

        // Places kept for the screen's offers: a row of round buttons under back (rate, share,
        // subscribe, other games, the offer), and the download-now offer under the coins.
        var offersRow = world.CreateEntity("Offers", ui).AddComponent<UiRect>().Place(TopLeft, new Vector2(24f, -144f), new Vector2(340f, 60f));
        // The top row ends 132 below the edge (72 + 60), so both offer areas start 12 units
        // beneath it.
        var downloadNow = world.CreateEntity("Download Now", ui).AddComponent<UiRect>().Place(TopRight, new Vector2(-24f, -144f), new Vector2(240f, 60f));
        DeepStrike.Game.Menus.Offers.SelectionOffersView.Build(world, ui, screen, offersRow, downloadNow);

        // Browse arrows at the sides, a little above the middle.
        var left = MenuButton(world, ui, screen, "leftArrow", "", PlayHudArt.ButtonBlue, Left, new Vector2(24f, 30f), new Vector2(92f, 130f), 0f);
        left.Hotkey = Key.Left;
        left.PadHotkey = PadButton.DPadLeft;
        // One arrow texture serves both sides: a quarter turn one way here and the other way on
        // the right button.
        Picture(world, left.Entity, "Arrow", Center, Vector2.Zero, new Vector2(54f, 54f), PlayHudArt.Arrow(), Color.White).Entity.Transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var right = MenuButton(world, ui, screen, "rightArrow", "", PlayHudArt.ButtonBlue, Right, new Vector2(-24f, 30f), new Vector2(92f, 130f), 0f);
        right.Hotkey = Key.Right;
        right.PadHotkey = PadButton.DPadRight;
        Picture(world, right.Entity, "Arrow", Center, Vector2.Zero, new Vector2(54f, 54f), PlayHudArt.Arrow(), Color.White).Entity.Transform.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        screen.leftArrow = left.Entity;
        screen.rightArrow = right.Entity;

        // The lock sign over a vessel not owned yet.
        var lockSign = world.CreateEntity("lockTexture", ui);
        // Above the hull, so the vessel itself stays in view.
        lockSign.AddComponent<UiRect>().Place(Center, new Vector2(0f, 96f), new Vector2(160f, 126f));
        Picture(world, lockSign, "Padlock", Top, Vector2.Zero, new Vector2(72f, 84f), LockSprite, s_lockTint);
        Label(world, lockSign, "Caption", "LOCKED", 26f, Bottom, Vector2.Zero, new Vector2(160f, 36f), bold: true, color: s_lockTint);
        lockSign.SetActive(false);
        screen.lockTexture = lockSign;

        // One details panel per vessel, bottom left.
        var dots = new Image[catalog.Count];
        for (var i = 0; i < catalog.Count; i++)
        {
            screen.tankDetails[i] = DetailsPanel(world, ui, catalog, i);
            // Centres the row for any count with a spacing of 26: five dots sit at -52, -26, 0, 26
            // and 52. Up to 14 dots fit the 360 wide row, taking 352.
            dots[i] = Picture(world, page, "Dot " + (i + 1).ToString(CultureInfo.InvariantCulture), Center,
                new Vector2((i - (catalog.Count - 1) * 0.5f) * 26f, 0f), new Vector2(14f, 14f), PlayHudArt.Disc(32), new Color(1f, 1f, 1f, 0.3f));
        }
        page.AddComponent<SelectionPageDots>().dots = dots;

        // The actions, bottom right: play for an owned vessel; buy with its price and the free unlock for the others.
        // Enter and pad A press the focused button; the focus starts on the main action.
        var play = MenuButton(world, ui, screen, "playBtn", "PLAY", PlayHudArt.ButtonGreen, BottomRight, new Vector2(-24f, 24f), new Vector2(320f, 84f), 40f);
        screen.playBtn = play.Entity;

        // Buy occupies exactly the same rectangle as play, so the handler must show only one of
        // them at a time.
        var buy = MenuButton(world, ui, screen, "buyBtn", "", PlayHudArt.ButtonGold, BottomRight, new Vector2(-24f, 24f), new Vector2(320f, 84f), 0f);
        // The button's own caption is empty because the word and the price are separate children,
        // left and right. The word is no pointer target, so a press on it reaches the button.
        Label(world, buy.Entity, "Caption", "BUY", 36f, Left, new Vector2(26f, 0f), new Vector2(110f, 60f), TextAlign.MiddleLeft, PlayHudArt.TextLight, bold: true)
            .RaycastTarget = false;
        screen.buyBtn = buy.Entity;
        for (var i = 0; i < catalog.Count; i++)
        {
            // The price rides on the buy button; only the shown vessel's is visible.
            var price = world.CreateEntity("tankPrice " + i.ToString(CultureInfo.InvariantCulture), buy.Entity);
            price.AddComponent<UiRect>().Place(Right, new Vector2(-20f, 0f), new Vector2(180f, 60f));
            Picture(world, price, "Coin", Left, new Vector2(0f, 0f), new Vector2(30f, 30f), CoinSprite, Color.White);
            Label(world, price, "Amount", catalog[i].Price.ToString(CultureInfo.InvariantCulture), 32f, Right, Vector2.Zero, new Vector2(140f, 56f),
                TextAlign.MiddleRight, PlayHudArt.TextLight, bold: true);
            price.SetActive(false);
            screen.tankPrice[i] = price;
        }

        // The stack at the bottom right is built from fixed offsets: the main action ends at 24 +
        // 84 = 108, this button covers 120 to 176, and the video count starts at 184. Changing one
        // height means moving what lies above it.
        var free = MenuButton(world, ui, screen, "BTN_FreeCoins", "FREE UNLOCK: WATCH VIDEOS", PlayHudArt.ButtonBlue, BottomRight,
            new Vector2(-24f, 120f), new Vector2(320f, 56f), 21f);
        free.Hotkey = Key.V;
        free.PadHotkey = PadButton.Y;
        screen.freeUnlockBtn = free.Entity;
        var count = Panel(world, ui, "videoCountOBJ", BottomRight, new Vector2(-24f, 184f), new Vector2(320f, 40f), s_panel, radius: 12f, border: 1f);
        screen.videoad_count_text = Label(world, count.Entity, "videoad_count_text", "", 21f, Center, Vector2.Zero, new Vector2(300f, 36f), color: Gold, bold: true);
        screen.videoCountOBJ = count.Entity;

        // Offered while a vessel is still to be had; it works once more than 300000 coins were earned.
        var unlockAll = MenuButton(world, ui, screen, "", "", PlayHudArt.ButtonRed, Bottom, new Vector2(0f, 24f), new Vector2(250f, 60f), 0f);
        unlockAll.Click += screen.UnlockAllSubmarines;
        unlockAll.Entity.Name = "unlockAllSubmarinesBtn";
        Label(world, unlockAll.Entity, "Caption", "UNLOCK ALL", 22f, Top, new Vector2(0f, -5f), new Vector2(240f, 30f), bold: true).RaycastTarget = false;
        // The amount is only text; nothing in this method checks it, so a change to the rule has
        // to be repeated here.
        Label(world, unlockAll.Entity, "Needs", "needs more than 300000 coins", 14f, Bottom, new Vector2(0f, 6f), new Vector2(240f, 20f),
            color: new Color(1f, 0.92f, 0.86f)).RaycastTarget = false;
        screen.unlockAllSubmarinesBtn = unlockAll.Entity;

        screen.RewardPopUp = RewardPopUp(world, screen);
        return ui;
    }

    /// <summary>A button that passes <paramref name="name"/> to the screen's dispatcher; the entity carries the name too.</summary>
    private static Button MenuButton(World world, Entity parent, TrainSelectionHandler screen, string name, string caption, Color colour,
        Vector2 anchor, Vector2 position, Vector2 size, float fontSize)
    {
        // The name is a contract with the handler: OnClick receives exactly this string, so
        // renaming a button here means changing the dispatcher too. With an empty name the click
        // does nothing and the caller has to attach its own action; the entity is then named after
        // the caption.
        Action click = name.Length == 0 ? static () => { } : () => screen.OnClick(name);
        var button = Button(world, parent, name.Length == 0 ? caption : name, caption, colour, anchor, position, size, click, fontSize);
        return button;
    }

    /// <summary>
    /// Builds one vessel's panel and returns it inactive. Bars show each value relative to the best
    /// one, while the numbers beside them are absolute.
    /// </summary>
    private static Entity DetailsPanel(World world, Entity ui, VesselCatalog catalog, int index)
    {
        var vessel = catalog[index];
        var panel = Panel(world, ui, "tankDetails " + index.ToString(CultureInfo.InvariantCulture), BottomLeft, new Vector2(24f, 24f), new Vector2(400f, 240f), s_panel);
        var e = panel.Entity;
        Label(world, e, "Name", vessel.Name.ToUpperInvariant(), 32f, TopLeft, new Vector2(22f, -10f), new Vector2(356f, 40f), TextAlign.MiddleLeft, PlayHudArt.TextLight, bold: true);
        Label(world, e, "Role", vessel.Role, 18f, TopLeft, new Vector2(22f, -50f), new Vector2(356f, 24f), TextAlign.MiddleLeft, PlayHudArt.TextDim);

        // The guns' damage by vessel comes from the weapon catalog, as the enemies take it.
        var weapons = WeaponCatalog.Default;
        // Both guns and their damage tables must be present in the weapon catalog; a null here
        // fails with an exception while the scene is being built.
        var mainGun = weapons.MainGun!.Damage!;
        var smallGun = weapons.SmallGun!.Damage!;
        // The small starting values keep the divisions below valid: if every damage were 0, the
        // bar would get 0 / 0.001 = 0 instead of NaN.
        float maxHull = 1f, maxGun = 1e-3f, maxSmall = 1e-3f, maxSpeed = 1e-3f;
        foreach (var v in catalog.Vessels!)
        {
            maxHull = MathF.Max(maxHull, v.HullStrength);
            // Speed is not stored with the vessel but derived from its mass by the function in
            // PlayScene, so the panel follows any change made there.
            maxSpeed = MathF.Max(maxSpeed, PlayScene.CruiseSpeed(v.Mass));
        }
        // The maximum runs over the whole damage table, so if the table has more entries than the
        // catalog has vessels, even the best listed vessel may not fill its bar.
        foreach (var d in mainGun) maxGun = MathF.Max(maxGun, d);
        foreach (var d in smallGun) maxSmall = MathF.Max(maxSmall, d);
        // A vessel beyond the end of the damage table shows 0 and an empty bar instead of failing
        // with an index error.
        var gun = index < mainGun.Length ? mainGun[index] : 0f;
        var small = index < smallGun.Length ? smallGun[index] : 0f;
        var speed = PlayScene.CruiseSpeed(vessel.Mass);
        StatRow(world, e, 0, "HULL", vessel.HullStrength / maxHull, vessel.HullStrength.ToString(CultureInfo.InvariantCulture));
        // The main gun is rounded to whole numbers, the machine gun and speed to one decimal. The
        // invariant culture keeps the decimal point the same on every system.
        StatRow(world, e, 1, "MAIN GUN", gun / maxGun, gun.ToString("0", CultureInfo.InvariantCulture));
        StatRow(world, e, 2, "MACHINE GUN", small / maxSmall, small.ToString("0.0", CultureInfo.InvariantCulture));
        StatRow(world, e, 3, "SPEED", speed / maxSpeed, speed.ToString("0.0", CultureInfo.InvariantCulture) + " m/s");
        // The first catalog entry is labelled as the starter whatever its Price says. The text
        // serves both as the label's first content and as the for-sale text handed to
        // VesselDetailsPrice.
        var price = index == 0 ? "Starter vessel" : "Price  " + vessel.Price.ToString(CultureInfo.InvariantCulture) + " coins";
        var priceLine = e.AddComponent<VesselDetailsPrice>();
        priceLine.vesselIndex = index;
        priceLine.forSaleText = price;
        priceLine.line = Label(world, e, "Price", price, 20f, BottomLeft, new Vector2(22f, 10f), new Vector2(356f, 28f), TextAlign.MiddleLeft, Gold, bold: true);
        e.SetActive(false);
        return e;
    }

    private static void StatRow(World world, Entity panel, int row, string caption, float fraction, string value)
    {
        // Rows start at -84, -112, -140 and -168, and the last ends at -194. The price line begins
        // at -202 in the 240 high panel, so a fifth row would run into it.
        var y = -84f - row * 28f;
        Label(world, panel, caption, caption, 18f, TopLeft, new Vector2(22f, y), new Vector2(140f, 26f), TextAlign.MiddleLeft, PlayHudArt.TextDim, bold: true);
        // The offset of 7 centres the 12 high bar in its 26 high row (7 + 12 + 7).
        var track = Picture(world, panel, caption + " Bar", TopLeft, new Vector2(172f, y - 7f), new Vector2(120f, 12f), PlayHudArt.RoundedRect(120, 12, 6f), s_barBack);
        var bar = Picture(world, track.Entity, "Fill", Left, Vector2.Zero, new Vector2(120f, 12f), PlayHudArt.RoundedRect(120, 12, 6f), new Color(0.35f, 0.85f, 1f));
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        // The texture keeps its full size and only the given share of it is drawn from the left:
        // 0.25 shows 30 of the 120 units.
        bar.FillAmount = MathUtil.Clamp01(fraction);
        Label(world, panel, caption + " Value", value, 19f, TopRight, new Vector2(-20f, y), new Vector2(90f, 26f), TextAlign.MiddleRight, PlayHudArt.TextLight, bold: true);
    }

    /// <summary>
    /// Returns the pop-up hidden. It has its own canvas, so hiding or showing the main one does not
    /// affect it, and its two buttons report to the same handler as the rest of the screen.
    /// </summary>
    private static Entity RewardPopUp(World world, TrainSelectionHandler screen)
    {
        // Its own canvas above the screen, a modal pop-up: while it is open only its two buttons
        // take pointers, keys and the focus, and back (Escape, pad B) closes it.
        var root = Canvas(world, "RewardPopUp", sortOrder: 10);
        var cover = Fill(world, root, "Cover").Entity.AddComponent<Image>();
        cover.Color = new Color(0f, 0.02f, 0.05f, 0.7f);
        var panel = Panel(world, root, "Panel", Center, Vector2.Zero, new Vector2(560f, 330f), new Color(0.05f, 0.12f, 0.2f, 0.97f));
        var p = panel.Entity;
        Label(world, p, "Title", "FREE UNLOCK", 36f, Top, new Vector2(0f, -22f), new Vector2(520f, 48f), bold: true, color: Gold);
        var body = Label(world, p, "Body", "Watch short videos to unlock this submarine for free.\nEvery finished video counts; a skipped one does not.",
            20f, Top, new Vector2(0f, -84f), new Vector2(500f, 70f), color: PlayHudArt.TextLight);
        body.Wrap = true;
        var status = Label(world, p, "Status", "", 20f, Center, new Vector2(0f, -22f), new Vector2(500f, 30f), color: PlayHudArt.TextDim);
        var watch = MenuButton(world, p, screen, "RewardWatch", "WATCH VIDEO", PlayHudArt.ButtonGreen, Bottom, new Vector2(-120f, 28f), new Vector2(220f, 70f), 26f);
        var close = MenuButton(world, p, screen, "RewardClose", "CLOSE", PlayHudArt.ButtonRed, Bottom, new Vector2(120f, 28f), new Vector2(220f, 70f), 26f);
        close.IsBack = true;
        var popup = root.AddComponent<Popup>();
        // Refers to the panel, not the root, so the dark cover is not part of what gets scaled.
        popup.ScaleTarget = p;
        var line = root.AddComponent<RewardPopUpStatus>();
        line.status = status;
        line.watchButton = watch;
        // Deactivated last, when the pop-up's parts and references are in place.
        root.SetActive(false);
        return root;
    }

    // --- art ----------------------------------------------------------------------------------------

    private static readonly Lazy<Texture> s_coin = new(() => MakeCoin(64));
    private static readonly Lazy<Texture> s_lock = new(() => MakeLock(120, 140));

    /// <summary>A gold coin with a darker rim and a bright face.</summary>
    public static Texture CoinSprite => s_coin.Value;

    /// <summary>A white padlock: a thick shackle over a rounded body with a keyhole.</summary>
    public static Texture LockSprite => s_lock.Value;

    /// <summary>
    /// Draws the coin pixel by pixel, choosing each colour from the distance to the centre.
    /// </summary>
    private static Texture MakeCoin(int size)
    {
        var t = new Texture("Coin", size, size);
        var c = size * 0.5f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            // Distance as a fraction of the radius: 0 in the middle, 1 at the edge, more in the
            // corners. Adding 0.5 measures from pixel centres, which keeps the coin symmetrical.
            var d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
            // (1 - d) * c is the distance to the edge in pixels, so only the outermost pixel
            // fades. At size 64, a point 31.5 pixels out gets alpha 0.5, and anything beyond 32
            // gets 0.
            var a = MathUtil.Clamp01((1f - d) * c);
            var rim = d > 0.78f;
            // Shades the face from nearly 1 in the first row to about 0.65 in the last.
            var shine = 1f - 0.35f * ((y + 0.5f) / size);
            // Red can exceed 1 near the top, about 1.05, which is why the channels are capped when
            // the pixel is stored.
            var col = rim ? new Color(0.78f, 0.5f, 0.08f) : new Color(1f * shine + 0.05f, 0.82f * shine, 0.25f * shine);
            // A thin darker circle on the face, about 2.5 pixels wide at size 64.
            if (!rim && d > 0.5f && d < 0.58f) col = new Color(0.85f, 0.6f, 0.1f);
            t.Pixels[y * size + x] = new Color(MathF.Min(col.R, 1f), MathF.Min(col.G, 1f), MathF.Min(col.B, 1f), a);
        }
        return t;
    }

    /// <summary>
    /// Draws the padlock in pure white and varies only the alpha, so the colour passed to the
    /// picture decides its tint. Body and shackle are merged by taking the larger alpha, and the
    /// keyhole is cut afterwards.
    /// </summary>
    private static Texture MakeLock(int w, int h)
    {
        var t = new Texture("Padlock", w, h);
        var bodyTop = h * 0.45f;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            float px = x + 0.5f, py = y + 0.5f; // rows top-down
            var a = 0f;
            // Body: a rounded rectangle over the lower part.
            var bx = MathF.Abs(px - w * 0.5f) - (w * 0.5f - 14f);
            // bx and by measure how far the pixel lies outside an inner box that is 14 smaller on
            // each side. At 120 x 140 that box has half sizes 46 and 24.5, and the rounding of 12
            // leaves a 2 pixel margin around the body.
            var by = MathF.Abs(py - (bodyTop + h) * 0.5f) - ((h - bodyTop) * 0.5f - 14f);
            // Signed distance to the rounded rectangle: negative inside, 0 on the outline,
            // positive outside. In the middle of the body it is -24.5 - 12 = -36.5.
            var body = MathF.Sqrt(MathF.Max(bx, 0f) * MathF.Max(bx, 0f) + MathF.Max(by, 0f) * MathF.Max(by, 0f)) + MathF.Min(MathF.Max(bx, by), 0f) - 12f;
            // Turns the distance into a one pixel soft edge: -0.5 or less is opaque, 0 is half,
            // 0.5 or more is clear.
            a = MathF.Max(a, MathUtil.Clamp01(0.5f - body));
            // Shackle: a half ring above the body.
            var cx = w * 0.5f;
            var cy = bodyTop;
            var r = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
            // The band is 16 thick around a radius of 0.3 * w; at width 120 it runs from 28 to 44
            // pixels from the centre.
            var ring = MathF.Abs(r - w * 0.3f) - 8f;
            // The ring continues 4 pixels below its centre because the body's outline starts 2
            // pixels below bodyTop; stopping at the centre would leave a gap between them.
            if (py <= cy + 4f) a = MathF.Max(a, MathUtil.Clamp01(0.5f - ring));
            // Keyhole.
            var kx = px - cx;
            var ky = py - (bodyTop + (h - bodyTop) * 0.42f);
            var hole = MathF.Sqrt(kx * kx + ky * ky) < 9f || (MathF.Abs(kx) < 4f && ky > 0f && ky < 22f);
            // Overwrites the alpha instead of taking the larger value, so it must come after the
            // body and shackle. The remaining 0.15 leaves the hole faintly tinted.
            if (hole && body < 0f) a = 0.15f;
            t.Pixels[y * w + x] = new Color(1f, 1f, 1f, a);
        }
        return t;
    }
}

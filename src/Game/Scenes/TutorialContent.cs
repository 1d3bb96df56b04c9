using DeepStrike.Game.Enemies;
using DeepStrike.Game.Hud;
using DeepStrike.Game.Player;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The tutorial of the first level: the play screen's controls are gathered into the groups that
/// pop in one after the other, the instruction cards are made (each naming the keys and pad
/// buttons bound now), the gate ahead of the start that ends the moving step is marked by two
/// striped posts with a banner between them, and the batteries' missiles raise the warning.
/// </summary>
public static class TutorialContent
{
    public const string ScriptName = "Controls Tutorial";
    public const string WarningName = "Missile Warning";

    /// <summary>Where the cards that take turns show: the open middle of the screen, above the submarine.</summary>
    private static readonly Vector2 CardSpot = new(0f, 60f);

    private static readonly Vector2 CardSize = new(390f, 132f);

    /// <summary>The strip under the target hint for the mission and the running clock.</summary>
    private static readonly Vector2 StripSpot = new(0f, -134f);

    public static TutorialScript Build(PlaySceneContext ctx)
    {
        var world = ctx.World;
        var hud = ctx.Hud ?? throw new InvalidOperationException("The play screen must exist before the tutorial.");
        var input = world.Input;

        var tutorial = world.CreateEntity(ScriptName).AddComponent<TutorialScript>();
        var b = tutorial.buttonObjs;
        b[0] = Group(world, hud, "Air Group", 0f, "Air Strike Button", "Air Support Text");
        b[1] = Group(world, hud, "Binocular Group", 0f, "Binocular Button");
        b[2] = Group(world, hud, "Joystick Group", 1f, "Joystick");
        b[3] = Group(world, hud, "Depth Group", 1f, "Depth Slider", "Depth Caption");
        b[4] = Group(world, hud, "Main Gun Group", 0f, "Fire Button", "Gun Left Button", "Gun Right Button");
        b[5] = Group(world, hud, "Missile Group", 0f, "Missile Button");
        b[6] = Group(world, hud, "Machine Gun Group", 0f, "Small Gun Button");
        b[8] = Group(world, hud, "Clock Group", 0f, "Timer Panel", "Target Hint", "Radar", "Chart", "Radar Legend");

        var t = tutorial.tutorialObjs;
        var move = ControlNames.AxisKeys(input, InputSystem.Vertical, true, withAlternatives: false);
        var turn = ControlNames.AxisKeys(input, InputSystem.Horizontal, false, withAlternatives: false);
        var depth = ControlNames.AxisKeys(input, InputSystem.VSlider, true, withAlternatives: false);
        t[0] = Strip(world, hud, "Mission Text", "MISSION: sink the enemy ships, then reach the green beacon before the clock runs out.");
        t[1] = Card(world, hud, "Move Text", "MOVE",
            $"Thrust {move}, turn {turn}: {ControlNames.AxisPad(input, InputSystem.Vertical)} or the joystick.\n" +
            $"Rise and dive {depth}: {ControlNames.AxisPad(input, InputSystem.VSlider)} or the lever.\n" +
            "Drive through the yellow gate ahead to start the clock.");
        t[2] = Card(world, hud, "Missile Text", "SHIP IN YOUR SIGHTS!",
            $"Launch a missile: {ControlNames.Of(input, WeaponInput.MissileButton)} or MSL.\nMain gun: {ControlNames.Of(input, WeaponInput.FireButton)} or FIRE.");
        t[3] = Card(world, hud, "Bullet Text", "MACHINE GUN",
            $"Hold {ControlNames.Of(input, WeaponInput.SmallGunButton)} or GUN to rake the ship.\nTurn the big gun: {ControlNames.Pair(input, WeaponInput.GunLeftButton, WeaponInput.GunRightButton)}.");
        t[4] = FireCaption(world, b[4]!, ControlNames.Of(input, WeaponInput.FireButton));
        t[5] = Strip(world, hud, "Timer Text", "THE CLOCK IS RUNNING! Turn your view onto a ship (drag, or the right stick) to take aim.");
        t[5]!.AddComponent<HideAfter>().seconds = 8f;
        t[1]!.SetActive(false);
        t[2]!.SetActive(false);
        t[3]!.SetActive(false);
        t[5]!.SetActive(false);

        var cards = hud.AddComponent<TutorialCards>();
        cards.cards.Add(t[1]!);
        cards.cards.Add(t[2]!);
        cards.cards.Add(t[3]!);
        // The strip under the target hint is shared with the missile alerts: the newest one shows.
        var strips = world.CreateEntity("Tutorial Strips", hud).AddComponent<TutorialCards>();
        strips.cards.Add(t[0]!);
        strips.cards.Add(t[5]!);
        if (ctx.MissileBanner is { } hunterBanner) strips.AddAlert(hunterBanner);

        // The on-screen buttons put their texts away as the keys do.
        if (FindChild(b[5]!, "Missile Button")?.GetComponent<Button>() is { } missile) missile.Click += tutorial.hideMissileText;
        if (FindChild(b[6]!, "Small Gun Button")?.GetComponent<Button>() is { } small) small.PointerDown += tutorial.hideBulletText;

        // The stop sign's trigger waits until the player can move; the gate ends the moving step.
        if (ctx.Layout is { } layout)
        {
            if (layout.StopTriggers.Count > 0 && world.Find(layout.StopTriggers[0].Name) is { } stop)
            {
                stop.SetActive(false);
                tutorial.isStopTrigger = stop;
            }
        }
        var zones = new List<PlayHudHintZone>();
        world.FindComponents(zones);
        foreach (var zone in zones)
        {
            zone.tutorial = tutorial;
            BuildGate(world, zone.Entity);
        }

        strips.AddAlert(BuildHelp(world, hud));
        return tutorial;
    }

    /// <summary>Gathers named HUD elements under one full-screen group that starts at the given scale.</summary>
    private static Entity Group(World world, Entity hud, string name, float z, params string[] members)
    {
        var group = Fill(world, hud, name).Entity;
        foreach (var m in members)
            if (FindChild(hud, m) is { } e) e.Transform.SetParent(group.Transform, keepWorld: false);
        group.Transform.LocalScale = new Vector3(0f, 0f, z);
        return group;
    }

    private static Entity? FindChild(Entity parent, string name)
    {
        var t = parent.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).Entity.Name == name) return t.GetChild(i).Entity;
        return null;
    }

    private static Entity Card(World world, Entity hud, string name, string title, string body)
    {
        var panel = Panel(world, hud, name, Center, CardSpot, CardSize, new Color(0.05f, 0.2f, 0.28f, 0.94f), 18f, 2f);
        panel.RaycastTarget = false;
        Label(world, panel.Entity, "Title", title, 21f, Top, new Vector2(0f, -8f), new Vector2(CardSize.X - 24f, 26f), TextAlign.MiddleCenter, PlayHudArt.Accent, bold: true);
        var text = Label(world, panel.Entity, "Text", body, 15f, Top, new Vector2(0f, -36f), new Vector2(CardSize.X - 24f, 90f), TextAlign.UpperCenter, PlayHudArt.TextLight, bold: true);
        text.Wrap = true;
        panel.Entity.AddComponent<ScaleEffectHandler>().scaleTime = 0.35f;
        return panel.Entity;
    }

    private static Entity Strip(World world, Entity hud, string name, string content)
    {
        var panel = Panel(world, hud, name, Top, StripSpot, new Vector2(390f, 50f), new Color(0.06f, 0.16f, 0.2f, 0.9f), 14f, 1.5f);
        panel.RaycastTarget = false;
        var text = Label(world, panel.Entity, "Text", content, 14f, Center, Vector2.Zero, new Vector2(376f, 46f), TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);
        text.Wrap = true;
        panel.Entity.AddComponent<ScaleEffectHandler>().scaleTime = 0.3f;
        return panel.Entity;
    }

    private static Entity FireCaption(World world, Entity group, string content)
    {
        // Just above the fire button's ring, below the air-strike button: the keys that fire it.
        var panel = Panel(world, group, "Fire Text", BottomRight, new Vector2(-188f, 198f), new Vector2(182f, 24f), new Color(0.06f, 0.16f, 0.2f, 0.88f), 10f, 1.5f);
        panel.Rect.Pivot = new Vector2(0.5f, 0f);
        panel.RaycastTarget = false;
        Label(world, panel.Entity, "Text", content, 12f, Center, Vector2.Zero, new Vector2(176f, 22f), TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);
        return panel.Entity;
    }

    /// <summary>The warning of a battery's missile and the help hint, run by the level's help manager.</summary>
    private static Entity BuildHelp(World world, Entity hud)
    {
        const float hidden = 320f;
        var banner = Panel(world, hud, WarningName, Top, StripSpot + new Vector2(0f, 8f), new Vector2(390f, 62f), new Color(0.78f, 0.1f, 0.07f, 0.92f), 16f, 2.5f);
        banner.RaycastTarget = false;
        banner.Transform.LocalPosition = new Vector3(0f, hidden, 0f);
        var text = Label(world, banner.Entity, "Text", "", 18f, Center, Vector2.Zero, new Vector2(372f, 58f), TextAlign.MiddleCenter, PlayHudArt.TextLight, bold: true);
        text.Wrap = true;
        var clip = new AnimationClip("Missile Warning")
            .AddPosition("", 0f, new Vector3(0f, hidden, 0f))
            .AddPosition("", 0.3f, Vector3.Zero)
            .AddPosition("", 3.2f, Vector3.Zero)
            .AddPosition("", 3.6f, new Vector3(0f, hidden, 0f));
        var animator = banner.Entity.AddComponent<Animator>();
        animator.AddClip(clip);
        animator.AddTrigger("", clip.Name);
        banner.Entity.AddComponent<HideAfter>().seconds = 3.7f;
        banner.Entity.SetActive(false);

        var help = world.CreateEntity("Help Manager").AddComponent<HelpManager>();
        help._helpTxt = text;
        help._helpAnimator = animator;
        if (FindChild(hud, "Help Hint") is { } hint)
        {
            hint.SetActive(false);
            help.slidertextDummy = hint;
        }
        var batteries = new List<standingEnemyScript>();
        world.FindComponents(batteries);
        foreach (var battery in batteries) battery.missileLaunched += help.EnemyLaunchedMissile;
        return banner.Entity;
    }

    /// <summary>Highest the gate's banner starts above the water: over the play camera's usual height.</summary>
    public const float BannerBottom = 9.5f;

    /// <summary>Distance under which the banner spanning the opening is not drawn.</summary>
    public const float BannerReach = 18f;

    /// <summary>Distance under which a post is not drawn.</summary>
    public const float PostReach = 6f;

    /// <summary>
    /// The gate: a striped post at each end of the zone, from the sea bed to well above the water,
    /// a float bobbing round each post on the surface, and a banner between the post tops. Nothing
    /// lies across the opening at the depths the submarine drives, and a camera that swings into
    /// the banner or a post sees that piece put away rather than a screen of flat yellow.
    /// </summary>
    private static void BuildGate(World world, Entity zone)
    {
        var box = zone.GetComponent<BoxCollider>();
        var half = box is null ? 20f : box.Size.X * 0.5f;
        var at = zone.Transform.Position;
        var surface = SeaContent.SurfaceHeight;
        var bottom = box is null ? surface - 20f : at.Y - box.Size.Y * 0.5f;
        var top = surface + BannerBottom + 1.6f;
        const float stripe = 3f;
        for (var side = -1; side <= 1; side += 2)
        {
            var x = at.X + side * half;
            var post = world.CreateEntity("Gate Post", zone);
            var n = Math.Max(1, (int)MathF.Ceiling((top - bottom) / stripe));
            for (var i = 0; i < n; i++)
            {
                var y0 = bottom + i * stripe;
                var y1 = MathF.Min(top, y0 + stripe);
                Piece(world, post, "Stripe", new Vector3(x, (y0 + y1) * 0.5f, at.Z), new Vector3(1.2f, y1 - y0, 1.2f),
                    i % 2 == 0 ? s_gateYellow.Value : s_gateDark.Value, PostReach);
            }

            var low = world.CreateEntity("Gate Low", zone);
            low.Transform.Position = new Vector3(x, surface - 0.5f, at.Z);
            var high = world.CreateEntity("Gate High", zone);
            high.Transform.Position = new Vector3(x, surface + 0.7f, at.Z);
            var buoy = world.CreateEntity("Gate Buoy", zone);
            buoy.Transform.Position = low.Transform.Position;
            var model = world.CreateEntity("Model", buoy);
            model.Transform.LocalScale = new Vector3(2.6f, 4f, 2.6f);
            var r = model.AddComponent<MeshRenderer>();
            r.Mesh = Models.BuoyMesh();
            r.Material = Models.VertexColour;
            model.AddComponent<KeepClearOfCamera>().reach = PostReach;
            var bob = buoy.AddComponent<Lerp>();
            bob.pointA = low;
            bob.pointB = high;
            bob.moveSpeed = 0.8f + 0.15f * side;
            bob.moveThisObject = true;
        }
        var banner = world.CreateEntity("Gate Banner", zone);
        var mid = surface + BannerBottom + 0.8f;
        Piece(world, banner, "Board", new Vector3(at.X, mid, at.Z), new Vector3(half * 2f, 1.6f, 0.3f), s_gateDark.Value, BannerReach);
        Piece(world, banner, "Face", new Vector3(at.X, mid, at.Z - 0.2f), new Vector3(half * 2f - 1.6f, 1.0f, 0.12f), s_gateYellow.Value, BannerReach);
        Piece(world, banner, "Back", new Vector3(at.X, mid, at.Z + 0.2f), new Vector3(half * 2f - 1.6f, 1.0f, 0.12f), s_gateYellow.Value, BannerReach);
    }

    private static void Piece(World world, Entity parent, string name, Vector3 position, Vector3 size, Material material, float reach)
    {
        var e = world.CreateEntity(name, parent);
        e.Transform.Position = position;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.Box(size);
        r.Material = material;
        e.AddComponent<KeepClearOfCamera>().reach = reach;
    }

    private static readonly Lazy<Material> s_gateYellow = new(() =>
        new Material("Gate Yellow", new Color(1f, 0.82f, 0.16f)) { Emissive = new Color(0.45f, 0.34f, 0.05f) });

    private static readonly Lazy<Material> s_gateDark = new(() =>
        new Material("Gate Dark", new Color(0.12f, 0.12f, 0.14f)));
}

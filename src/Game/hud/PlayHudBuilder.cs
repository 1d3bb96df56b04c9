/*
 * Assembles the play screen in one pass. Build makes the HUD canvas with its PlayHud, then has a
 * private builder make each group of controls and pop-ups, and last fills a second canvas with the
 * modal panels. Nothing is kept here: each builder writes its elements straight into fields of the
 * GameManger, the PlayHud or the helper components, and Build hands the shared ones to the vessels
 * and returns the rest as Canvases. Creation order is also drawing order within a canvas, so
 * moving a call can put one element over another. Overlays, hints and modals are created inactive
 * and wait for their new owner to show them.
 */
using System.Globalization;
using DeepStrike.Game.Player;
using DeepStrike.Game.State;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Hud;

/// <summary>
/// Builds the play screen: the countdown, the hull bar, the target hint, pause and binocular
/// buttons, the joystick and depth slider, the hit and binocular overlays, the tutorial pop-ups,
/// and on a canvas above them the pause, result, upgrade and 3x-coins panels. It hands the
/// elements to the level controller and to every vessel's motion controller.
/// </summary>
public static class PlayHudBuilder
{
    /// <summary>
    /// Only the panel canvas is given this order; the HUD canvas takes the helper's default. It
    /// must stay above that default, or the HUD's controls would draw over the pause and result
    /// panels.
    /// </summary>
    public const int PanelSortOrder = 10;

    /// <summary>The two canvases: the HUD (weapon controls join it) and the panels above it.</summary>
    /// <summary>The two canvases (the HUD, which the weapon controls join, and the panels above it), the
    /// HUD's frame behaviour, and the banner of the slow-motion moment.</summary>
    public readonly record struct Canvases(Entity Hud, Entity Panels, PlayHud Behaviour, Entity MissileBanner);

    /// <summary>
    /// Wires one level's screen to one controller: the button handlers are bound to this gm
    /// instance, so a replaced controller would need a newly built screen. A negative tutorialDelay
    /// means no tutorial, and level only decides whether the win panel offers the following level
    /// by number.
    /// </summary>
    public static Canvases Build(World world, GameManger gm, IReadOnlyList<SubmarineMovement> subs, Vector3 target, int level, float tutorialDelay)
    {
        var hud = Canvas(world, "Play HUD");
        // Arrows and WASD steer here; the keyboard focus serves the panels above.
        hud.GetComponent<Canvas>()!.Navigation = false;
        var behaviour = hud.AddComponent<PlayHud>();
        behaviour.Controller = gm;
        behaviour.Target = target;
        // PlayHud reads this in its OnStart to schedule the tutorial, so it has to be set before
        // the component starts; a later change has no effect.
        behaviour.TutorialDelay = tutorialDelay;

        // Overlays first, so the controls draw over them.
        var fadeIn = Overlay(world, hud, "Hit Flash", PlayHudArt.Vignette(), new Color(1f, 0.1f, 0.05f, 0.9f));
        // The same cached vignette as the flash. Only the tint differs, mainly in its alpha of 0.4
        // against 0.9.
        var fadeOut = Overlay(world, hud, "Hit Fade", PlayHudArt.Vignette(), new Color(1f, 0.2f, 0.1f, 0.4f));
        var bino = Overlay(world, hud, "Binocular View", PlayHudArt.BinocularMask(), Color.White);
        var backdrop = Overlay(world, hud, "Tutorial Backdrop", null, new Color(0f, 0f, 0f, 0.35f));
        gm.playerBulletHitEffectFadeIn = fadeIn;
        gm.playerBulletHitEffectFadeOut = fadeOut;
        gm.Bino = bino;
        // The zoom bar is a child of the binocular overlay, so it appears and disappears with the
        // view and needs no switching of its own.
        BuildZoomSlider(world, bino);

        BuildHullBar(world, hud, gm, behaviour);
        BuildTimer(world, hud, gm, behaviour);

        // Escape (back) and Start pause; on the pause panel the same keys resume.
        var pause = Button(world, hud, "Pause Button", "II", PlayHudArt.ButtonBlue, TopRight, new Vector2(-20f, -20f), new Vector2(64f, 64f), gm.showPausePage, 30f);
        pause.IsBack = true;
        pause.PadHotkey = PadButton.Start;
        var binoButton = Button(world, hud, "Binocular Button", "", PlayHudArt.ButtonBlue, TopRight, new Vector2(-96f, -20f), new Vector2(64f, 64f), () =>
        {
            // The controller's toggle starts "on" and the submarine's "off": pressed together they
            // alternate cleanly, the first press showing the view.
            gm.BinoCularOnClick();
            // Looked up at each press, not when the screen is built, so the button reaches
            // whichever vessel is current then and still works the controller's side when there is
            // none.
            var sub = SubmarineMovement.instance;
            if (EngineObject.Exists(sub)) sub!.BinoCularOnClick();
        });
        // Two discs 22 wide, centred at -11 and +11, just touch in the middle of the button and
        // read as a pair of lenses. Both use the one cached Disc(32) sprite.
        Picture(world, binoButton.Entity, "Lens L", Center, new Vector2(-11f, 0f), new Vector2(22f, 22f), PlayHudArt.Disc(32), PlayHudArt.TextLight);
        Picture(world, binoButton.Entity, "Lens R", Center, new Vector2(11f, 0f), new Vector2(22f, 22f), PlayHudArt.Disc(32), PlayHudArt.TextLight);

        BuildJoystick(world, hud);
        BuildDepthSlider(world, hud);

        // Tutorial pop-ups and the throttle help.
        // The pop-ups take turns in the same spot, in the open middle of the screen.
        var hintSpot = new Vector2(0f, 120f);
        var sliderText = Hint(world, hud, "Slider Text", Center, hintSpot, "DEPTH: hold the lever on the right up to rise, down to dive (R / F).");
        var joyText = Hint(world, hud, "Joy Text", Center, hintSpot, "MOVE: push the stick up for thrust, sideways to turn (W A S D).");
        var attackText = Hint(world, hud, "Attack Text", Center, hintSpot, "ATTACK: fire with the weapon buttons and sink the enemy ships!");
        var (throttleText, throttleAnim) = BuildThrottlePopUp(world, hud);
        behaviour.TutorialBackdrop = backdrop;

        var missileBanner = Panel(world, hud, "Missile Launched", Top, new Vector2(0f, -150f), new Vector2(520f, 64f), new Color(0.75f, 0.08f, 0.06f, 0.85f));
        Label(world, missileBanner.Entity, "Caption", "MISSILE LAUNCHED!", 32f, Center, Vector2.Zero, new Vector2(500f, 60f), bold: true);
        // Stays hidden until the caller shows it. The entity leaves only through the returned
        // Canvases, as no controller or vessel field receives it.
        missileBanner.Entity.SetActive(false);

        // The vessels all receive the same entities, not copies, so a hint shown or hidden by one
        // is shown or hidden for the others too. A vessel left out of subs gets none of these
        // references.
        for (var i = 0; i < subs.Count; i++)
        {
            var s = subs[i];
            s.Bino = bino;
            s.SliderText = sliderText;
            s.JoyText = joyText;
            s.AttackText = attackText;
            s.BlackFadedImage = backdrop;
            s.ThrottleHelp = throttleText;
            s.ThrottleAnim = throttleAnim;
        }

        var panels = Canvas(world, "Play Panels", PanelSortOrder);
        BuildPausePanel(world, panels, gm);
        BuildWinPanel(world, panels, gm, level);
        BuildFailPanel(world, panels, gm);
        BuildUpgradePanel(world, panels, gm);
        BuildEarn3xPanel(world, panels, gm);
        panels.AddComponent<DeepStrike.Game.Menus.ScreenAutoplay>().Step = DeepStrike.Game.Menus.ScreenAutoplay.ResultStep;

        return new Canvases(hud, panels, behaviour, missileBanner.Entity);
    }

    // --- top bar --------------------------------------------------------------------------------

    private static void BuildHullBar(World world, Entity hud, GameManger gm, PlayHud behaviour)
    {
        var panel = Panel(world, hud, "Hull Panel", TopLeft, new Vector2(20f, -20f), new Vector2(350f, 64f));
        Label(world, panel.Entity, "Hull Label", "HULL", 22f, Left, new Vector2(16f, 0f), new Vector2(72f, 30f), TextAlign.MiddleLeft, PlayHudArt.Accent, bold: true);
        var back = Picture(world, panel.Entity, "Hull Back", Left, new Vector2(86f, 0f), new Vector2(248f, 28f),
            PlayHudArt.RoundedRect(248, 28, 10f), new Color(0f, 0f, 0f, 0.55f));
        // An inset of 3 on each side leaves 242 x 22 of the 248 x 28 trough, which is the size of
        // the sprite given to the bar. Change these sizes together.
        var fill = Fill(world, back.Entity, "Hull Bar", 3f).Entity.AddComponent<Image>();
        fill.Sprite = PlayHudArt.RoundedRect(242, 22, 8f);
        // Only the starting tint, matching a full bar. PlayHud.OnUpdate then works the colour out
        // from FillAmount: green from 0.7 up, red from 0.1 down, and at 0.4 exactly halfway, as
        // (0.4 - 0.1) / 0.6 = 0.5.
        fill.Color = PlayHudArt.HullGood;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 1f;
        fill.RaycastTarget = false;
        // The controller gets the entity and PlayHud the Image on it. Both refer to one bar, so a
        // new FillAmount is recoloured at PlayHud's next update.
        gm.playerHealthBar = fill.Entity;
        behaviour.HullBar = fill;
    }

    private static void BuildTimer(World world, Entity hud, GameManger gm, PlayHud behaviour)
    {
        var panel = Panel(world, hud, "Timer Panel", Top, new Vector2(0f, -16f), new Vector2(320f, 58f));
        gm.timmerText = Label(world, panel.Entity, "Timer Text", GameManger.FormatTimer(0, 0), 30f, Center, Vector2.Zero, new Vector2(310f, 52f), bold: true);
        // The top centre is stacked by hand: the timer panel runs from -16 to -74, this hint from
        // -82 to -124, and the zoom bar begins at -142. A taller panel means moving the ones below
        // it.
        var hint = Panel(world, hud, "Target Hint", Top, new Vector2(0f, -82f), new Vector2(240f, 42f), new Color(0.04f, 0.1f, 0.16f, 0.6f), 14f, 1.5f);
        var arrow = Picture(world, hint.Entity, "Target Arrow", Left, new Vector2(14f, 0f), new Vector2(30f, 30f), PlayHudArt.Arrow(), PlayHudArt.Accent);
        // PlayHud turns this rect about Z. The arrow sprite points up, so no rotation means the
        // target is dead ahead, and a target 90 degrees to the right turns it by -90, clockwise.
        behaviour.TargetArrow = arrow.Rect;
        // The bare word shows only until PlayHud writes its first distance. The longest text it
        // writes is "TARGET  999+ m", which has to fit this width.
        behaviour.TargetDistance = Label(world, hint.Entity, "Target Distance", "TARGET", 20f, Left, new Vector2(54f, 0f), new Vector2(180f, 30f),
            TextAlign.MiddleLeft, PlayHudArt.TextLight, bold: true);
    }

    // --- controls -------------------------------------------------------------------------------

    private static void BuildJoystick(World world, Entity hud)
    {
        var rect = Rect(world, hud, "Joystick", BottomLeft, new Vector2(40f, 40f), new Vector2(220f, 220f));
        var ring = rect.Entity.AddComponent<Image>();
        ring.Sprite = PlayHudArt.Ring(128, 0.12f);
        ring.Color = new Color(0.8f, 0.95f, 1f, 0.55f);
        var stick = rect.Entity.AddComponent<Joystick>();
        stick.DeadZone = 0.08f;
        var handle = Picture(world, rect.Entity, "Handle", Center, Vector2.Zero, new Vector2(96f, 96f), PlayHudArt.Disc(96), new Color(0.85f, 0.95f, 1f, 0.85f));
        // With the pivot in its middle, the handle is positioned by its centre, so the zero offset
        // rests it in the centre of the ring.
        handle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        stick.Handle = handle.Rect;
    }

    /// <summary>The depth lever at the right edge, under the pause button and above the weapon buttons.</summary>
    private static void BuildDepthSlider(World world, Entity hud)
    {
        var rect = Rect(world, hud, "Depth Slider", TopRight, new Vector2(-20f, -126f), new Vector2(64f, 228f));
        var track = rect.Entity.AddComponent<Image>();
        track.Sprite = PlayHudArt.RoundedRect(64, 228, 28f, 2f, 1f);
        track.Color = new Color(0.05f, 0.14f, 0.2f, 0.6f);
        var slider = rect.Entity.AddComponent<DepthSlider>();
        slider.DeadZone = 0.08f;
        Label(world, rect.Entity, "Up", "UP", 16f, Top, new Vector2(0f, -8f), new Vector2(64f, 22f), color: PlayHudArt.TextDim, bold: true);
        Label(world, rect.Entity, "Down", "DIVE", 16f, Bottom, new Vector2(0f, 8f), new Vector2(64f, 22f), color: PlayHudArt.TextDim, bold: true);
        // A child of the HUD, not of the lever, because it sits above the track. It ends at -122,
        // 4 above the lever's top at -126, and both are centred 52 from the right edge (16 + 36
        // and 20 + 32).
        Label(world, hud, "Depth Caption", "DEPTH", 16f, TopRight, new Vector2(-16f, -100f), new Vector2(72f, 22f), color: PlayHudArt.TextDim, bold: true);
        // At 74 the handle is wider than the 64 track, so it sticks out by 5 on each side.
        var handle = Picture(world, rect.Entity, "Handle", Center, Vector2.Zero, new Vector2(74f, 44f), PlayHudArt.RoundedRect(74, 44, 18f, 3f, 1f), PlayHudArt.Accent);
        handle.Rect.Pivot = new Vector2(0.5f, 0.5f);
        slider.Handle = handle.Rect;
    }

    /// <summary>The binocular view's zoom bar under the target hint: left zooms in, right zooms out.</summary>
    private static void BuildZoomSlider(World world, Entity bino)
    {
        // The shift of 30 to the right makes room for the caption, which hangs 66 to the left of
        // the bar, so that the two together look about centred.
        var rect = Rect(world, bino, "Zoom", Top, new Vector2(30f, -142f), new Vector2(300f, 34f));
        var track = rect.Entity.AddComponent<Image>();
        track.Sprite = PlayHudArt.RoundedRect(300, 34, 15f, 2f, 1f);
        track.Color = new Color(0.05f, 0.14f, 0.2f, 0.7f);
        // Made with no size of its own; the slider is given this rect as its FillRect below. The
        // zero pivot keeps its bottom-left corner as the fixed point, so the fill extends to the
        // right.
        var fill = Rect(world, rect.Entity, "Fill", BottomLeft, Vector2.Zero, Vector2.Zero);
        fill.Pivot = Vector2.Zero;
        var fillImage = fill.Entity.AddComponent<Image>();
        fillImage.Color = new Color(PlayHudArt.ButtonBlue.R, PlayHudArt.ButtonBlue.G, PlayHudArt.ButtonBlue.B, 0.6f);
        fillImage.RaycastTarget = false;
        // The 8 of height and the track's 34 add up to 42, the height of the knob's sprite. Adjust
        // all three together.
        var handle = Rect(world, rect.Entity, "Handle", BottomLeft, Vector2.Zero, new Vector2(30f, 8f));
        handle.Pivot = new Vector2(0.5f, 0.5f);
        var knob = handle.Entity.AddComponent<Image>();
        knob.Sprite = PlayHudArt.RoundedRect(30, 42, 12f, 2f, 1f);
        knob.Color = PlayHudArt.Accent;
        // Neither the knob nor the fill takes pointer input, so a press on them lands on the
        // track, whose entity carries the Slider.
        knob.RaycastTarget = false;
        // Added once the track, fill and handle exist, since it needs references to all three.
        var slider = rect.Entity.AddComponent<Slider>();
        slider.Direction = SliderDirection.LeftToRight;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = track;
        Label(world, rect.Entity, "Caption", "ZOOM", 18f, Left, new Vector2(-66f, 0f), new Vector2(60f, 24f), TextAlign.MiddleRight, PlayHudArt.TextLight, bold: true);
        // Placed on the overlay's root, so it is active only while the binocular view is.
        bino.AddComponent<DeepStrike.Game.Menus.SliderView>().slider = slider;
    }

    // --- pop-ups and overlays -----------------------------------------------------------------------

    private static Entity Overlay(World world, Entity parent, string name, Texture? sprite, Color color)
    {
        // The image is stretched over the whole parent. With no sprite it is a flat sheet of the
        // colour, as for the tutorial backdrop; the white vignette takes its red from this tint.
        var image = Fill(world, parent, name).Entity.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        // An overlay covers the full screen, so it must not catch the presses meant for the
        // controls.
        image.RaycastTarget = false;
        image.Entity.SetActive(false);
        return image.Entity;
    }

    /// <summary>
    /// Returns the whole panel rather than its text, because the vessels switch the panel on and
    /// off. It starts hidden and ignores the pointer, so a hint in mid-screen blocks no input.
    /// </summary>
    private static Entity Hint(World world, Entity parent, string name, Vector2 anchor, Vector2 position, string content)
    {
        var panel = Panel(world, parent, name, anchor, position, new Vector2(380f, 96f), new Color(0.05f, 0.2f, 0.28f, 0.92f));
        panel.RaycastTarget = false;
        var text = Label(world, panel.Entity, "Text", content, 21f, Center, Vector2.Zero, new Vector2(350f, 84f), bold: true);
        // The sentences are longer than one line of the 350 wide box, so they have to break.
        text.Wrap = true;
        panel.Entity.SetActive(false);
        return panel.Entity;
    }

    /// <summary>
    /// Unlike the hints, this panel stays active and hides by being moved up out of its place. The
    /// vessels get the Text to fill in and the Animator to run the drop.
    /// </summary>
    private static (Text Text, Animator Animator) BuildThrottlePopUp(World world, Entity hud)
    {
        // Height above the shown position, which is local zero. The start position and both ends
        // of the clip must use the same value, or the panel would jump as the animation begins or
        // stop somewhere else when it ends.
        const float hidden = 320f;
        var panel = Panel(world, hud, "Throttle Help", Top, new Vector2(0f, -140f), new Vector2(380f, 56f), new Color(0.1f, 0.35f, 0.2f, 0.9f));
        panel.RaycastTarget = false;
        panel.Transform.LocalPosition = new Vector3(0f, hidden, 0f);
        var text = Label(world, panel.Entity, "Text", "", 26f, Center, Vector2.Zero, new Vector2(360f, 50f), bold: true);
        // Three seconds in all: down in 0.35, held still for 2.25 (two equal keys, at 0.35 and
        // 2.6), and back up in the last 0.4.
        var clip = new AnimationClip("UPDownPopUp")
            .AddPosition("", 0f, new Vector3(0f, hidden, 0f))
            .AddPosition("", 0.35f, Vector3.Zero)
            .AddPosition("", 2.6f, Vector3.Zero)
            .AddPosition("", 3f, new Vector3(0f, hidden, 0f));
        var animator = panel.Entity.AddComponent<Animator>();
        animator.AddClip(clip);
        // Code that plays the drop through ThrottleAnim must fire exactly this trigger name. The
        // clip's name is read from the clip, so renaming the clip cannot break the link.
        animator.AddTrigger("UPDownPopUpAnimation", clip.Name);
        return (text, animator);
    }

    // --- panels ---------------------------------------------------------------------------------------

    private static Image Modal(World world, Entity canvas, string name, string title, Color titleColour, out Entity root, float height = 420f)
    {
        // The root covers the canvas and is what gets shown or hidden, so callers store it in the
        // controller. The returned box is only the place for the panel's own content.
        root = Fill(world, canvas, name).Entity;
        // Dims the whole screen behind the box. RaycastTarget is left as it is here, while the
        // overlays turn it off.
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0f, 0.02f, 0.05f, 0.55f);
        var box = Panel(world, root, "Box", Center, Vector2.Zero, new Vector2(620f, height), DeepStrike.Game.Menus.ScreenKit.ModalBox, 26f, 3f);
        var band = Picture(world, box.Entity, "Title Band", Top, new Vector2(0f, -14f), new Vector2(580f, 64f), PlayHudArt.RoundedRect(580, 64, 18f), new Color(titleColour.R, titleColour.G, titleColour.B, 0.9f));
        Label(world, band.Entity, "Title", title, 36f, Center, Vector2.Zero, new Vector2(570f, 60f), bold: true);
        // A modal pop-up: while shown only its buttons take input, and it pops open from its centre.
        var popup = root.AddComponent<Popup>();
        // Only the box scales as the pop-up opens; scaling the root would shrink the dimming sheet
        // as well and uncover the screen's edges.
        popup.ScaleTarget = box.Entity;
        // Callers go on adding children and fetching the Popup after this, which works on an
        // inactive root. None of the panel is seen until its owner activates the root.
        root.SetActive(false);
        return box;
    }

    private static void BuildPausePanel(World world, Entity canvas, GameManger gm)
    {
        var box = Modal(world, canvas, "Pause Panel", "PAUSED", PlayHudArt.ButtonBlue, out var root, 360f);
        Label(world, box.Entity, "Hint", "Take a breath. Escape also resumes.", 22f, Center, new Vector2(0f, 52f), new Vector2(560f, 36f), color: PlayHudArt.TextDim);
        // The same settings as the menu's, over the pause panel (without reset progress mid-level).
        var settings = DeepStrike.Game.Menus.SettingsPanel.Build(world, canvas, allowResetProgress: false);
        Button(world, box.Entity, "Settings", "SETTINGS", PlayHudArt.ButtonBlue, Bottom, new Vector2(0f, 128f), new Vector2(240f, 56f), settings.Open, 24f);
        // The row's centres are 190 apart and its buttons 170 wide, leaving gaps of 20. The row
        // ends 110 above the bottom edge, 18 below the settings button.
        Button(world, box.Entity, "Home", "HOME", PlayHudArt.ButtonRed, Bottom, new Vector2(-190f, 40f), new Vector2(170f, 70f), gm.homePage);
        Button(world, box.Entity, "Restart", "RESTART", PlayHudArt.ButtonBlue, Bottom, new Vector2(0f, 40f), new Vector2(170f, 70f), gm.restartLevel);
        var resume = Button(world, box.Entity, "Resume", "RESUME", PlayHudArt.ButtonGreen, Bottom, new Vector2(190f, 40f), new Vector2(170f, 70f), gm.resumeLevel);
        // The HUD's pause button answers to the same keys. While this pop-up is open only its own
        // buttons take input, so one press resumes and does not also pause again.
        resume.IsBack = true;
        resume.PadHotkey = PadButton.Start;
        // The keyboard's first choice is the safe one: back to the game.
        root.GetComponent<Popup>()!.Opened += resume.Focus;
        gm.pausePage = root;
    }

    private static void BuildWinPanel(World world, Entity canvas, GameManger gm, int level)
    {
        var box = Modal(world, canvas, "Level Complete Panel", "LEVEL COMPLETE", PlayHudArt.ButtonGold, out var root, 460f);
        var tally = root.AddComponent<LC_Script>();
        // Four lines, so the last one gets the accent colour and bold type that Lines keeps for
        // index 3.
        tally.lc_Coins = Lines(world, box.Entity, 4);
        Button(world, box.Entity, "Home", "HOME", PlayHudArt.ButtonRed, Bottom, new Vector2(-200f, 36f), new Vector2(170f, 70f), gm.homePage).IsBack = true;
        // After a win the current level already names the next one, so "restart" opens it.
        var next = level + 1;
        // The button is made only if the following scene exists. For level 4 it looks for "Level5"
        // and is captioned "LEVEL 5"; with no such scene the middle of the row stays empty. The
        // invariant culture keeps the digits in the form used by the scene names.
        if (world.Scenes.IsRegistered("Level" + next.ToString(CultureInfo.InvariantCulture)))
            Button(world, box.Entity, "Restart", "LEVEL " + next.ToString(CultureInfo.InvariantCulture), PlayHudArt.ButtonBlue, Bottom,
                new Vector2(0f, 36f), new Vector2(170f, 70f), gm.restartLevel);
        var nextButton = Button(world, box.Entity, "Next", "NEXT", PlayHudArt.ButtonGreen, Bottom, new Vector2(200f, 36f), new Vector2(170f, 70f), gm.startNextLevel);
        root.GetComponent<Popup>()!.Opened += nextButton.Focus;
        tally.TripleButton = Button(world, box.Entity, "Get 3x", "3X COINS", PlayHudArt.ButtonGold, Bottom, new Vector2(0f, 122f), new Vector2(200f, 46f), gm.Get3xCoinsOnClick, 20f);
        gm.levelCompletePage = root;
    }

    private static void BuildFailPanel(World world, Entity canvas, GameManger gm)
    {
        var box = Modal(world, canvas, "Level Failed Panel", "MISSION FAILED", PlayHudArt.ButtonRed, out var root, 420f);
        root.AddComponent<LF_Script>().lf_Coins = Lines(world, box.Entity, 3);
        // Placed under the three tally lines: the last one starts at -196 and ends at -236, 22
        // above this label. A fourth line would run from -242 to -282 and overlap it.
        var reason = Label(world, box.Entity, "Loss Reason", "", 24f, Top, new Vector2(0f, -258f), new Vector2(560f, 40f),
            TextAlign.MiddleCenter, PlayHudArt.Accent, bold: true);
        // The label is created empty, and the component on the same entity is given it to write
        // to.
        reason.Entity.AddComponent<LossReasonText>().text = reason;
        Button(world, box.Entity, "Home", "HOME", PlayHudArt.ButtonRed, Bottom, new Vector2(-110f, 36f), new Vector2(190f, 70f), gm.homePage).IsBack = true;
        var again = Button(world, box.Entity, "Restart", "RESTART", PlayHudArt.ButtonGreen, Bottom, new Vector2(110f, 36f), new Vector2(190f, 70f), gm.restartLevel);
        root.GetComponent<Popup>()!.Opened += again.Focus;
        gm.levelFailedPage = root;
    }

    private static void BuildUpgradePanel(World world, Entity canvas, GameManger gm)
    {
        var box = Modal(world, canvas, "Upgrade Panel", "UPGRADE YOUR SUBMARINE", PlayHudArt.ButtonGold, out var root, 380f);
        var body = Label(world, box.Entity, "Body", "The enemy was too strong this time. A bigger submarine has a tougher hull and hits harder.",
            24f, Center, new Vector2(0f, 30f), new Vector2(540f, 110f), color: PlayHudArt.TextLight);
        body.Wrap = true;
        // The back key counts as NEXT, so leaving the panel that way never chooses the upgrade.
        Button(world, box.Entity, "Next", "NEXT", PlayHudArt.ButtonBlue, Bottom, new Vector2(-120f, 36f), new Vector2(200f, 70f), gm.upgradePopUpNextBtn).IsBack = true;
        Button(world, box.Entity, "Upgrade", "UPGRADE", PlayHudArt.ButtonGreen, Bottom, new Vector2(120f, 36f), new Vector2(200f, 70f), gm.upgradePopUpgradeBtn);
        gm.upgradeTankPopUp = root;
    }

    private static void BuildEarn3xPanel(World world, Entity canvas, GameManger gm)
    {
        var box = Modal(world, canvas, "Earn 3x Panel", "TRIPLE YOUR COINS", PlayHudArt.ButtonGold, out var root, 360f);
        var body = Label(world, box.Entity, "Body", "Visit our other games and this level's coins count three times.",
            24f, Center, new Vector2(0f, 30f), new Vector2(540f, 100f), color: PlayHudArt.TextLight);
        body.Wrap = true;
        Button(world, box.Entity, "Close", "CLOSE", PlayHudArt.ButtonRed, Bottom, new Vector2(-120f, 36f), new Vector2(200f, 70f), gm.Get3xclosebtn).IsBack = true;
        // Runs the coin handler first and then the very handler CLOSE uses, so both buttons leave
        // the panel by the same path.
        Button(world, box.Entity, "Get", "GET 3X", PlayHudArt.ButtonGreen, Bottom, new Vector2(120f, 36f), new Vector2(200f, 70f), () =>
        {
            gm.Get3xCoins();
            gm.Get3xclosebtn();
        });
        gm.Earn3xPopUp = root;
    }

    /// <summary>
    /// Makes the empty text rows of a result panel, top to bottom, and returns them in that order.
    /// The tally component that receives the array fills them by index, so the order and count must
    /// suit it.
    /// </summary>
    private static Text?[] Lines(World world, Entity box, int count)
    {
        var lines = new Text?[count];
        for (var i = 0; i < count; i++)
        {
            // Rows are 46 apart and 40 high: they start at -104, -150, -196 and -242, the first
            // one 26 below the title band's end at -78. Only a fourth row, index 3, is
            // highlighted, so a panel with three rows has none.
            var line = Label(world, box, "Line " + i.ToString(CultureInfo.InvariantCulture), "", 24f, Top, new Vector2(0f, -104f - i * 46f), new Vector2(580f, 40f),
                TextAlign.MiddleCenter, i == 3 ? PlayHudArt.Accent : PlayHudArt.TextLight, bold: i == 3);
            lines[i] = line;
        }
        return lines;
    }
}

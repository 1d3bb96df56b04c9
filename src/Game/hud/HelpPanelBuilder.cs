/*
 * Builds the whole help panel once, in code, and returns it hidden. Build lays a dimmed root over
 * the canvas, puts a box on it, and fills the box with three pages that share the same area. The
 * pages and paging buttons are handed to a ButtonFunction, whose handlers the buttons call, while
 * a Popup on the same root does the closing and stops game time. Each opening raises the popup's
 * Opened event, which returns the panel to its first page.
 */
using DeepStrike.Game.Player;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Hud;

/// <summary>
/// The help panel of the play screen: three pages (moving, weapons, radar and mission) paged with
/// next and previous by mouse, the arrow keys, the pad's shoulder buttons or the focused button.
/// It is a modal pop-up that stops the game while open. Every line names the keys and pad buttons
/// bound when the level is built, beside the on-screen button.
/// </summary>
public static class HelpPanelBuilder
{
    public const string Name = "Help Panel";

    /// <summary>
    /// The title band and the controls column take their widths from this: 820 gives a band 780
    /// wide and a column 520 wide.
    /// </summary>
    private static readonly Vector2 BoxSize = new(820f, 500f);

    /// <summary>
    /// Shared by Page and MarkerKey so the icons stay level with their rows. Rows are 34 high,
    /// which leaves a gap of 2.
    /// </summary>
    private const float RowStep = 36f;

    /// <summary>
    /// Binding names become plain strings here, so a later change of bindings shows only after the
    /// panel is built again.
    /// </summary>
    public static Entity Build(World world, Entity canvas)
    {
        var input = world.Input;
        var root = Fill(world, canvas, Name).Entity;
        var dim = root.AddComponent<Image>();
        dim.Color = new Color(0f, 0.02f, 0.05f, 0.6f);
        var box = Panel(world, root, "Box", Center, Vector2.Zero, BoxSize, new Color(0.04f, 0.1f, 0.16f, 0.95f), 26f, 3f);
        var band = Picture(world, box.Entity, "Title Band", Top, new Vector2(0f, -14f), new Vector2(BoxSize.X - 40f, 58f),
            PlayHudArt.RoundedRect((int)BoxSize.X - 40, 58, 18f), new Color(PlayHudArt.ButtonBlue.R, PlayHudArt.ButtonBlue.G, PlayHudArt.ButtonBlue.B, 0.9f));
        Label(world, band.Entity, "Title", "HOW TO PLAY", 32f, Center, Vector2.Zero, new Vector2(BoxSize.X - 60f, 54f), bold: true);

        var pages = root.AddComponent<ButtonFunction>();
        // The flag sets which end of an axis is named first, to match the words after it: positive
        // first for "up / down", negative first for "left / right".
        pages.LevelGrp1 = Page(world, box.Entity, "Page 1", 1, "MOVING", new[]
        {
            ("Thrust", $"{ControlNames.AxisKeys(input, InputSystem.Vertical, true)}, {ControlNames.AxisPad(input, InputSystem.Vertical)}, on-screen joystick up / down"),
            ("Turn", $"{ControlNames.AxisKeys(input, InputSystem.Horizontal, false)}, {ControlNames.AxisPad(input, InputSystem.Horizontal)}, joystick left / right"),
            ("Rise / dive", $"{ControlNames.AxisKeys(input, InputSystem.VSlider, true)}, {ControlNames.AxisPad(input, InputSystem.VSlider)}, the DEPTH lever"),
            ("Look around", "drag in the middle of the screen"),
            ("Gun sight view", $"{ControlNames.Of(input, WeaponInput.SightButton)}, or the sight in the corner"),
            ("Binoculars", "the binocular button at the top right"),
        });
        // The shell count and the times in these rows are typed text, not read from the weapons,
        // so they must be kept in step by hand.
        pages.LevelGrp2 = Page(world, box.Entity, "Page 2", 2, "WEAPONS", new[]
        {
            ("Main gun", $"{ControlNames.Of(input, WeaponInput.FireButton)}, FIRE  (15 shells, 3 s reload)"),
            ("Machine gun (hold)", $"{ControlNames.Of(input, WeaponInput.SmallGunButton)}, GUN"),
            ("Turn the gun (hold)", $"{ControlNames.Pair(input, WeaponInput.GunLeftButton, WeaponInput.GunRightButton)}, < GUN / GUN >"),
            ("Missile", $"{ControlNames.Of(input, WeaponInput.MissileButton)}, MSL  (on the ship in your sights)"),
            ("Air strike", $"{ControlNames.Of(input, WeaponInput.AirStrikeButton)}, AIR  (every 30 s)"),
            ("Aim", "turn until the sight locks on a ship: its name shows"),
        });
        // The leading spaces in three of the actions leave room for the marker icons drawn over
        // the start of those rows.
        var radar = Page(world, box.Entity, "Page 3", 3, "RADAR AND MISSION", new[]
        {
            ("Radar", "heading up; the ring is 100 m, rim markers are further out"),
            ("        Ship", "red arrow: sink them all"),
            ("        Battery", "orange diamond: shore guns that fire missiles"),
            ("        Target", "green ring: the beacon to reach"),
            ("Chart", "north up, enemy ships within 200 m"),
            ("Mission", "reach the green beacon before the clock runs out"),
            ("Pause / help", $"Esc or pad Start, the II button  /  {ControlNames.Of(input, WeaponInput.HelpButton)}"),
        });
        pages.LevelGrp3 = radar;
        // The marker shapes beside their lines.
        MarkerKey(world, radar, 1, RadarArt.ShipShape(), RadarArt.ShipMarker);
        // The number is the row's zero-based place in the list above, so adding or moving a radar
        // row means changing these too.
        MarkerKey(world, radar, 2, RadarArt.BatteryShape(), RadarArt.BatteryMarker);
        MarkerKey(world, radar, 3, RadarArt.TargetShape(), RadarArt.TargetMarker);

        var popup = root.AddComponent<Popup>();
        popup.ScaleTarget = box.Entity;
        popup.TimeScaleWhileOpen = 0f;

        // Both buttons of a pair take the same place and hotkeys but call different handlers, so
        // two showing together would overlap.
        pages.Nextbtn = PageButton(world, box.Entity, "Next", "NEXT  >", true, pages.NextButtonClick);
        pages.Nextbtn2 = PageButton(world, box.Entity, "Next 2", "NEXT  >", true, pages.Next2ButtonClick);
        pages.PreBtn = PageButton(world, box.Entity, "Previous", "<  BACK", false, pages.PreviousButtonClick);
        pages.PreBtn2 = PageButton(world, box.Entity, "Previous 2", "<  BACK", false, pages.PreBtn2Click);
        var close = Button(world, box.Entity, "Close", "CLOSE", PlayHudArt.ButtonRed, Bottom, new Vector2(0f, 26f), new Vector2(180f, 60f), popup.Close, 24f);
        close.IsBack = true;
        // These names repeat the hotkeys fixed in PageButton; change both together.
        Label(world, box.Entity, "Paging Hint", $"{ControlNames.Key(Key.Left)} / {ControlNames.Key(Key.Right)} or pad LB / RB turn the pages",
            15f, Bottom, new Vector2(0f, 92f), new Vector2(560f, 20f), TextAlign.MiddleCenter, PlayHudArt.TextDim);

        // A panel closed on page three reopens on page one. Next takes the focus only when focus
        // is already being shown.
        popup.Opened += () =>
        {
            pages.ShowFirstPage();
            if (world.Ui.FocusVisible) pages.Nextbtn?.GetComponent<Button>()?.Focus();
        };
        // Comes after the pages and buttons are assigned, since ButtonFunction works on those
        // fields.
        pages.ShowFirstPage();
        root.SetActive(false);
        return root;
    }

    private static Entity Page(World world, Entity box, string name, int number, string heading, (string Action, string Controls)[] rows)
    {
        var page = Fill(world, box, name).Entity;
        Label(world, page, "Heading", heading, 24f, Top, new Vector2(0f, -84f), new Vector2(700f, 32f), TextAlign.MiddleCenter, PlayHudArt.Accent, bold: true);
        Label(world, page, "Page Number", number + " / 3", 16f, TopRight, new Vector2(-34f, -88f), new Vector2(60f, 24f), TextAlign.MiddleRight, PlayHudArt.TextDim, bold: true);
        for (var i = 0; i < rows.Length; i++)
        {
            // Offsets run downward from the top of the box: row 0 is at -124 and row 6 at -340.
            var y = -124f - i * RowStep;
            Label(world, page, "Action " + i, rows[i].Action, 19f, TopLeft, new Vector2(40f, y), new Vector2(230f, 34f), TextAlign.MiddleLeft, PlayHudArt.TextLight, bold: true);
            var controls = Label(world, page, "Controls " + i, rows[i].Controls, 18f, TopLeft, new Vector2(270f, y), new Vector2(BoxSize.X - 300f, 34f), TextAlign.MiddleLeft, PlayHudArt.TextDim);
            controls.Wrap = true;
        }
        return page;
    }

    private static void MarkerKey(World world, Entity page, int row, Texture shape, Color colour)
    {
        // The extra 9 centres a 16-high icon in a 34-high row. Row 1 starts at -160, so its icon
        // spans -169 to -185, which holds only with the top-left pivot set below.
        var icon = Picture(world, page, "Key " + row, TopLeft, new Vector2(44f, -124f - row * RowStep - 9f), new Vector2(16f, 16f), shape, colour);
        icon.Rect.Pivot = new Vector2(0f, 1f);
    }

    private static Entity PageButton(World world, Entity box, string name, string caption, bool next, Action click)
    {
        // The horizontal offset changes sign with the corner, so both buttons sit 30 in from their
        // own side.
        var b = Button(world, box, name, caption, PlayHudArt.ButtonBlue, next ? BottomRight : BottomLeft,
            new Vector2(next ? -30f : 30f, 26f), new Vector2(170f, 60f), click, 22f);
        b.Hotkey = next ? Key.Right : Key.Left;
        b.PadHotkey = next ? PadButton.RightShoulder : PadButton.LeftShoulder;
        return b.Entity;
    }
}

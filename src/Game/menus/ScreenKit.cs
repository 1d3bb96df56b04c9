using DeepStrike.Game.Hud;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Menus;

/// <summary>
/// The pieces every menu screen is built from, in the play screen's look: a camera and a canvas,
/// the deep-water backdrop, a title plate, the coin badge and the plain buttons.
/// </summary>
public static class ScreenKit
{
    public static readonly Color Deep = new(0.02f, 0.08f, 0.14f);
    public static readonly Color Shallow = new(0.05f, 0.22f, 0.32f);
    public static readonly Color LockedPlate = new(0.22f, 0.28f, 0.34f);

    /// <summary>The box of every pop-up: solid, so a card or a text under it never reads through.</summary>
    public static readonly Color ModalBox = new(0.05f, 0.12f, 0.19f);

    /// <summary>A camera clearing to deep water, a canvas, and a backdrop fading from the surface light down.</summary>
    public static Entity Screen(World world, string name, bool withCamera = true)
    {
        if (withCamera)
        {
            var camera = world.CreateEntity("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.AddComponent<Camera>().ClearColor = Deep;
        }
        var canvas = Canvas(world, name + " Canvas");
        var backdrop = Fill(world, canvas, "Backdrop").Entity.AddComponent<Image>();
        backdrop.Sprite = Gradient();
        backdrop.Color = Color.White;
        backdrop.RaycastTarget = false;
        return canvas;
    }

    /// <summary>The screen's title on a plate at the top.</summary>
    public static void Title(World world, Entity canvas, string title, string? subtitle = null)
    {
        // Narrow enough to keep clear of the coin badge in a 4:3 window.
        var plate = Panel(world, canvas, "Title Plate", Top, new Vector2(0f, -24f), new Vector2(520f, subtitle is null ? 84f : 112f));
        plate.RaycastTarget = false;
        Label(world, plate.Entity, "Title", title, 46f, Top, new Vector2(0f, -10f), new Vector2(500f, 60f), bold: true, color: PlayHudArt.Accent);
        if (subtitle is not null)
            Label(world, plate.Entity, "Subtitle", subtitle, 22f, Bottom, new Vector2(0f, 10f), new Vector2(500f, 32f), color: PlayHudArt.TextDim);
    }

    /// <summary>The coin balance at the top right; returns its value text.</summary>
    public static Text CoinBadge(World world, Entity canvas) => CoinBadge(world, canvas, TopRight, new Vector2(-24f, -24f), out _);

    /// <summary>The coin badge at <paramref name="anchor"/> of its parent; returns its value text, and the badge in <paramref name="badge"/>.</summary>
    public static Text CoinBadge(World world, Entity parent, Vector2 anchor, Vector2 position, out Entity badge)
    {
        var panel = Panel(world, parent, "Coins", anchor, position, new Vector2(250f, 64f));
        panel.RaycastTarget = false;
        badge = panel.Entity;
        Picture(world, badge, "Coin", Left, new Vector2(14f, 0f), new Vector2(38f, 38f), PlayHudArt.Disc(48), PlayHudArt.Accent);
        Label(world, badge, "Coin Mark", "$", 24f, Left, new Vector2(14f, 0f), new Vector2(38f, 38f), color: new Color(0.45f, 0.3f, 0.02f), bold: true);
        return Label(world, badge, "CoinsValue", "0", 32f, Right, new Vector2(-18f, 0f), new Vector2(170f, 48f), TextAlign.MiddleRight, PlayHudArt.TextLight, bold: true);
    }

    /// <summary>A button that Escape and pad B press too: the way back of the screen.</summary>
    public static Button BackButton(World world, Entity canvas, Action onClick, string caption = "BACK")
    {
        var back = Button(world, canvas, "Back", caption, PlayHudArt.ButtonRed, BottomLeft, new Vector2(32f, 32f), new Vector2(190f, 66f), onClick, 28f);
        back.IsBack = true;
        return back;
    }

    /// <summary>
    /// A modal pop-up root (a dimmer over everything) with a box and a title band, inactive; the
    /// caller fills the box. The box pops open from its centre.
    /// </summary>
    public static Popup Modal(World world, Entity parent, string name, string title, Color titleColour, Vector2 size, out Entity box)
    {
        var root = Fill(world, parent, name).Entity;
        root.AddComponent<Image>().Color = new Color(0f, 0.02f, 0.05f, 0.6f);
        var panel = Panel(world, root, "Box", Center, Vector2.Zero, size, ModalBox, 26f, 3f);
        box = panel.Entity;
        var band = Picture(world, box, "Title Band", Top, new Vector2(0f, -14f), new Vector2(size.X - 40f, 60f),
            PlayHudArt.RoundedRect((int)size.X - 40, 60, 18f), new Color(titleColour.R, titleColour.G, titleColour.B, 0.9f));
        Label(world, band.Entity, "Title", title, 34f, Center, Vector2.Zero, new Vector2(size.X - 60f, 56f), bold: true);
        var popup = root.AddComponent<Popup>();
        popup.ScaleTarget = box;
        root.SetActive(false);
        return popup;
    }

    /// <summary>A yes/no question in a modal pop-up; no (and Escape) closes it.</summary>
    public static Popup Confirm(World world, Entity parent, string name, string title, string body, string yes, Color yesColour, Action onYes,
        string no = "CANCEL", Action? onNo = null)
    {
        var popup = Modal(world, parent, name, title, yesColour, new Vector2(600f, 330f), out var box);
        var text = Label(world, box, "Body", body, 24f, Center, new Vector2(0f, 20f), new Vector2(540f, 120f));
        text.Wrap = true;
        var cancel = Button(world, box, "No", no, PlayHudArt.ButtonBlue, Bottom, new Vector2(-130f, 32f), new Vector2(220f, 66f), onNo ?? popup.Close, 26f);
        cancel.IsBack = true;
        Button(world, box, "Yes", yes, yesColour, Bottom, new Vector2(130f, 32f), new Vector2(220f, 66f), onYes, 26f);
        popup.Opened += cancel.Focus;
        return popup;
    }

    /// <summary>Sets a coin text to a balance, in plain digits.</summary>
    public static void ShowCoins(Text? text, int coins)
    {
        if (text is not null) text.Content = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A white padlock, to be tinted: a shackle over a body with a keyhole.</summary>
    public static Texture Padlock() => s_padlock.Value;

    private static readonly Lazy<Texture> s_padlock = new(() =>
    {
        const int w = 52, h = 60;
        var t = new Texture("Padlock", w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Rows run top first: the shackle is at the top.
            var px = x + 0.5f;
            var py = y + 0.5f;
            var body = py > 26f && py < 58f && px > 4f && px < 48f;
            var dx = px - 26f;
            var dy = py - 26f;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var shackle = py <= 28f && r > 11f && r < 17f;
            var hole = MathF.Sqrt(dx * dx + (py - 38f) * (py - 38f)) < 4.5f || (MathF.Abs(dx) < 2f && py > 38f && py < 50f);
            t.Pixels[y * w + x] = (body && !hole) || shackle ? Color.White : Color.Clear;
        }
        return t;
    });

    /// <summary>A tall strip from sunlit shallows at the top to the dark deep at the bottom.</summary>
    public static Texture Gradient() => s_gradient.Value;

    private static readonly Lazy<Texture> s_gradient = new(() =>
    {
        const int h = 128;
        var t = new Texture("Deep Water", 2, h);
        for (var y = 0; y < h; y++)
        {
            // Rows run top first.
            var k = y / (float)(h - 1);
            var c = Color.Lerp(Shallow, Deep, MathF.Pow(k, 0.8f));
            t.Pixels[y * 2] = c;
            t.Pixels[y * 2 + 1] = c;
        }
        return t;
    });
}

/*
 * Opens a scene, with a pop-up if one is named, lays it out at a window size and looks for faults
 * in the resulting rectangles. Open brings the world to a settled state, Content picks the texts
 * and controls to judge, and Problems compares them with the window and with each other. Faults
 * from the different sizes are gathered and reported together, so one run shows more than the
 * first. A second test checks that the box of an open pop-up is opaque.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Layout;

/// <summary>
/// Every screen at every window size from 800x600 to 3840x2160 and at 4:3, 16:10, 16:9 and 21:9:
/// no two things a player reads or presses overlap, none leaves the window, and no one-line text
/// is wider than its place.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class ScreenLayoutTests
{
    /// <summary>
    /// HudOverVesselTests loops over this array too, so a size added here is tested there as well.
    /// </summary>
    public static readonly (int W, int H)[] Sizes =
    {
        (800, 600), (1024, 768), (1600, 1200),        // 4:3
        (1280, 800), (1680, 1050), (2560, 1600),      // 16:10
        (1280, 720), (1920, 1080), (3840, 2160),      // 16:9
        (2560, 1080), (3440, 1440),                   // 21:9
    };

    /// <summary>
    /// The second value names what to open, and an empty string opens nothing. For a numbered level
    /// it must have a case in Open's switch; for the other scenes it is the name of the pop-up's
    /// entity.
    /// </summary>
    public static TheoryData<string, string> Screens => new()
    {
        { "Menu", "" },
        { "Menu", "Settings" },
        { "Menu", "Key Bindings" },
        { "Menu", "Quit Confirm" },
        { "TrainSelection", "" },
        { "LevelSelection", "" },
        { "Loading", "" },
        { "Level1", "" },        // with the tutorial's cards
        { "Level2", "" },
        { "Level2", "Binocular" },
        { "Level1", "Pause Panel" },
        { "Level2", "Pause Settings" },
        { "Level1", "Level Complete Panel" },
        { "Level1", "Level Failed Panel" },
        { "Level4", "Upgrade Panel" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_overlaps_at_any_window_size(string scene, string popup)
    {
        var problems = new List<string>();
        foreach (var (w, h) in Sizes)
        {
            var world = Open(scene, popup);
            world.Render.ScreenWidth = w;
            world.Render.ScreenHeight = h;
            // The size is changed after Open has run its frames and no further frame follows, so
            // the layout has to be redone by hand before rectangles are read.
            world.Ui.Layout();
            foreach (var p in Problems(world, popup)) problems.Add($"{w}x{h}: {p}");
            world.Dispose();
        }
        // Repeated messages are dropped and the list is cut at 40 to keep the failure readable.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Distinct().Take(40)));
    }

    /// <summary>
    /// The third value is the name of the pop-up's entity. It differs from the second for Pause
    /// Settings, which opens an entity called Settings.
    /// </summary>
    [Theory]
    [InlineData("Menu", "Settings", "Settings")]
    [InlineData("Menu", "Quit Confirm", "Quit Confirm")]
    [InlineData("Level1", "Pause Panel", "Pause Panel")]
    [InlineData("Level2", "Pause Settings", "Settings")]
    [InlineData("Level1", "Level Complete Panel", "Level Complete Panel")]
    [InlineData("Level1", "Level Failed Panel", "Level Failed Panel")]
    [InlineData("Level4", "Upgrade Panel", "Upgrade Panel")]
    public void A_pop_up_box_hides_what_is_under_it(string scene, string popup, string root)
    {
        // Level1's tutorial cards sit behind the result panels: a see-through box let their text read between its lines.
        using var world = Open(scene, popup);
        var open = FindPopup(world, root)!;
        Assert.True(open.Entity.ActiveInHierarchy, root + " is open");
        var box = open.ScaleTarget!.GetComponent<Image>()!;
        var sprite = box.Sprite!;
        // Pixels are stored row by row, so the middle one is at half the height times the width,
        // plus half the width.
        var middle = sprite.Pixels[(sprite.Height / 2) * sprite.Width + sprite.Width / 2];
        // What shows is the tint's alpha times the sprite's, so both must be opaque: a tint of 0.9
        // over a solid sprite gives 0.9 and fails.
        Assert.Equal(1f, box.Color.A * middle.A, 3);
    }

    private static World Open(string scene, string popup)
    {
        var world = LevelKit.NewWorld();
        // LevelSelection begins with the same word but carries no number, so without the exclusion
        // int.Parse would throw on "Selection".
        if (scene.StartsWith("Level", StringComparison.Ordinal) && scene != "LevelSelection")
        {
            LevelKit.LoadLevel(world, int.Parse(scene[5..], System.Globalization.CultureInfo.InvariantCulture));
            var gm = GameManger.instance!;
            // The tutorial's cards are shown one at a time over the open middle; the screen is judged without them.
            switch (popup)
            {
                case "Pause Panel": gm.showPausePage(); break;
                case "Pause Settings":
                    // These settings are reached as a player would reach them: the pause page
                    // opens first and gets a second to run before its button is clicked.
                    gm.showPausePage();
                    LevelKit.Advance(world, 1f);
                    LevelKit.FindButton(world, "Play Panels/Pause Panel/Box/Settings").SimulateClick();
                    break;
                case "Binocular": gm.BinoCularOnClick(); gm.BinoCularOnClick(); break;
                case "Level Complete Panel": gm.showLevelWinPopUp(); break;
                // Both names make the same call. The rows pair the first with level 1 and the
                // second with level 4, and which box appears is not decided here.
                case "Level Failed Panel":
                case "Upgrade Panel": gm.showLevelFailPopUp(); break;
            }
            LevelKit.Advance(world, 6f);
            return world;
        }
        world.Scenes.Load(scene);
        world.Step(0f);
        LevelKit.Advance(world, 6f);
        if (popup.Length > 0)
        {
            var p = FindPopup(world, popup) ?? throw new InvalidOperationException("no pop-up " + popup);
            p.Open();
            LevelKit.Advance(world, 2.5f);
        }
        return world;
    }

    /// <summary>
    /// Inactive entities are searched as well, because a pop-up may be closed when it is looked up.
    /// The result is null when no pop-up has the name, and Open turns that into an exception.
    /// </summary>
    private static Popup? FindPopup(World world, string name)
    {
        var all = new List<Popup>();
        world.FindComponents(all, includeInactive: true);
        return all.FirstOrDefault(p => p.Entity.Name == name);
    }

    /// <summary>What a player reads or presses, on the layer that is on top.</summary>
    private static List<(string Name, RectF Rect, Entity Entity)> Content(World world, string popup)
    {
        // While a modal is open, things outside it are left out, since the player cannot be
        // expected to read or press what it covers. With no modal everything active is considered.
        var top = world.Ui.TopModal;
        var list = new List<(string, RectF, Entity)>();
        foreach (var item in world.Ui.Items)
        {
            var e = item.Rect.Entity;
            if (!e.ActiveInHierarchy) continue;
            if (top is not null && !e.Transform.IsChildOf(top.Transform)) continue;
            var rect = item.Rect.GetScreenRect();
            if (rect.Width < 1f || rect.Height < 1f) continue;
            switch (item.Graphic)
            {
                // Text is listed by the area of its letters and the continue skips the control
                // check below. An empty, disabled or nearly transparent text fails the condition
                // and can still be listed there as a control.
                case Text t when t.Content.Length > 0 && t.IsActiveAndEnabled && t.Color.A > 0.05f:
                    list.Add((Path(e) + " \"" + t.Content + "\"", Inked(t, rect, item.Canvas.ScaleFactor), e));
                    continue;
            }
            // A swipe area lets the game see the pointer through it: it is the open screen, not a control.
            if (item.Selectable is { IsActiveAndEnabled: true, ClaimsPointer: true }) list.Add((Path(e), rect, e));
        }
        return list;
    }

    /// <summary>The part of a text's rectangle its letters cover (a generous estimate of the font's widths).</summary>
    private static RectF Inked(Text t, RectF rect, float scale)
    {
        // The lines of a wrapped text depend on its width, so its whole rectangle is taken.
        if (t.Wrap) return rect;
        var longest = t.Content.Split('\n').Max(l => l.Length);
        // Ten letters at size 20, not bold, with a canvas scale of 1.5 come to 10 * 20 * 0.56 *
        // 1.5 = 168 pixels, or the rectangle's width if that is smaller.
        var width = MathF.Min(rect.Width, longest * t.FontSize * (t.Bold ? 0.62f : 0.56f) * scale);
        var height = MathF.Min(rect.Height, t.FontSize * 1.15f * scale * t.Content.Split('\n').Length);
        var x = t.Alignment switch
        {
            TextAlign.MiddleLeft or TextAlign.UpperLeft or TextAlign.LowerLeft => rect.X,
            TextAlign.MiddleRight or TextAlign.UpperRight or TextAlign.LowerRight => rect.X + rect.Width - width,
            _ => rect.X + (rect.Width - width) * 0.5f,
        };
        return new RectF(x, rect.Y + (rect.Height - height) * 0.5f, width, height);
    }

    /// <summary>
    /// An iterator that reads the world as it is enumerated, so the caller must finish the loop
    /// before disposing the world.
    /// </summary>
    private static IEnumerable<string> Problems(World world, string popup)
    {
        var screen = new RectF(0f, 0f, world.Render.ScreenWidth, world.Render.ScreenHeight);
        var content = Content(world, popup);
        foreach (var (name, r, e) in content)
        {
            if (r.X < screen.X - 0.5f || r.Y < screen.Y - 0.5f || r.X + r.Width > screen.Width + 0.5f || r.Y + r.Height > screen.Height + 0.5f)
                yield return "off screen: " + name;
            if (e.GetComponent<Text>() is { Wrap: false } t && t.Content.Length > 0)
            {
                // Measured in the canvas's own units, without the scale, to match Rect.Size. The
                // letter widths are smaller than in Inked and 2% is allowed on top, so borderline
                // texts pass: 20 letters at size 24 need 240, which fits a place 236 wide but not
                // one of 235.
                var need = t.Content.Split('\n').Max(l => l.Length) * t.FontSize * (t.Bold ? 0.55f : 0.5f);
                if (need > t.Rect.Size.X * 1.02f) yield return "text wider than its place: " + name;
            }
        }
        // Starting j after i compares a pair once and never an item with itself.
        for (var i = 0; i < content.Count; i++)
        for (var j = i + 1; j < content.Count; j++)
        {
            var (an, a, ae) = content[i];
            var (bn, b, be) = content[j];
            // A caption on its own button or panel is inside it by design.
            if (ae.Transform.IsChildOf(be.Transform) || be.Transform.IsChildOf(ae.Transform)) continue;
            // The width and height of the shared area, negative when the two are apart on that
            // axis. Both must exceed one pixel, so neighbours that merely touch are not reported.
            var w = MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X);
            var h = MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y);
            if (w > 1f && h > 1f) yield return "overlap: " + an + " / " + bn;
        }
    }

    /// <summary>
    /// Names are collected from the entity up to its root and then reversed, so the path reads from
    /// the root down and tells apart entities that share a name under different parents.
    /// </summary>
    private static string Path(Entity e)
    {
        var parts = new List<string>();
        for (var t = e.Transform; t is not null; t = t.Parent) parts.Add(t.Entity.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}

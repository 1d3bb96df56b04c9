/*
 * Guards the kept layout against going stale. A tree is built and settled, one thing is changed,
 * and AssertConsistent compares every listed item with a fresh walk from its rectangle up to the
 * canvas. Other tests check that small changes do not raise LayoutCount, and that an element
 * turned many times matches one newly made with the same turn. All of them depend on WalkToScreen
 * working its answer out independently, since it is the measure for the kept values.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.UI;

/// <summary>
/// The layout is kept from frame to frame and only what changed is placed again. Whatever changes,
/// every element must stand where its own rectangle, walked up to its canvas, says it stands, and
/// exactly the shown elements must be listed.
/// </summary>
public sealed class LayoutUpkeepTests
{
    /// <summary>
    /// Each text is both the name of the test case and the key of the switch below, so the two must
    /// match to the letter. The switch has no default, and a new entry needs its own case there.
    /// </summary>
    public static TheoryData<string> Changes() => new()
    {
        "an element's transform moves",
        "a parent's transform turns and scales",
        "a stretched parent is resized",
        "a leaf's anchors change",
        "a panel is hidden",
        "a hidden panel is shown",
        "an element moves to another parent",
        "an element is added",
        "an element is destroyed",
        "the canvas scales otherwise",
        "the window is resized",
        "a second canvas goes on top",
        "moved twice in a frame, parent and child",
    };

    /// <summary>
    /// The tree is four rectangles deep, panel, fill, dial and needle, with a group without a
    /// rectangle between the first two. A change near the top therefore has to reach the needle
    /// through every level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_element_stands_where_its_rectangle_says_after(string change)
    {
        using var ui = new UiFixture(1280, 720);
        var panel = ui.Element("panel", new Vector2(0.5f, 0.5f), new Vector2(-200, 0), new Vector2(300, 200));
        var group = ui.World.CreateEntity("group", panel.Entity); // no rectangle of its own
        var fill = ui.World.CreateEntity("fill", group).AddComponent<UiRect>().Stretch(10f);
        var dial = ui.Element("dial", new Vector2(1, 1), new Vector2(-20, -20), new Vector2(40, 40), fill.Entity);
        var needle = ui.Element("needle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 30), dial.Entity);
        var side = ui.Element("side", new Vector2(0, 0), new Vector2(60, 60), new Vector2(100, 80));
        var hidden = ui.Element("hidden", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(50, 50));
        hidden.Entity.SetActive(false);
        // The layout has to be settled before the change, or the first full placement would hide a
        // missed update.
        ui.Step(2);
        AssertConsistent(ui.World);

        switch (change)
        {
            case "an element's transform moves": dial.Transform.LocalPosition = new Vector3(-35, 12, 0); break;
            case "a parent's transform turns and scales":
                panel.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
                panel.Transform.LocalScale = new Vector3(1.5f, 0.75f, 1f);
                break;
            case "a stretched parent is resized": panel.SizeDelta = new Vector2(500, 120); break;
            case "a leaf's anchors change": needle.AnchorMin = needle.AnchorMax = new Vector2(0, 1); break;
            case "a panel is hidden": panel.Entity.SetActive(false); break;
            case "a hidden panel is shown": hidden.Entity.SetActive(true); break;
            // Without keepWorld the local values stay as they are, so the dial must be placed
            // afresh from the anchors in its new parent.
            case "an element moves to another parent": dial.Transform.SetParent(side.Transform, keepWorld: false); break;
            case "an element is added": ui.Element("new", new Vector2(0, 1), new Vector2(5, -5), new Vector2(10, 10), needle.Entity); break;
            case "an element is destroyed": ui.World.Destroy(fill.Entity); break;
            // With the match at 1 only the height counts, so the scale goes from 1 to 720 / 480 =
            // 1.5 and everything on the canvas moves.
            case "the canvas scales otherwise": ui.Canvas.MatchWidthOrHeight = 1f; ui.Canvas.ReferenceHeight = 480f; break;
            case "the window is resized": ui.World.Render.ScreenWidth = 800; ui.World.Render.ScreenHeight = 600; break;
            case "a second canvas goes on top":
                var top = ui.World.CreateEntity("top");
                top.AddComponent<Canvas>().SortOrder = 5;
                ui.Element("over", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 80), top);
                break;
            // The child is touched before and after its ancestor, so the update must neither place
            // the needle from the panel's old place nor lose its second change.
            case "moved twice in a frame, parent and child":
                needle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.1f);
                panel.AnchoredPosition = new Vector2(150, -40);
                needle.SizeDelta = new Vector2(8, 20);
                break;
        }
        ui.Step();
        AssertConsistent(ui.World);
        // Still right once the change has settled, with nothing further moving.
        ui.Step();
        AssertConsistent(ui.World);
    }

    /// <summary>
    /// LayoutCount is taken after the first frame and must be the same after 30 frames in which the
    /// needle turns and the dial widens. Such changes have to be placed on their own, without
    /// counting as another layout. AssertConsistent calls Layout as well, so those extra calls must
    /// not raise the count either.
    /// </summary>
    [Fact]
    public void A_still_screen_is_laid_out_once_and_a_moving_needle_does_not_lay_out_the_rest_again()
    {
        using var ui = new UiFixture();
        var dial = ui.Element("dial", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100));
        var needle = ui.Element("needle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 40), dial.Entity);
        ui.Step();
        var layouts = ui.World.Input.Ui.LayoutCount;
        for (var i = 0; i < 30; i++)
        {
            needle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * 0.1f);
            dial.SizeDelta = new Vector2(100 + i, 100);
            // Read straight after the change, before any layout of the frame: the new place and size.
            needle.WalkToScreen(out var walked, out var walkedSize);
            LayoutTests.AssertRect(UiRect.Bounds(walked, walkedSize, needle.Pivot), needle.GetScreenRect());
            // The dial's anchors meet in one point, so its size is just its size delta and must be
            // right before any frame has run.
            Assert.Equal(new Vector2(100 + i, 100), dial.Size);
            // Shells, ships and smoke shown and hidden outside every canvas leave the layout be.
            var shell = ui.World.CreateEntity("shell");
            shell.SetActive(false);
            ui.Step();
            AssertConsistent(ui.World);
        }
        Assert.Equal(layouts, ui.World.Input.Ui.LayoutCount);
    }

    /// <summary>
    /// Updating a turn in place must not pile up errors or leave parts of the old turn behind. The
    /// twin has the same parent, anchors, offset and size but is placed only once, so it shows what
    /// the needle should be. At a quarter turn, for example, the 4 by 40 needle has bounds of 40 by
    /// 4.
    /// </summary>
    [Fact]
    public void A_turned_element_turned_again_stands_as_one_made_with_its_new_turn()
    {
        using var ui = new UiFixture();
        var dial = ui.Element("dial", new Vector2(0.5f, 0.5f), new Vector2(60, -30), new Vector2(100, 100));
        var needle = ui.Element("needle", new Vector2(0.5f, 0.5f), new Vector2(5, 8), new Vector2(4, 40), dial.Entity);
        // Turns that go, come back, pass through none at all and land on a half turn.
        float[] turns = [0.4f, 1.1f, 0f, 0.4f, MathF.PI, -MathF.PI / 2f, 0.4f];
        for (var i = 0; i < turns.Length; i++)
        {
            // No turn uses the exact identity, so the sequence also passes from a turned element
            // to a wholly unturned one and back.
            var rotation = turns[i] == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turns[i]);
            needle.Transform.LocalRotation = rotation;
            var twin = ui.Element($"twin {i}", new Vector2(0.5f, 0.5f), new Vector2(5, 8), new Vector2(4, 40), dial.Entity);
            twin.Transform.LocalRotation = rotation;
            ui.Step();
            LayoutTests.AssertRect(twin.GetScreenRect(), needle.GetScreenRect());
            // The twin goes before the next turn, so each pass compares the needle with a newly
            // placed element.
            ui.World.Destroy(twin.Entity);
        }
    }

    /// <summary>
    /// Checks both directions: each listed item is alive, active, listed once and in its right
    /// place, and each shown rectangle on an enabled canvas is listed. Either half alone would miss
    /// stale entries or forgotten elements.
    /// </summary>
    private static void AssertConsistent(World world)
    {
        var ui = world.Input.Ui;
        ui.Layout();
        var listed = new HashSet<UiRect>();
        foreach (var item in ui.Items)
        {
            Assert.True(listed.Add(item.Rect), $"{item.Rect.Name} listed twice");
            Assert.True(item.Rect.Entity.ActiveInHierarchy && item.Rect.IsAlive, $"{item.Rect.Name} is listed but not shown");
            // The walk ignores the kept placement, so it can be held against both the item's
            // stored matrix and size and what GetScreenRect returns.
            item.Rect.WalkToScreen(out var walked, out var walkedSize);
            var expected = UiRect.Bounds(walked, walkedSize, item.Rect.Pivot);
            LayoutTests.AssertRect(expected, UiRect.Bounds(item.ToScreen, item.Size, item.Rect.Pivot));
            // What scripts read of it mid-frame agrees too.
            LayoutTests.AssertRect(expected, item.Rect.GetScreenRect());
        }
        var shown = new List<UiRect>();
        world.FindComponents(shown);
        // Rectangles without a canvas, or on one that is switched off, are not expected in the
        // list.
        foreach (var rect in shown)
            if (rect.Canvas is { IsActiveAndEnabled: true }) Assert.Contains(rect, listed);
    }
}

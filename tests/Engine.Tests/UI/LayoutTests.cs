/*
 * Checks where UiRect elements land on screen and in which order the UI lists them. Anchors,
 * pivot, position and size are set in canvas units, the canvas scales those to pixels, and
 * GetScreenRect gives the result with the origin at the bottom left. Expected numbers follow from
 * a 1280 by 720 reference, so a 1920 by 1080 screen scales by 1.5. The draw order tests call
 * Layout on the world's UI before reading its Items, since they run no frame.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// In the second row the top-right corner sits 10 units, or 15 pixels, in from the screen
    /// corner at (1905, 1065), and taking off 300 by 150 gives (1605, 915). Where the anchors are
    /// apart, the size delta is added to the stretch between them: 1280 - 20 = 1260 units, or 1890
    /// pixels.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Placements => new()
    {
        // anchor min, anchor max, pivot, anchored position, size delta -> screen pixels (1920x1080, origin bottom-left)
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new RectF(15, 30, 150, 75) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(200, 100), new RectF(1605, 915, 300, 150) },
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new RectF(885, 465, 150, 150) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -20), new RectF(15, 15, 1890, 1050) },
        // a bar along the top edge, 60 high, stretched across with 40 units kept free each side
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(-80, 60), new RectF(60, 982.5f, 1800, 90) },
        // pivot at the right: the position places the right edge
        { new(0, 0.5f), new(0, 0.5f), new(1, 0.5f), new(300, 0), new(100, 40), new RectF(300, 510, 150, 60) },
    };

    /// <summary>
    /// The properties are set one by one on a bare UiRect, so the result depends on no defaults of
    /// the fixture's Element helper.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void AnchorsAndPivotsScaleFromTheReferenceResolution(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 position, Vector2 size, RectF expected)
    {
        using var ui = new UiFixture(1920, 1080);
        var e = ui.World.CreateEntity("e", ui.CanvasEntity);
        var rect = e.AddComponent<UiRect>();
        rect.AnchorMin = aMin;
        rect.AnchorMax = aMax;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        AssertRect(expected, rect.GetScreenRect());
    }

    /// <summary>
    /// The panel covers (150, 150) to (750, 450) in pixels. "right" takes its right half through
    /// the group, which must pass the panel's rectangle on unchanged, and "corner" must still find
    /// the canvas several levels up.
    /// </summary>
    [Fact]
    public void ChildrenAreLaidOutInTheirParentRectangle()
    {
        using var ui = new UiFixture(1920, 1080);
        var panel = ui.Element("panel", Vector2.Zero, new Vector2(100, 100), new Vector2(400, 200), pivot: Vector2.Zero);
        // An entity without a rectangle in between does not count as a parent.
        var group = ui.World.CreateEntity("group", panel.Entity);
        var right = ui.World.CreateEntity("right", group).AddComponent<UiRect>();
        right.AnchorMin = new Vector2(0.5f, 0);
        right.AnchorMax = new Vector2(1, 1);
        right.SizeDelta = Vector2.Zero;
        AssertRect(new RectF(450, 150, 300, 300), right.GetScreenRect());

        var corner = ui.Element("corner", new Vector2(1, 1), Vector2.Zero, new Vector2(20, 20), right.Entity);
        // Pivot at the anchor: the corner sits inside the top-right corner of its parent.
        AssertRect(new RectF(720, 420, 30, 30), corner.GetScreenRect());
        Assert.Same(ui.Canvas, corner.Canvas);
    }

    /// <summary>
    /// The element is centred on (640, 360). Halving its scale keeps that point and gives 100 by
    /// 50, and a quarter turn swaps width and height in the bounds. Each step resets the previous
    /// one so that the effects do not mix.
    /// </summary>
    [Fact]
    public void TransformScalesAndTurnsAboutThePivotAndMovesInParentUnits()
    {
        using var ui = new UiFixture(1280, 720);
        var rect = ui.Element("e", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        rect.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        AssertRect(new RectF(590, 335, 100, 50), rect.GetScreenRect());

        rect.Transform.LocalScale = Vector3.One;
        rect.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        AssertRect(new RectF(590, 260, 100, 200), rect.GetScreenRect());
        // A quarter turn counter-clockwise puts the local +x side on top.
        var right = rect.LocalToScreen(new Vector2(100, 0));
        Assert.Equal(640f, right.X, 2);
        Assert.Equal(460f, right.Y, 2);

        rect.Transform.LocalRotation = Quaternion.Identity;
        // A local position is added on top of the anchored placement, so the left edge goes from
        // 540 to 570 and the bottom from 310 to 290.
        rect.Transform.LocalPosition = new Vector3(30, -20, 0);
        AssertRect(new RectF(570, 290, 200, 100), rect.GetScreenRect());
    }

    /// <summary>
    /// The screen is 1.5 times the reference width but exactly its height, so 0 follows the width
    /// and 1 the height. The blend is geometric: the square root of 1.5 is about 1.2247, where a
    /// plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1.2247449f)] // the geometric middle of 1.5 and 1
    public void WideScreenScaleBlendsWidthAndHeight(float match, float expectedScale)
    {
        using var ui = new UiFixture(1920, 720);
        ui.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expectedScale, ui.Canvas.ScaleFactor, 4);
        var full = ui.Element("full", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        full.Stretch();
        AssertRect(new RectF(0, 0, 1920, 720), full.GetScreenRect());
        // Size is in canvas units, so the stretched element is as wide as the screen divided by
        // the scale: 1280 units at a match of 0, and 1920 at 1.
        Assert.Equal(1920f / expectedScale, full.Size.X, 2);
    }

    /// <summary>
    /// A turned element with an off-centre anchor is used so that rotation, offset and scale all
    /// have to be undone on the way back.
    /// </summary>
    [Fact]
    public void ScreenToLocalInvertsThePlacement()
    {
        using var ui = new UiFixture(1920, 1080);
        var rect = ui.Element("e", new Vector2(0.25f, 0.75f), new Vector2(10, -10), new Vector2(80, 60));
        rect.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var local = new Vector2(12, -7);
        Assert.True(rect.ScreenToLocal(rect.LocalToScreen(local), out var back));
        Assert.Equal(local.X, back.X, 3);
        Assert.Equal(local.Y, back.Y, 3);

        // A zero scale squeezes the element to a point, which cannot be inverted, so the call must
        // report failure.
        rect.Transform.LocalScale = Vector3.Zero;
        Assert.False(rect.ScreenToLocal(new Vector2(100, 100), out _));
    }

    /// <summary>
    /// Items run from back to front: lower sort orders first, then each parent before its children
    /// and siblings in creation order. An inactive element is left out.
    /// </summary>
    [Fact]
    public void DrawOrderFollowsSortOrderThenTheTree()
    {
        using var ui = new UiFixture();
        var a = ui.Element("a", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var a1 = ui.Element("a1", Vector2.Zero, Vector2.Zero, new Vector2(10, 10), a.Entity);
        var b = ui.Element("b", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var hidden = ui.Element("hidden", Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        hidden.Entity.SetActive(false);

        var overlayEntity = ui.World.CreateEntity("overlay");
        var overlay = overlayEntity.AddComponent<Canvas>();
        overlay.SortOrder = -1;
        var o = ui.World.CreateEntity("o", overlayEntity).AddComponent<UiRect>();

        ui.World.Input.Ui.Layout();
        var names = new List<string>();
        foreach (var item in ui.World.Input.Ui.Items) names.Add(item.Rect.Entity.Name);
        Assert.Equal(new[] { "o", "a", "a1", "b" }, names);

        overlay.SortOrder = 5;
        // The new sort order must show in the next Layout, moving the overlay's element from first
        // to last.
        ui.World.Input.Ui.Layout();
        Assert.Equal("o", ui.World.Input.Ui.Items[^1].Rect.Entity.Name);
        Assert.Same(o, ui.World.Input.Ui.Items[^1].Rect);
    }

    /// <summary>
    /// An Image added to a bare entity brings its own UiRect, which by default is 100 by 100 and
    /// centred in the parent. The single item also shows that the canvas entity itself is not
    /// listed.
    /// </summary>
    [Fact]
    public void GraphicWithoutARectangleIsStillLaidOut()
    {
        using var ui = new UiFixture();
        var image = ui.World.CreateEntity("bare", ui.CanvasEntity).AddComponent<Image>();
        ui.World.Input.Ui.Layout();
        Assert.Single(ui.World.Input.Ui.Items);
        Assert.Same(image.Rect, ui.World.Input.Ui.Items[0].Rect);
        AssertRect(new RectF(590, 310, 100, 100), image.Rect.GetScreenRect());
    }

    /// <summary>
    /// The size is set after the painter is built, so it must read the world's screen each time and
    /// not keep the values it was made with.
    /// </summary>
    [Fact]
    public void HeadlessGuiPainterCanFollowTheWorldScreen()
    {
        using var world = new World();
        var painter = new NullGuiPainter(world.Render);
        world.Render.ScreenWidth = 800;
        world.Render.ScreenHeight = 480;
        Assert.Equal(800f, painter.ScreenWidth);
        Assert.Equal(480f, painter.ScreenHeight);
    }

    /// <summary>
    /// Allows each value to be off by less than 0.01 for float rounding. The image fill and layout
    /// upkeep tests compare with it too.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f &&
            MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}

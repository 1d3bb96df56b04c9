/*
 * Drives the UI buttons through a UiFixture world and checks which down, up and click events come
 * out, in what order, and how much of a press the game input still sees. Each test places its
 * elements, wraps the buttons in a ButtonLog, feeds pointer, key or pad state, and compares the
 * recorded events. ui.Mouse shows its effect at once, while states set straight on the world's
 * Input are followed by ui.Step before anything is asserted. The log keeps growing over a test, so
 * later assertions repeat the earlier events unless it is cleared.
 */
using System.Numerics;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.UI;

public sealed class ButtonTests
{
    /// <summary>
    /// Centre is an anchor, a fraction of the parent, while On and Off are screen pixels. On is the
    /// middle of the screen, so a centred 200 by 100 button spans 540 to 740 across and 310 to 410
    /// up, and Off lies well outside it.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 On = new(640, 360);
    private static readonly Vector2 Off = new(100, 100);

    public static TheoryData<Vector2, Vector2, string[]> PressPaths => new()
    {
        { On, On, new[] { "down", "up", "click" } },
        // A hold button must hear its release even when the pointer slid off it.
        { On, Off, new[] { "down", "up" } },
        { Off, On, Array.Empty<string>() },
    };

    /// <summary>
    /// The pointer moves to the release point while still held, so the slide and the release are
    /// separate inputs. A press that began outside stays foreign to the button even when it is let
    /// go over it, which is why the last case expects nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(PressPaths))]
    public void PressAndReleaseReportDownUpAndClick(Vector2 pressAt, Vector2 releaseAt, string[] expected)
    {
        using var ui = new UiFixture();
        var log = new ButtonLog(ui.Button("fire", Centre, Vector2.Zero, new Vector2(200, 100)));
        ui.Mouse(pressAt, true);
        ui.Mouse(releaseAt, true);
        ui.Mouse(releaseAt, false);
        // One more idle frame must add nothing to the log.
        ui.Step();
        Assert.Equal(expected, log.Events);
    }

    /// <summary>
    /// A held pointer reports its press once, not once per frame. The ten moves shift it by at most
    /// 9 pixels, so it stays on the button and neither a second down nor an early up may appear.
    /// </summary>
    [Fact]
    public void HoldButtonReportsDownOnPressAndUpOnReleaseOnly()
    {
        using var ui = new UiFixture();
        var button = ui.Button("smallGun", Centre, Vector2.Zero, new Vector2(200, 100));
        var log = new ButtonLog(button);
        ui.Mouse(On, true);
        Assert.Equal(new[] { "down" }, log.Events);
        Assert.True(button.IsPressed);
        for (var i = 0; i < 10; i++) ui.Mouse(On + new Vector2(i, 0), true);
        Assert.Equal(new[] { "down" }, log.Events);
        ui.Mouse(On, false);
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The button goes inactive while the pointer stays down, and the next frame must deliver the
    /// up so that a hold action cannot stick. The real release afterwards reaches nobody, so the
    /// log stays at two events.
    /// </summary>
    [Fact]
    public void HidingAHeldButtonEndsItsPressWithoutAClick()
    {
        using var ui = new UiFixture();
        var button = ui.Button("smallGun", Centre, Vector2.Zero, new Vector2(200, 100));
        var log = new ButtonLog(button);
        ui.Mouse(On, true);
        button.Entity.SetActive(false);
        ui.Mouse(On, true);
        Assert.Equal(new[] { "down", "up" }, log.Events);
        ui.Mouse(On, false);
        Assert.Equal(new[] { "down", "up" }, log.Events);
    }

    /// <summary>
    /// Disabling a held button ends the press with an up but no click, although the pointer is
    /// released over it. The full click that follows leaves the log unchanged.
    /// </summary>
    [Fact]
    public void NonInteractableButtonIgnoresPressesAndLetsGoOfAHeldOne()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", Centre, Vector2.Zero, new Vector2(200, 100));
        var log = new ButtonLog(button);
        ui.Mouse(On, true);
        button.Interactable = false;
        ui.Mouse(On, true);
        ui.Mouse(On, false);
        Assert.Equal(new[] { "down", "up" }, log.Events);
        ui.Click(On);
        Assert.Equal(new[] { "down", "up" }, log.Events);
        // The expected value is the bare DisabledColor, so this relies on the button's graphic
        // keeping a neutral colour of its own.
        Assert.Equal(button.DisabledColor, button.TargetGraphic!.DrawColor);
    }

    /// <summary>
    /// An exception in a PointerDown handler is caught and logged, and the press goes on to its
    /// release. The log text is built from the entity name, the component type and the method name
    /// PressBegan, so renaming any of them breaks the assertion.
    /// </summary>
    [Fact]
    public void ThrowingHandlerIsLoggedAndTheReleaseStillArrives()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", Centre, Vector2.Zero, new Vector2(200, 100));
        var ups = 0;
        button.PointerDown += () => throw new InvalidOperationException("boom");
        button.PointerUp += () => ups++;
        ui.Click(On);
        Assert.Equal(1, ups);
        Assert.True(ui.World.Log.AnyStartingWith("b (Button) threw in PressBegan"));
    }

    /// <summary>
    /// Among overlapping elements of one canvas the later one is on top. The middle of the screen
    /// lies in both buttons and goes to "over" alone, whereas (560, 320) misses its 590 to 690 by
    /// 335 to 385 area and falls to "under". The count of 3 at the end means the click on the panel
    /// added nothing to the first three events.
    /// </summary>
    [Fact]
    public void TopMostElementTakesThePress()
    {
        using var ui = new UiFixture();
        var under = new ButtonLog(ui.Button("under", Centre, Vector2.Zero, new Vector2(200, 100)), "under-");
        var over = new ButtonLog(ui.Button("over", Centre, Vector2.Zero, new Vector2(100, 50)), "over-");
        // A label on top of a button does not catch pointers by default.
        var label = ui.Element("label", Centre, Vector2.Zero, new Vector2(400, 400));
        label.Entity.AddComponent<Text>().Content = "FIRE";

        ui.Click(On);
        ui.Click(new Vector2(560, 320)); // inside "under" only
        Assert.Equal(new[] { "over-down", "over-up", "over-click" }, over.Events);
        Assert.Equal(new[] { "under-down", "under-up", "under-click" }, under.Events);

        // A plain panel that catches pointers hides what is below it.
        var panel = ui.Element("panel", Centre, Vector2.Zero, new Vector2(400, 400));
        panel.Entity.AddComponent<Image>();
        ui.Click(On);
        Assert.Equal(3, over.Events.Count);
        Assert.True(ui.World.Input.PointerOverUi);
    }

    /// <summary>
    /// The back canvas is created last and its button covers the same spot, so only the sort order,
    /// 10 against 0, can put the front button on top.
    /// </summary>
    [Fact]
    public void HigherSortOrderCanvasIsOnTopWhateverTheCreationOrder()
    {
        using var ui = new UiFixture();
        ui.Canvas.SortOrder = 10;
        var front = new ButtonLog(ui.Button("front", Centre, Vector2.Zero, new Vector2(200, 100)), "front-");
        var backEntity = ui.World.CreateEntity("back canvas");
        backEntity.AddComponent<Canvas>().SortOrder = 0;
        var backRect = ui.World.CreateEntity("back", backEntity).AddComponent<UiRect>().Place(Centre, Vector2.Zero, new Vector2(200, 100));
        backRect.Entity.AddComponent<Image>();
        var back = new ButtonLog(backRect.Entity.AddComponent<Button>(), "back-");

        ui.Click(On);
        Assert.Equal(3, front.Events.Count);
        Assert.Empty(back.Events);
    }

    /// <summary>
    /// The icon is the topmost thing under the pointer but has no Button, so the press has to climb
    /// from it to the Button on its parent.
    /// </summary>
    [Fact]
    public void ChildGraphicPressesTheButtonAbove()
    {
        using var ui = new UiFixture();
        var rect = ui.Element("b", Centre, Vector2.Zero, new Vector2(200, 100));
        var log = new ButtonLog(rect.Entity.AddComponent<Button>());
        var icon = ui.Element("icon", Centre, Vector2.Zero, new Vector2(40, 40), rect.Entity);
        icon.Entity.AddComponent<Image>();
        ui.Click(On);
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);
    }

    /// <summary>
    /// A press claimed by the UI is missing from TouchCount and "Fire1" but still counted by
    /// AllTouchCount, flagged OverUi. The claim lasts until release, so sliding off the button does
    /// not turn the same press into a game touch. Only a new press that starts off the button
    /// reaches the game.
    /// </summary>
    [Fact]
    public void PressOnAButtonDoesNotLeakIntoTheGameTouch()
    {
        using var ui = new UiFixture();
        var input = ui.World.Input;
        ui.Button("b", Centre, Vector2.Zero, new Vector2(200, 100));

        ui.Mouse(On, true);
        Assert.Equal(0, input.TouchCount);
        Assert.Equal(1, input.AllTouchCount);
        Assert.True(input.GetAllTouch(0).OverUi);
        Assert.False(input.GetButton("Fire1"));
        Assert.False(input.GetButtonDown("Fire1"));
        ui.Mouse(Off, true); // still the button's, even off it
        Assert.Equal(0, input.TouchCount);
        ui.Mouse(Off, false);
        Assert.Equal(0, input.TouchCount);

        ui.Mouse(Off, true);
        Assert.Equal(1, input.TouchCount);
        Assert.False(input.GetTouch(0).OverUi);
        Assert.True(input.GetButtonDown("Fire1"));
    }

    /// <summary>
    /// With ClaimsPointer off, the button still gets its down, up and click, yet the same press
    /// also counts as a game touch.
    /// </summary>
    [Fact]
    public void SwipeAreaSeesItsPressAndLetsTheGameSeeItToo()
    {
        using var ui = new UiFixture();
        var area = ui.Element("swipe", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        area.Stretch();
        var swipe = area.Entity.AddComponent<Button>(); // no graphic: its own rectangle catches pointers
        swipe.ClaimsPointer = false;
        var log = new ButtonLog(swipe);

        ui.Mouse(On, true);
        Assert.Equal(new[] { "down" }, log.Events);
        Assert.Equal(1, ui.World.Input.TouchCount);
        ui.Mouse(On, false);
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);
    }

    /// <summary>
    /// Key and pad presses run through the same down, up and click sequence as a pointer, and
    /// holding the key for further frames adds no events.
    /// </summary>
    [Fact]
    public void HotkeyPressesTheButtonLikeAPointer()
    {
        using var ui = new UiFixture();
        var button = ui.Button("fire", Centre, Vector2.Zero, new Vector2(200, 100));
        button.Hotkey = Key.Space;
        button.PadHotkey = PadButton.A;
        var log = new ButtonLog(button);
        var input = ui.World.Input;

        input.SetKey(Key.Space, true);
        ui.Step();
        Assert.Equal(new[] { "down" }, log.Events);
        Assert.True(button.IsPressed);
        ui.Step(5);
        input.SetKey(Key.Space, false);
        ui.Step();
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);

        log.Events.Clear();
        input.SetPadState(new PadState(true, Vector2.Zero, Vector2.Zero, 0, 0, 0).WithButton(PadButton.A, true));
        ui.Step();
        // Disconnecting the pad while A is held counts as letting go, so the press still ends in
        // an up and a click.
        input.SetPadState(PadState.Disconnected);
        ui.Step();
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);
    }

    /// <summary>
    /// A zero scale leaves the button no area, and its hotkey is silenced along with the pointer.
    /// The key is released before the scale returns, so the last click is judged on its own.
    /// </summary>
    [Fact]
    public void HotkeyOfAButtonScaledToNothingDoesNothing()
    {
        using var ui = new UiFixture();
        var button = ui.Button("missile", Centre, Vector2.Zero, new Vector2(200, 100));
        button.Hotkey = Key.M;
        button.Transform.LocalScale = Vector3.Zero; // a tutorial reveals it later by scaling it up
        var log = new ButtonLog(button);
        ui.World.Input.SetKey(Key.M, true);
        ui.Step();
        ui.World.Input.SetKey(Key.M, false);
        ui.Step();
        ui.Click(On);
        Assert.Empty(log.Events);

        button.Transform.LocalScale = Vector3.One;
        ui.Click(On);
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);
    }

    /// <summary>
    /// The tint multiplies the image's own colour. Red is used because on a white image a tint that
    /// replaced the colour would look the same as one that multiplied it. The pressed tint takes
    /// the place of the highlight and is not stacked on it.
    /// </summary>
    [Fact]
    public void HoverAndPressTintTheButtonGraphic()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", Centre, Vector2.Zero, new Vector2(200, 100));
        var image = button.GetComponent<Image>()!;
        image.Color = new DeepStrike.Engine.Rendering.Color(1, 0, 0);
        ui.Mouse(Off, false);
        Assert.Equal(image.Color, image.DrawColor);
        ui.Mouse(On, false);
        Assert.True(button.IsHovered);
        Assert.Equal(image.Color * button.HighlightedColor, image.DrawColor);
        ui.Mouse(On, true);
        Assert.Equal(image.Color * button.PressedColor, image.DrawColor);
    }
}

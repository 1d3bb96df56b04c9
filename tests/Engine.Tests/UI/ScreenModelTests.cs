/*
 * Drives a screen of six buttons and a modal pop-up by keyboard, gamepad and mouse, and checks
 * which control receives each input. Every test builds its own Screen, whose constructor lays out
 * the controls and runs one frame. Input goes in through Tap, Pad or the fixture's mouse calls,
 * which step the world, and the outcome is read from Clicks, from the pop-up or from the
 * UiSystem's focus. Opening and closing are animated, so tests step 30 frames, half a second,
 * before they rely on the settled state.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.UI;

public sealed class ScreenModelTests
{
    /// <summary>
    /// An anchor, given as a fraction of the parent; ScreenCentre is the same point in pixels on
    /// the fixture's default 1280 x 720 screen.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 ScreenCentre = new(640, 360);

    /// <summary>A 3x2 grid of buttons, 200 apart, and a pop-up (dimmer plus box with two buttons) above it.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly Button[] Grid = new Button[6];
        public readonly List<string> Clicks = new();
        public readonly Popup Popup;
        public readonly Button Ok, Cancel;

        public Screen()
        {
            for (var i = 0; i < 6; i++)
            {
                // Declared inside the loop so each handler captures its own name; capturing i
                // instead would make every button log the loop's final value, 6.
                var name = "b" + i;
                // The column comes from i % 3 and the row from i < 3. For b4 that gives ((1 - 1) *
                // 200, -100) = (0, -100), straight below b1 at (0, 100).
                Grid[i] = Ui.Button(name, Centre, new Vector2((i % 3 - 1) * 200, i < 3 ? 100 : -100), new Vector2(150, 80));
                Grid[i].Click += () => Clicks.Add(name);
            }
            var root = Ui.Element("Dialog", Centre, Vector2.Zero, new Vector2(1280, 720));
            root.Entity.AddComponent<Image>();
            var box = Ui.Element("Box", Centre, Vector2.Zero, new Vector2(500, 300), root.Entity);
            Ok = Ui.Button("Ok", Centre, new Vector2(-100, 0), new Vector2(150, 80), box.Entity);
            Cancel = Ui.Button("Cancel", Centre, new Vector2(100, 0), new Vector2(150, 80), box.Entity);
            Ok.Click += () => Clicks.Add("ok");
            Cancel.Click += () => Clicks.Add("cancel");
            Popup = root.Entity.AddComponent<Popup>();
            // Only the box is scaled; the dimmer around it keeps its full size while the pop-up
            // opens and closes.
            Popup.ScaleTarget = box.Entity;
            // Switched off before the first frame, so every test starts with the pop-up closed.
            root.Entity.SetActive(false);
            Ui.Step();
        }

        public UiSystem System => Ui.World.Ui;

        /// <summary>
        /// The press and the release need a frame each: set back to back, the release would
        /// overwrite the press before any frame saw it. Ending on a released frame also makes the
        /// next Tap of the same key a new press.
        /// </summary>
        public void Tap(Key key)
        {
            Ui.World.Input.SetKey(key, true);
            Ui.Step();
            Ui.World.Input.SetKey(key, false);
            Ui.Step();
        }

        /// <summary>
        /// SetPadState replaces the whole pad, so the release is a second state without the button.
        /// </summary>
        public void Pad(PadButton b)
        {
            Ui.World.Input.SetPadState(new PadState(true, default, default, 0f, 0f, 0u).WithButton(b, true));
            Ui.Step();
            Ui.World.Input.SetPadState(new PadState(true, default, default, 0f, 0f, 0u));
            Ui.Step();
        }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_popup_opens_and_closes_by_scaling_its_box_even_with_the_clock_stopped()
    {
        using var s = new Screen();
        // With the time scale at 0, the box can reach full size only if the animation runs on the
        // unscaled frame time.
        s.Ui.World.Time.RequestScale(s, 0f);
        s.Popup.Open();
        var box = s.Popup.ScaleTarget!.Transform;
        Assert.True(s.Popup.Entity.ActiveInHierarchy);
        Assert.Equal(0f, box.LocalScale.X);
        s.Ui.Step(30);
        Assert.Equal(Vector3.One, box.LocalScale);
        s.Popup.Close();
        // IsOpen drops at once, but the entity stays active until the box has shrunk; switching it
        // off earlier would hide the closing animation.
        Assert.False(s.Popup.IsOpen);
        Assert.True(s.Popup.Entity.ActiveSelf);
        s.Ui.Step(30);
        Assert.False(s.Popup.Entity.ActiveSelf);
    }

    [Fact]
    public void An_open_modal_takes_pointers_and_hotkeys_from_the_screen_beneath()
    {
        using var s = new Screen();
        s.Grid[4].Hotkey = Key.G;
        s.Popup.Open();
        s.Ui.Step(30);
        // b1 sits above the box, under the dimmer; b4 is the hotkey button.
        s.Ui.Click(new Vector2(640, 460 + 150));
        // The tap goes unanswered although b4 owns this key, which is why "ok" is the only entry
        // below.
        s.Tap(Key.G);
        s.Ui.Click(ScreenCentre + new Vector2(-100, 0));
        Assert.Equal(new[] { "ok" }, s.Clicks);
        // CloseNow skips the shrinking, so the hotkey works on the very next tap without waiting
        // 30 frames.
        s.Popup.CloseNow();
        s.Tap(Key.G);
        Assert.Equal(new[] { "ok", "b4" }, s.Clicks);
    }

    public static TheoryData<string, bool, string[], bool> BackCases => new()
    {
        // Which key, whether the pop-up has a back button, what was clicked, whether the pop-up is still open.
        { "escape", false, Array.Empty<string>(), false },
        { "padB", false, Array.Empty<string>(), false },
        { "escape", true, new[] { "cancel" }, true },
    };

    [Theory]
    [MemberData(nameof(BackCases))]
    public void Back_closes_the_top_popup_or_clicks_its_back_button(string key, bool hasBackButton, string[] clicks, bool stillOpen)
    {
        using var s = new Screen();
        s.Cancel.IsBack = hasBackButton;
        s.Popup.Open();
        s.Ui.Step(30);
        if (key == "escape") s.Tap(Key.Escape);
        else s.Pad(PadButton.B);
        Assert.Equal(clicks, s.Clicks);
        Assert.Equal(stillOpen, s.Popup.IsOpen);
    }

    [Fact]
    public void Back_without_a_popup_clicks_the_screens_back_button_and_a_hotkey_keeps_its_key()
    {
        using var s = new Screen();
        s.Grid[0].IsBack = true;
        s.Tap(Key.Escape);
        Assert.Equal(new[] { "b0" }, s.Clicks);
        // Pad B is the small gun's own button here: it fires, it does not go back.
        s.Grid[5].PadHotkey = PadButton.B;
        s.Pad(PadButton.B);
        Assert.Equal(new[] { "b0", "b5" }, s.Clicks);
    }

    [Fact]
    public void Arrows_move_the_focus_spatially_tab_in_reading_order_and_enter_presses()
    {
        using var s = new Screen();
        Assert.False(s.System.FocusVisible);
        s.Tap(Key.Down);               // the first key only shows the focus, on the first control
        Assert.True(s.System.FocusVisible);
        Assert.Same(s.Grid[0], s.System.Focused);
        s.Tap(Key.Right);
        Assert.Same(s.Grid[1], s.System.Focused);
        s.Tap(Key.Down);
        Assert.Same(s.Grid[4], s.System.Focused);
        s.Tap(Key.Down);               // nothing further down: it stays
        Assert.Same(s.Grid[4], s.System.Focused);
        s.Tap(Key.Tab);
        Assert.Same(s.Grid[5], s.System.Focused);
        s.Tap(Key.Tab);                // wraps to the first
        Assert.Same(s.Grid[0], s.System.Focused);
        // The focus moves from b0 to b1, so Enter and pad A each press b1, giving two entries.
        s.Pad(PadButton.DPadRight);
        s.Tap(Key.Enter);
        s.Pad(PadButton.A);
        Assert.Equal(new[] { "b1", "b1" }, s.Clicks);
        // The mouse hides the frame again.
        s.Ui.Mouse(new Vector2(5, 5), false);
        s.Ui.Mouse(new Vector2(50, 5), false);
        Assert.False(s.System.FocusVisible);
    }

    [Fact]
    public void Focus_goes_into_an_opened_popup_and_back_when_it_closes()
    {
        using var s = new Screen();
        // The first Right only shows the focus on b0 and the second moves it to b1, the control
        // that must have the focus again at the end.
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        Assert.Same(s.Grid[1], s.System.Focused);
        s.Popup.Open();
        s.Ui.Step(30);
        Assert.Same(s.Ok, s.System.Focused);
        s.Tap(Key.Right);
        Assert.Same(s.Cancel, s.System.Focused);
        s.Tap(Key.Up);                 // the grid beneath is out of reach
        Assert.Same(s.Cancel, s.System.Focused);
        // No button here is marked IsBack, so Escape closes the pop-up itself.
        s.Tap(Key.Escape);
        s.Ui.Step(30);
        Assert.Same(s.Grid[1], s.System.Focused);
    }

    [Fact]
    public void Hidden_disabled_and_left_out_controls_never_take_the_focus()
    {
        using var s = new Screen();
        // Three separate ways to leave the focus order: inactive, not interactable, and not
        // navigable. That leaves b3, b4 and b5.
        s.Grid[0].Entity.SetActive(false);
        s.Grid[1].Interactable = false;
        s.Grid[2].Navigable = false;
        s.Tap(Key.Tab);
        Assert.Same(s.Grid[3], s.System.Focused);
        // Five more tabs from b3 go b4, b5, b3, b4, b5, so the wrap past the end is covered as
        // well.
        for (var i = 0; i < 5; i++)
        {
            s.Tap(Key.Tab);
            Assert.DoesNotContain(s.System.Focused, new Selectable[] { s.Grid[0], s.Grid[1], s.Grid[2] });
        }
        // With navigation off for the canvas, Enter must not press the control that had the focus.
        s.Ui.Canvas.Navigation = false;
        s.Tap(Key.Tab);
        s.Tap(Key.Enter);
        Assert.Empty(s.Clicks);
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_itself()
    {
        using var s = new Screen();
        // Clears the grid away so that the slider and the button below it are the only controls in
        // reach.
        foreach (var b in s.Grid) b.Entity.SetActive(false);
        var rect = s.Ui.Element("Volume", Centre, new Vector2(0, 200), new Vector2(300, 40));
        rect.Entity.AddComponent<Image>();
        var slider = rect.Entity.AddComponent<Slider>();
        slider.Value = 0.5f;
        var below = s.Ui.Button("Below", Centre, new Vector2(0, 0), new Vector2(150, 80));
        s.Ui.Step();
        s.Tap(Key.Tab);
        Assert.Same(slider, s.System.Focused);
        s.Tap(Key.Right);
        s.Tap(Key.Right);
        // Each press moves the value by 0.05: 0.5 to 0.6 after two to the right, then 0.55 after
        // one to the left. Up and down are left to navigation.
        Assert.Equal(0.6f, slider.Value, 4);
        s.Tap(Key.Left);
        Assert.Equal(0.55f, slider.Value, 4);
        s.Tap(Key.Down);
        Assert.Same(below, s.System.Focused);
    }

    [Fact]
    public void A_popup_that_stops_time_asks_while_open_and_lets_go_after()
    {
        using var s = new Screen();
        s.Popup.TimeScaleWhileOpen = 0f;
        // A second request, held under another key, shows that the pop-up withdraws only its own:
        // 0 applies while it is open, and 0.1 is back afterwards.
        s.Ui.World.Time.RequestScale("slow motion", 0.1f);
        s.Popup.Open();
        Assert.Equal(0f, s.Ui.World.Time.TimeScale);
        s.Popup.Close();
        // Checked before any frame runs: time is released by Close itself, not at the end of the
        // shrinking.
        Assert.Equal(0.1f, s.Ui.World.Time.TimeScale);
        // Lets the closing finish and switch the entity off, so that SetActive(true) is a real
        // change.
        s.Ui.Step(30);
        // Shown and hidden by the game's own switches, the same.
        s.Popup.Entity.SetActive(true);
        Assert.True(s.Popup.IsOpen);
        Assert.Equal(0f, s.Ui.World.Time.TimeScale);
        s.Popup.Entity.SetActive(false);
        Assert.Equal(0.1f, s.Ui.World.Time.TimeScale);
    }
}

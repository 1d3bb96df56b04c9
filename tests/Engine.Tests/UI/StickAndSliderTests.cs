/*
 * Checks that on-screen sticks and sliders turn pointer positions into axis values and return to
 * rest when let go. Each test places a control with UiFixture, moves the mouse in screen pixels
 * and runs a frame. AxisReader copies the axes during that frame's physics step, so a test sees
 * what gameplay code would see and not just the control's own state. The expected figures follow
 * from the control's size in pixels and the canvas scale.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.UI;

/// <summary>Reads the axes in the physics step, where the submarine reads them.</summary>
internal sealed class AxisReader : Component
{
    /// <summary>
    /// These hold the reading of the latest physics step and keep it until the next one runs.
    /// </summary>
    public float Horizontal;
    public float Vertical;
    public float Slider;

    protected override void OnFixedUpdate()
    {
        Horizontal = World.Input.GetAxis(InputSystem.Horizontal);
        Vertical = World.Input.GetAxis(InputSystem.Vertical);
        Slider = World.Input.GetAxis(InputSystem.VSlider);
    }
}

public sealed class StickAndSliderTests
{
    /// <summary>One physics step per frame, so every frame's reading can be checked.</summary>
    private static AxisReader Reader(UiFixture ui)
    {
        // With a longer physics step some frames would run none, and the test would compare
        // against an old reading.
        ui.World.Time.FixedDeltaTime = UiFixture.Frame;
        return ui.World.CreateEntity("reader").AddComponent<AxisReader>();
    }

    // A 200 x 200 stick in the bottom-left corner at 1920 x 1080: its centre is at (300, 300) pixels
    // and its radius is 150 pixels.
    private static readonly Vector2 StickCentre = new(300, 300);

    /// <summary>
    /// The caller owns the returned fixture and must dispose of it. The canvas scale is 1.5 at this
    /// size: the corner at 100 plus half of 200 gives 200 units, or 300 pixels.
    /// </summary>
    private static (UiFixture ui, Joystick stick, UiRect handle, AxisReader reader) Stick()
    {
        var ui = new UiFixture(1920, 1080);
        var rect = ui.Element("joystick", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), pivot: Vector2.Zero);
        rect.Entity.AddComponent<Image>();
        var stick = rect.Entity.AddComponent<Joystick>();
        var handle = ui.Element("handle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(60, 60), rect.Entity);
        stick.Handle = handle;
        var reader = Reader(ui);
        return (ui, stick, handle, reader);
    }

    [Fact]
    public void JoystickWritesTheAxesWhileDraggedAndSpringsBack()
    {
        var (ui, stick, handle, reader) = Stick();
        using var _ = ui;
        // The deflection is measured from the stick's centre and not from where the press began,
        // so the first frame already reads 75 / 150 = 0.5.
        ui.Mouse(StickCentre + new Vector2(75, 0), true);
        Assert.Equal(0.5f, reader.Horizontal, 3); // the same frame's physics step already sees it
        Assert.Equal(0f, reader.Vertical, 3);
        // The handle is placed in canvas units: 75 pixels / 1.5 = 50.
        Assert.Equal(new Vector2(50, 0), handle.AnchoredPosition);

        // Dragged far outside its rectangle it stays on the rim.
        ui.Mouse(StickCentre + new Vector2(0, 600), true);
        Assert.Equal(0f, reader.Horizontal, 3);
        Assert.Equal(1f, reader.Vertical, 3);
        ui.Mouse(StickCentre + new Vector2(-300, -300), true);
        // The offset is about 424 pixels long and is cut to the 150 pixel radius along its
        // direction, which leaves 0.707 on each axis. Clamping each axis alone would give 1 on
        // both.
        Assert.Equal(-MathF.Sqrt(0.5f), reader.Horizontal, 3);
        Assert.Equal(-MathF.Sqrt(0.5f), reader.Vertical, 3);
        // Dragging the stick with the mouse does not count as a touch.
        Assert.Equal(0, ui.World.Input.TouchCount);

        ui.Mouse(StickCentre + new Vector2(-300, -300), false);
        // Compared without a tolerance: at rest the axis must be exactly 0, or the vessel would
        // creep.
        Assert.Equal(0f, reader.Horizontal);
        Assert.Equal(0f, reader.Vertical);
        Assert.Equal(Vector2.Zero, handle.AnchoredPosition);
        Assert.False(stick.IsDragging);
    }

    [Fact]
    public void StickAddsToTheKeysAndTheSumIsClamped()
    {
        var (ui, _, _, reader) = Stick();
        using var __ = ui;
        ui.World.Input.SetKey(Key.D, true);
        // Gives the key's share of the axis time to build up to its full value.
        ui.Step(20);
        ui.Mouse(StickCentre + new Vector2(75, 0), true);
        // 1 from the key plus 0.5 from the stick is clamped to 1.
        Assert.Equal(1f, reader.Horizontal, 3);
        ui.World.Input.SetKey(Key.D, false);
        ui.Mouse(StickCentre + new Vector2(-75, 0), true);
        // Lets the key's share die away, so that the stick's -75 / 150 = -0.5 is left alone.
        ui.Step(20);
        Assert.Equal(-0.5f, reader.Horizontal, 3);
    }

    [Fact]
    public void HidingTheStickWhileHeldStopsTheSubmarine()
    {
        var (ui, stick, _, reader) = Stick();
        using var _ = ui;
        ui.Mouse(StickCentre + new Vector2(0, 140), true);
        ui.Mouse(StickCentre + new Vector2(0, 200), true);
        Assert.Equal(1f, reader.Vertical, 3);
        // The mouse button stays down throughout, so no release reaches the stick; being switched
        // off has to clear the axis by itself.
        stick.Entity.SetActive(false);
        ui.Mouse(StickCentre + new Vector2(0, 200), true);
        Assert.Equal(0f, reader.Vertical);
    }

    [Fact]
    public void DepthSliderReadsAboveAndBelowItsMiddleAndReturnsToRest()
    {
        using var ui = new UiFixture(1280, 720);
        var rect = ui.Element("depth", new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(60, 300));
        rect.Entity.AddComponent<Image>();
        var slider = rect.Entity.AddComponent<DepthSlider>();
        var reader = Reader(ui);
        // Its middle is at (1280 - 50 - 30, 360) with 150 pixels of travel each way.
        var middle = new Vector2(1200, 360);

        // 75 of the 150 pixels of travel gives 0.5.
        ui.Mouse(middle + new Vector2(0, 75), true);
        Assert.Equal(0.5f, reader.Slider, 3);
        // The pointer is past the end and 200 pixels to the side: only the height counts, and it
        // is clamped to -1.
        ui.Mouse(middle + new Vector2(200, -400), true);
        Assert.Equal(-1f, reader.Slider, 3);
        Assert.Equal(-1f, slider.Value, 3);
        ui.Mouse(middle, false);
        Assert.Equal(0f, reader.Slider);
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void SliderFollowsThePointerAndMovesItsFill()
    {
        using var ui = new UiFixture(1280, 720);
        var rect = ui.Element("volume", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 40));
        rect.Entity.AddComponent<Image>();
        var slider = rect.Entity.AddComponent<Slider>();
        slider.MinValue = 0;
        slider.MaxValue = 10;
        var fill = ui.Element("fill", Vector2.Zero, Vector2.Zero, Vector2.Zero, rect.Entity);
        slider.FillRect = fill;
        var changes = new List<float>();
        // Subscribed after the range is set, so the list holds only the changes made by the
        // pointer.
        slider.ValueChanged += changes.Add;

        // The track runs from 440 to 840 pixels, so 540 is 100 / 400 = 0.25 of the way, or 2.5 on
        // a range of 0 to 10.
        ui.Mouse(new Vector2(540, 360), true); // a quarter along
        Assert.Equal(2.5f, slider.Value, 3);
        ui.Mouse(new Vector2(2000, 360), true);
        Assert.Equal(10f, slider.Value);
        ui.Mouse(new Vector2(2000, 360), false);
        // Releasing at an unchanged value raises no third event.
        Assert.Equal(new[] { 2.5f, 10f }, changes);
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);

        slider.WholeNumbers = true;
        slider.Value = 3.4f;
        Assert.Equal(3f, slider.Value);
        // The fill follows the rounded value: 3 / 10 = 0.3, not 0.34.
        Assert.Equal(0.3f, fill.AnchorMax.X, 4);
    }
}

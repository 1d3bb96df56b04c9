using System.Numerics;

namespace DeepStrike.Engine.Input;

/// <summary>
/// One reading of the game pad: sticks in -1..1 (+Y up), triggers in 0..1, buttons as bits.
/// Values arrive raw; the input system applies its own dead zone so the window and the tests
/// see the same behaviour.
/// </summary>
public readonly record struct PadState(
    bool Connected,
    Vector2 LeftStick,
    Vector2 RightStick,
    float LeftTrigger,
    float RightTrigger,
    uint Buttons)
{
    public static readonly PadState Disconnected = default;

    public bool IsDown(PadButton button) => (Buttons & (1u << (int)button)) != 0;

    public PadState WithButton(PadButton button, bool down) =>
        this with { Buttons = down ? Buttons | (1u << (int)button) : Buttons & ~(1u << (int)button) };
}

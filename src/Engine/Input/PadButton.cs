namespace DeepStrike.Engine.Input;

/// <summary>Buttons of the game pad; each is one bit of <see cref="PadState.Buttons"/>.</summary>
public enum PadButton
{
    A = 0,
    B,
    X,
    Y,
    LeftShoulder,
    RightShoulder,
    Back,
    Start,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

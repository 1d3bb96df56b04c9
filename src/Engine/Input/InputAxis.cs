namespace DeepStrike.Engine.Input;

/// <summary>Which part of the game pad feeds an axis.</summary>
public enum PadAxisSource
{
    None,
    LeftStickX,
    LeftStickY,
    RightStickX,
    RightStickY,
    /// <summary>Right stick Y plus right trigger minus left trigger.</summary>
    RightStickYAndTriggers,
}

/// <summary>
/// A named axis in -1..1: keys ramp toward their direction, the on-screen control writes its
/// value, the game pad adds its stick; the sum is clamped.
/// </summary>
internal sealed class InputAxis
{
    public InputAxis(string name) => Name = name;

    public string Name { get; }
    public Key Positive;
    public Key Negative;
    public Key AltPositive;
    public Key AltNegative;
    public PadAxisSource Pad;

    /// <summary>The keyboard part after ramping.</summary>
    public float KeyValue;

    /// <summary>What an on-screen control wrote last.</summary>
    public float VirtualValue;

    public bool HasKeys => Positive != Key.None || Negative != Key.None || AltPositive != Key.None || AltNegative != Key.None;
}

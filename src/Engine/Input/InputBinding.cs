namespace DeepStrike.Engine.Input;

public enum InputSource
{
    Key,
    Mouse,
    Pad,
}

/// <summary>One physical control bound to a named button: a key, a mouse button or a pad button.</summary>
public readonly record struct InputBinding(InputSource Source, int Code)
{
    public static implicit operator InputBinding(Key key) => new(InputSource.Key, (int)key);
    public static implicit operator InputBinding(MouseButton button) => new(InputSource.Mouse, (int)button);
    public static implicit operator InputBinding(PadButton button) => new(InputSource.Pad, (int)button);

    public override string ToString() => Source switch
    {
        InputSource.Key => ((Key)Code).ToString(),
        InputSource.Mouse => "Mouse " + (MouseButton)Code,
        _ => "Pad " + (PadButton)Code,
    };
}

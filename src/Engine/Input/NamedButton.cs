namespace DeepStrike.Engine.Input;

/// <summary>A named button and the controls bound to it, with its state this frame.</summary>
internal sealed class NamedButton
{
    public NamedButton(string name) => Name = name;

    public string Name { get; }
    public readonly List<InputBinding> Bindings = new(4);
    public bool Held;
    public bool Down;
    public bool Up;
}

namespace DeepStrike.Engine.Core;

/// <summary>
/// A named recipe for an entity tree. Spawning builds a fresh copy whose root is named after the
/// template followed by "(Clone)". The recipe fills the given root: components, children, values.
/// </summary>
public sealed class Template
{
    public Template(string name, Action<Entity> build)
    {
        Name = name;
        Build = build;
        CloneName = name + "(Clone)";
    }

    public string Name { get; }

    /// <summary>Name given to every spawned copy.</summary>
    public string CloneName { get; }

    public Action<Entity> Build { get; }

    public override string ToString() => Name;
}

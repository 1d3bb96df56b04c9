using Jitter2.Collision.Shapes;

namespace DeepStrike.Engine.Physics;

/// <summary>One triangle of a mesh collider; Jitter treats every triangle as its own proxy.</summary>
internal sealed class MeshTriangleShape : TriangleShape
{
    public MeshTriangleShape(TriangleMesh mesh, int index, Collider owner)
        : base(mesh, index)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// A primitive collider's shape inside its body: the base shape, sized with the entity's scale,
/// placed at the collider's offset and rotation relative to the body. It remembers its collider so
/// filters, queries and contacts map back to components without a lookup table. A shape of a body
/// the bridge moves itself (see <see cref="PhysicsBody.Free"/>) is in no Jitter body: it keeps its
/// own world box, and an enlarged box that stands for it in the bridge's <see cref="TriggerGrid"/>.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, in JVector translation, in JMatrix transform)
        : base(shape, translation, transform)
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    /// <summary>The collider's layer and trigger flag, kept on the shape for the tree's filter, which
    /// asks for them whenever two boxes begin to overlap (set when the shape joins a body and when
    /// the entity's layer changes).</summary>
    public int FilterLayer;
    public bool FilterTrigger;

    /// <summary>Held by the bridge's trigger pass instead of Jitter.</summary>
    public bool Free;

    /// <summary>The shape's box at its body's current pose (free shapes only).</summary>
    public JBoundingBox FreeBox;

    /// <summary>The enlarged box the grid and the trigger candidates know the free shape by; made anew
    /// once the shape leaves it.</summary>
    public TreeBox FatBox;

    /// <summary>Too large to be filed under cells: the grid keeps it apart and tests it in every query.</summary>
    public bool Oversized;

    /// <summary>The first of the shape's filings in the grid, -1 for none.</summary>
    public int FirstEntry = -1;

    /// <summary>Slot in the grid's list of free shapes.</summary>
    public int GridIndex = -1;

    /// <summary>Marks the shape as already seen by the current grid query.</summary>
    public int GridStamp;

    /// <summary>The body that holds the shape while it is free.</summary>
    public PhysicsBody? FreeBody;

    /// <summary>The layer the shape was counted under while free.</summary>
    public int FreeLayer;

    /// <summary>The free box's corners from the body's position, good while the body keeps <see cref="BoxOrientation"/>.</summary>
    public JVector BoxFromMin, BoxFromMax;
    public JQuaternion BoxOrientation;
    public bool BoxKnown;

    /// <summary>The tree box of a simulated moving shape when the grid was last asked about it.</summary>
    public TreeBox SeenBox;
}

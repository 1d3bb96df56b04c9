using System.Numerics;

namespace DeepStrike.Engine.Physics;

internal enum PhysicsEventKind : byte
{
    TriggerEnter,
    TriggerExit,
    CollisionEnter,
}

/// <summary>A contact or trigger change found during a step, delivered after it.</summary>
internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider A;
    public Collider B;

    /// <summary>Jitter's shape pair, to tell the two reports of one new contact apart from others.</summary>
    public ulong KeyA;
    public ulong KeyB;

    public Vector3 Point;

    /// <summary>Contact normal pointing from A toward B.</summary>
    public Vector3 Normal;

    public Vector3 VelocityA;
    public Vector3 VelocityB;
}

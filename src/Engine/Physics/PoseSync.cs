using System.Numerics;
using Jitter2.LinearMath;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// Keeps bodies and transforms in agreement around each step. Before it: static colliders and
/// kinematic bodies take the pose that code gave their entity (seen by transform version), dynamic
/// bodies placed by code jump there, colliders moved inside a compound follow, and gathered pushes
/// become velocity. After it: dynamic poses are written to the transforms, parents before children.
/// With interpolation on, the frame shows a blend of the last two poses and the true pose returns
/// once the frame has ended; of a blended pose that code wrote in part during the frame, its write
/// stays and the rest returns to the truth. All of it walks plain lists and allocates nothing.
/// </summary>
internal sealed class PoseSync
{
    private readonly PhysicsWorld _physics;
    private readonly List<PhysicsBody> _moving;
    private readonly List<PhysicsBody> _nested;
    private readonly List<PhysicsBody> _statics;
    private int _interpolated;

    public PoseSync(PhysicsWorld physics, List<PhysicsBody> moving, List<PhysicsBody> nested, List<PhysicsBody> statics)
    {
        _physics = physics;
        _moving = moving;
        _nested = nested;
        _statics = statics;
    }

    public void InterpolationChanged(bool on)
    {
        if (on) _interpolated++;
        else if (_interpolated > 0) _interpolated--;
    }

    /// <summary>Brings the simulation up to date with what code did to the entities since the last step.</summary>
    public void BeforeStep(float dt, int stamp)
    {
        SyncStatics(stamp);
        PrepareMoving(dt, stamp);
    }

    /// <summary>Shows interpolated bodies between their last two poses; <paramref name="alpha"/> is
    /// the part of a step that has passed since the last one.</summary>
    public void Interpolate(float alpha)
    {
        if (_interpolated == 0) return;
        alpha = Math.Clamp(alpha, 0f, 1f);
        var any = false;
        for (var i = 0; i < _moving.Count; i++)
            if (_moving[i].Depth == 0) any |= Blend(_moving[i], alpha);
        for (var i = 0; i < _nested.Count; i++) any |= Blend(_nested[i], alpha);
        if (any) RecordVersions();
    }

    private bool Blend(PhysicsBody b, float alpha)
    {
        var rb = b.Owner!;
        if (rb.Interpolation != RigidbodyInterpolation.Interpolate || rb.IsKinematic) return false;
        var t = b.Transform;
        if (t.Version != b.SyncedVersion) return false; // code moved it this frame; the next step takes that pose
        if (b.PreviousPosition == b.CurrentPosition && b.PreviousRotation == b.CurrentRotation && !b.ShowsBlend) return false;
        var position = Vector3.Lerp(b.PreviousPosition, b.CurrentPosition, alpha);
        var rotation = Quaternion.Slerp(b.PreviousRotation, b.CurrentRotation, alpha);
        // The transform agrees with the simulation here (its version is the synced one), so its local
        // pose is the true one; kept so that a part code leaves alone can go back to it exactly.
        b.TrueLocalPosition = t.LocalPosition;
        b.TrueLocalRotation = t.LocalRotation;
        t.SetPositionAndRotation(position, rotation);
        b.ShownLocalPosition = t.LocalPosition;
        b.ShownLocalRotation = t.LocalRotation;
        b.ShowsBlend = true;
        b.Written = true;
        return true;
    }

    /// <summary>Runs when the frame has ended: drawn frames keep the blend, physics steps see the true pose.</summary>
    public void RestoreTruePoses()
    {
        if (_interpolated == 0) return;
        var any = false;
        for (var i = 0; i < _moving.Count; i++)
            if (_moving[i].Depth == 0) any |= Restore(_moving[i]);
        for (var i = 0; i < _nested.Count; i++) any |= Restore(_nested[i]);
        if (any) RecordVersions();
    }

    private static bool Restore(PhysicsBody b)
    {
        if (!b.ShowsBlend) return false;
        b.ShowsBlend = false;
        var t = b.Transform;
        if (t.Version != b.SyncedVersion)
        {
            // Code moved the entity during the frame and the next step takes its pose; but what it
            // did not write is still the blend, and the body would jump back along its path (a gun
            // turned every frame would slip behind the hull it rides). Compared in local space, so a
            // parent put back to its own true pose first does not count as a write. The version stays
            // unsynced: the write is code's.
            if (t.LocalPosition == b.ShownLocalPosition) t.LocalPosition = b.TrueLocalPosition;
            if (t.LocalRotation == b.ShownLocalRotation) t.LocalRotation = b.TrueLocalRotation;
            return false;
        }
        t.SetPositionAndRotation(b.CurrentPosition, b.CurrentRotation);
        b.Written = true;
        return true;
    }

    private void SyncStatics(int stamp)
    {
        for (var i = 0; i < _statics.Count; i++)
        {
            var b = _statics[i];
            var collider = b.Colliders[0];
            var t = b.Transform;
            if (t.Version == b.SyncedVersion && !collider.SourceChanged) continue;
            b.SyncedVersion = t.Version;
            b.MovedStamp = stamp;
            b.Jitter.Position = t.Position;
            b.Jitter.Orientation = t.Rotation;
            _physics.StaticTouched(b);
            if (t.LossyScale != collider.BuiltScale || collider.SourceChanged) _physics.RebuildShapes(collider);
        }
    }

    private void PrepareMoving(float dt, int stamp)
    {
        for (var i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            if (InOnePass(b)) continue;
            var rb = b.Owner!;
            if (b.Colliders.Count > 0) SyncCompound(b, stamp);
            if (b.MassDirty) ApplyMass(b);
            b.Teleported = false;
            if (rb.IsKinematic) DriveKinematic(b, rb, dt, stamp);
            else PrepareDynamic(b, rb, dt);
        }
    }

    /// <summary>
    /// A free dynamic body with no rigid body above it meets nothing in Jitter's step and no other
    /// body's pose is written before its own: the bridge takes it through the whole step in one pass
    /// after Jitter's (<see cref="PrepareFree"/>, its integration, <see cref="FinishFree"/>), each of
    /// its objects visited once instead of in three walks of every body.
    /// </summary>
    public static bool InOnePass(PhysicsBody b) => b.Free && !b.FreeKinematic && b.Depth == 0;

    public void PrepareFree(PhysicsBody b, float dt, int stamp)
    {
        var sole = b.SoleCollider;
        if (sole is not null)
        {
            // One collider on the body's own entity: nothing moves inside the compound, only a scale can change.
            if (b.Transform.LossyScale != b.SoleBuiltScale) _physics.RebuildShapes(sole);
        }
        else if (b.Colliders.Count > 0) SyncCompound(b, stamp);
        if (b.MassDirty) ApplyMass(b);
        b.Teleported = false;
        if (b.RigidbodyTouched || b.DampingStep != dt)
        {
            b.RigidbodyTouched = false;
            PrepareDynamic(b, b.Owner!, dt);
            return;
        }
        // Nothing waits on the rigid body (no move, push or new drag since the last step, which took
        // them all): only a placement by code is left to take, as PrepareDynamic would.
        var t = b.Transform;
        if (t.Version != b.SyncedVersion) Place(b, t);
    }

    public static void FinishFree(PhysicsBody b)
    {
        if (!Finish(b)) return;
        // Nothing written later in the step moves it (no rigid body is above it): its version is known now.
        b.Written = false;
        b.SyncedVersion = b.Transform.Version;
    }

    /// <summary>The end of the step for a free body that is awake and took its step, as
    /// <see cref="FinishFree"/> does it: its spin is capped (read from the rigid body only when it
    /// spins) and its new pose written.</summary>
    public static void FinishFreeStepped(PhysicsBody b)
    {
        var w = b.FreeAngularVelocity;
        if (w != JVector.Zero)
        {
            Vector3 spin = w;
            var clamped = b.Owner!.ClampSpin(spin);
            if (clamped != spin) b.SetAngularVelocity(clamped);
        }
        var t = b.Transform;
        Advance(b, t, b.FreePosition, b.FreeOrientation);
        b.SyncedVersion = t.Version;
    }

    // Colliders on child entities may be moved by code inside their compound (a turning turret); and
    // a changed scale resizes a shape.
    private void SyncCompound(PhysicsBody b, int stamp)
    {
        var colliders = b.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var t = c.Entity.Transform;
            if (t.LossyScale != c.BuiltScale) _physics.RebuildShapes(c);
            else if (c.Entity != b.Entity && c.FollowEntity(b))
            {
                // A free body's shape boxes are made anew after the step.
                if (b.Free)
                {
                    b.MovedStamp = stamp;
                    for (var s = 0; s < c.Shapes.Count; s++)
                        if (c.Shapes[s] is ColliderShape shape) shape.BoxKnown = false;
                }
                else if (!b.Jitter.IsActive) b.Jitter.SetActivationState(true);
            }
        }
    }

    private static void PrepareDynamic(PhysicsBody b, Rigidbody rb, float dt)
    {
        var j = b.Jitter;
        var t = b.Transform;
        if (t.Version != b.SyncedVersion) Place(b, t);
        if (rb.HasMovePosition || rb.HasMoveRotation)
        {
            var position = rb.HasMovePosition ? rb.MovePositionTarget : (Vector3)b.Position;
            var rotation = rb.HasMoveRotation ? rb.MoveRotationTarget : (Quaternion)b.Orientation;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            b.SetPosition(position);
            b.SetOrientation(rotation);
            b.SetPose(position, rotation);
            b.Teleported = true;
        }
        rb.ApplyPushes(b, dt);

        if (b.DampingStep != dt || b.DampingDrag != rb.Drag || b.DampingAngular != rb.AngularDrag)
        {
            // Jitter scales velocity by (1 - f) per step; f = k dt / (1 + k dt) gives v / (1 + k dt).
            b.DampingStep = dt;
            b.DampingDrag = rb.Drag;
            b.DampingAngular = rb.AngularDrag;
            var linear = Math.Clamp(rb.Drag * dt / (1f + rb.Drag * dt), 0f, 1f);
            var angular = Math.Clamp(rb.AngularDrag * dt / (1f + rb.AngularDrag * dt), 0f, 1f);
            j.Damping = (linear, angular);
            b.FreeLinearKeep = 1f - linear;
            b.FreeAngularKeep = 1f - angular;
        }
    }

    // Code placed the entity: the body jumps there and keeps its velocity.
    private static void Place(PhysicsBody b, Core.Transform t)
    {
        var position = t.Position;
        var rotation = t.Rotation;
        b.SetPosition(position);
        b.SetOrientation(rotation);
        b.SetPose(position, rotation);
        b.SyncedVersion = t.Version;
        b.Teleported = true;
    }

    // A kinematic body is led to its target by the velocity that reaches it in one step, so it
    // pushes and carries dynamic bodies instead of jumping through them.
    private static void DriveKinematic(PhysicsBody b, Rigidbody rb, float dt, int stamp)
    {
        var t = b.Transform;
        bool has;
        Vector3 targetPosition;
        Quaternion targetRotation;
        if (rb.HasMovePosition || rb.HasMoveRotation)
        {
            targetPosition = rb.HasMovePosition ? rb.MovePositionTarget : (Vector3)b.Position;
            targetRotation = rb.HasMoveRotation ? rb.MoveRotationTarget : (Quaternion)b.Orientation;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            b.WriteTarget = true;
            has = true;
        }
        else if (t.Version != b.SyncedVersion)
        {
            targetPosition = t.Position;
            targetRotation = t.Rotation;
            b.SyncedVersion = t.Version;
            b.WriteTarget = false;
            has = true;
        }
        else
        {
            targetPosition = default;
            targetRotation = default;
            has = false;
        }
        rb.ClearPushes();

        if (!has)
        {
            if (b.KinematicDriven)
            {
                b.SetVelocity(JVector.Zero);
                b.SetAngularVelocity(JVector.Zero);
                b.KinematicDriven = false;
            }
            return;
        }
        Vector3 current = b.Position;
        Quaternion currentRotation = b.Orientation;
        b.SetVelocity((targetPosition - current) / dt);
        var delta = Quaternion.Normalize(targetRotation * Quaternion.Inverse(currentRotation));
        if (delta.W < 0f) delta = Quaternion.Negate(delta);
        var sinHalf = MathF.Sqrt(MathF.Max(0f, 1f - delta.W * delta.W));
        var spin = sinHalf > 1e-6f
            ? new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (2f * MathF.Acos(Math.Clamp(delta.W, -1f, 1f)) / dt)
            : Vector3.Zero;
        b.SetAngularVelocity(spin);
        b.KinematicDriven = true;
        b.HasTarget = true;
        b.TargetPosition = targetPosition;
        b.TargetRotation = targetRotation;
        b.MovedStamp = stamp;
    }

    /// <summary>Writes the new poses of dynamic bodies (and of kinematic ones led by a move) to their transforms.</summary>
    public void AfterStep()
    {
        var any = false;
        for (var i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            if (b.Depth == 0 && !InOnePass(b)) any |= Finish(b);
        }
        for (var i = 0; i < _nested.Count; i++) any |= Finish(_nested[i]);
        if (any) RecordVersions();
    }

    private static bool Finish(PhysicsBody b)
    {
        var rb = b.Owner!;
        var t = b.Transform;
        if (rb.IsKinematic)
        {
            if (!b.HasTarget) return false;
            b.HasTarget = false;
            if (b.Free)
            {
                // Moved by the bridge: straight onto the target.
                b.FreePosition = b.TargetPosition;
                b.FreeOrientation = b.TargetRotation;
                b.Physics.RefreshShapes(b);
            }
            else
            {
                // The integrated turn can miss the target by a hair; land exactly on it.
                var j = b.Jitter;
                Vector3 position = j.Position;
                Quaternion rotation = j.Orientation;
                if (Vector3.DistanceSquared(position, b.TargetPosition) > 1e-8f) j.Position = b.TargetPosition;
                if (MathF.Abs(Quaternion.Dot(rotation, b.TargetRotation)) < 0.9999999f) j.Orientation = b.TargetRotation;
            }
            b.SetPose(b.TargetPosition, b.TargetRotation);
            if (!b.WriteTarget) return false;
            t.SetPositionAndRotation(b.TargetPosition, b.TargetRotation);
            b.Written = true;
            return true;
        }
        if (!b.IsActive && !b.Teleported)
        {
            b.PreviousPosition = b.CurrentPosition;
            b.PreviousRotation = b.CurrentRotation;
            return false;
        }
        Vector3 spin = b.AngularVelocity;
        var clamped = rb.ClampSpin(spin);
        if (clamped != spin) b.SetAngularVelocity(clamped);
        Advance(b, t, b.Position, b.Orientation);
        b.Written = true;
        return true;
    }

    // The pose a step ended with becomes the body's current one, the one before it is kept for the
    // blend, and the transform shows it.
    private static void Advance(PhysicsBody b, Core.Transform t, Vector3 position, Quaternion rotation)
    {
        b.PreviousPosition = b.CurrentPosition;
        b.PreviousRotation = b.CurrentRotation;
        b.CurrentPosition = position;
        b.CurrentRotation = rotation;
        t.SetPositionAndRotation(position, rotation);
    }

    // After all writes of a pass, since a parent's write moves its children's transforms too. Only
    // bodies written in the pass agree with their transform; any other change is code's, and the next
    // step takes it (a kinematic child of a moving body is carried along that way).
    private void RecordVersions()
    {
        for (var i = 0; i < _moving.Count; i++)
        {
            var b = _moving[i];
            if (!b.Written) continue;
            b.Written = false;
            b.SyncedVersion = b.Transform.Version;
        }
    }

    public static void ApplyMass(PhysicsBody b)
    {
        b.MassDirty = false;
        var rb = b.Owner!;
        if (b.Free)
        {
            FreeMass(b, rb.Mass);
            return;
        }
        // The colliders changed: whether the body is worth sweeping may have changed with them.
        b.UpdateSweep();
        try
        {
            b.Jitter.SetMassInertia(rb.Mass);
        }
        catch (ArgumentException)
        {
            // Shapes too thin to have an inertia; a unit tensor keeps the body usable.
            var inertia = JSymmetricMatrix.Identity;
            b.Jitter.SetMassInertia(in inertia, rb.Mass);
        }
    }

    // What Jitter's SetMassInertia(mass) makes of the shapes: their inertia at unit density, scaled to the mass.
    private static void FreeMass(PhysicsBody b, float mass)
    {
        var sum = JSymmetricMatrix.Zero;
        var shapesMass = 0f;
        var colliders = b.Colliders;
        for (var i = 0; i < colliders.Count; i++)
        {
            var shapes = colliders[i].Shapes;
            for (var s = 0; s < shapes.Count; s++)
            {
                shapes[s].CalculateMassInertia(out var inertia, out _, out var m);
                sum += inertia;
                shapesMass += m;
            }
        }
        b.FreeInverseInertia = shapesMass > 0f && JSymmetricMatrix.Inverse(in sum, out var inverse)
            ? JSymmetricMatrix.Multiply(in inverse, shapesMass / mass)
            : JSymmetricMatrix.Identity;
    }
}

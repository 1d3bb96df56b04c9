using System.Numerics;
using DeepStrike.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace DeepStrike.Engine.Physics;

/// <summary>
/// One body in the simulation: either a rigid body component with every collider of its entity
/// tree (a compound), or a single static collider. It keeps what the bridge needs between steps:
/// the transform version it last agreed with, the poses for interpolation and the kinematic target.
/// Out of the simulation it may be parked on its component, to be used again when that returns.
/// A rigid body made only of triggers never touches the solver: it is kept out of Jitter (its Jitter
/// body parked, without shapes) and moved by the bridge itself; see <see cref="Free"/>.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld physics, JBody jitter, Entity entity, Rigidbody? owner)
    {
        Physics = physics;
        Jitter = jitter;
        Transform = entity.Transform;
        Entity = entity;
        Owner = owner;
        jitter.Tag = this;
        _motion.Orientation = JQuaternion.Identity;
        _motion.Gravity = true;
        _motion.Axes = MotionAxes.All;
        _motion.LinearKeep = 1f;
        _motion.AngularKeep = 1f;
        _motion.RigidbodyTouched = true;
        _motion.DampingStep = -1f;
        _motion.PreviousRotation = Quaternion.Identity;
        _motion.CurrentRotation = Quaternion.Identity;
    }

    /// <summary>
    /// What a step reads and writes of every moving body, and all of a free body's motion, side by
    /// side in one block: a free shot's step touches this, its transform and little else, instead of
    /// fields spread over the whole object. The properties below name its parts.
    /// </summary>
    private struct Motion
    {
        public JVector Position;
        public JQuaternion Orientation;
        public JVector Velocity;
        public JVector AngularVelocity;
        public JVector DeltaVelocity;
        public float LinearKeep;
        public float AngularKeep;
        public float RefreshIn;
        public float SleepTime;
        public float SleepAfter;
        public float SleepLinearSq;
        public float SleepAngularSq;
        public float DampingStep;
        public int SyncedVersion;
        public int MovedStamp;
        public int Depth;
        public MotionAxes Axes;
        public bool Free;
        public bool Kinematic;
        public bool Gravity;
        public bool Filed;
        public bool Asleep;
        public bool RigidbodyTouched;
        public bool MassDirty;
        public bool Teleported;
        public bool Written;
        public Vector3 CurrentPosition;
        public Quaternion CurrentRotation;
        public Vector3 PreviousPosition;
        public Quaternion PreviousRotation;
        public Vector3 SoleBuiltScale;
    }

    private Motion _motion;

    public JBody Jitter { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>The entity whose transform is the body's pose.</summary>
    public Entity Entity { get; }

    /// <summary>The entity's transform, kept at hand for the per-step walks.</summary>
    public readonly Transform Transform;

    /// <summary>The body's only collider when it sits on the body's own entity (a shot, a hull), with the
    /// scale its shape was built at: the step then checks the scale without visiting the collider.</summary>
    public Collider? SoleCollider;
    public ref Vector3 SoleBuiltScale => ref _motion.SoleBuiltScale;

    /// <summary>Notes what <see cref="SoleCollider"/> stands for after the colliders or their shapes changed.</summary>
    public void CollidersChanged()
    {
        var only = Colliders.Count == 1 && Colliders[0].Entity == Entity ? Colliders[0] : null;
        SoleCollider = only;
        SoleBuiltScale = only?.BuiltScale ?? default;
    }

    /// <summary>The rigid body component; null for a static collider's body.</summary>
    public Rigidbody? Owner { get; }

    public bool IsStatic => Owner is null;

    // --- a body moved by the bridge itself -----------------------------------------------------------

    /// <summary>The body lives outside Jitter: its colliders are all triggers, so nothing it meets pushes it
    /// or is pushed by it. The bridge integrates its motion as Jitter would (substeps, damping, gravity,
    /// sleep) and tests its shapes for trigger overlaps itself; its Jitter body waits static and shapeless.</summary>
    public ref bool Free => ref _motion.Free;

    /// <summary>Slot in the world's list of free bodies, for O(1) removal.</summary>
    public int FreeIndex = -1;

    /// <summary>The shapes of its colliders, held by the bridge's grid.</summary>
    public readonly List<ColliderShape> FreeShapes = new(1);

    public ref JVector FreePosition => ref _motion.Position;
    public ref JQuaternion FreeOrientation => ref _motion.Orientation;
    public ref JVector FreeVelocity => ref _motion.Velocity;
    public ref JVector FreeAngularVelocity => ref _motion.AngularVelocity;

    /// <summary>The gravity of one substep, worked out at the end of a step for the next, as Jitter does.</summary>
    public ref JVector FreeDeltaVelocity => ref _motion.DeltaVelocity;

    public JSymmetricMatrix FreeInverseInertia = JSymmetricMatrix.Identity;

    // The settings the integration reads, kept here beside the motion rather than on the waiting Jitter body.
    public ref bool FreeKinematic => ref _motion.Kinematic;
    public ref bool FreeGravity => ref _motion.Gravity;
    public ref MotionAxes FreeAxes => ref _motion.Axes;
    public ref float FreeLinearKeep => ref _motion.LinearKeep;
    public ref float FreeAngularKeep => ref _motion.AngularKeep;
    public ref float FreeSleepTime => ref _motion.SleepTime;

    /// <summary>Seconds its shapes surely stay inside their enlarged boxes: a body flying straight at a
    /// steady speed (no gravity, drag or spin) is measured again only when that runs out, or at once
    /// when anything changes its motion or pose.</summary>
    public ref float FreeRefreshIn => ref _motion.RefreshIn;

    /// <summary>The rigid body may hold a push, a move or a drag that the next step must take: set by the
    /// rigid body whenever it gathers one, and when the body starts being moved by the bridge. A free
    /// body without it is stepped from what it holds itself, without reading its rigid body.</summary>
    public ref bool RigidbodyTouched => ref _motion.RigidbodyTouched;

    /// <summary>All its shapes were filed anew in the grid by the last measure.</summary>
    public ref bool FreeFiled => ref _motion.Filed;
    public ref bool FreeAsleep => ref _motion.Asleep;
    public ref float FreeSleepLinearSq => ref _motion.SleepLinearSq;
    public ref float FreeSleepAngularSq => ref _motion.SleepAngularSq;
    public ref float FreeSleepAfter => ref _motion.SleepAfter;

    public JVector Position => Free ? FreePosition : Jitter.Position;

    public JQuaternion Orientation => Free ? FreeOrientation : Jitter.Orientation;

    public JVector Velocity => Free ? FreeVelocity : Jitter.Velocity;

    public JVector AngularVelocity => Free ? FreeAngularVelocity : Jitter.AngularVelocity;

    /// <summary>Awake: moving, or able to move in the next step.</summary>
    public bool IsActive => Free ? !FreeAsleep : Jitter.IsActive;

    public void SetVelocity(JVector v)
    {
        if (!Free)
        {
            Jitter.Velocity = v;
            return;
        }
        if (FreeAxes != MotionAxes.All) Restrict(ref v, FreeAxes, MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ);
        FreeVelocity = v;
        FreeRefreshIn = 0f;
        if (v != JVector.Zero) WakeFree();
    }

    public void SetAngularVelocity(JVector w)
    {
        if (!Free)
        {
            Jitter.AngularVelocity = w;
            return;
        }
        if (FreeAxes != MotionAxes.All) Restrict(ref w, FreeAxes, MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ);
        FreeAngularVelocity = w;
        FreeRefreshIn = 0f;
        if (w != JVector.Zero) WakeFree();
    }

    /// <summary>
    /// The velocities a dynamic body leaves its pushes with, before a step of <paramref name="dt"/>.
    /// Through Jitter's setters a swept body is taken out of the tree and put back at once for each
    /// of the two, every step it is pushed (a float on the waves is, always). The sweep only needs the
    /// body's own swept box to follow the new motion, so that box is made anew here and the tree's
    /// box catches up at the end of the step, as it does for every body; the body wakes as the
    /// setters would wake it.
    /// </summary>
    public void Push(JVector v, bool pushed, JVector w, bool turned, float dt)
    {
        var j = Jitter;
        if (Free || !j.EnableCcd || j.MotionType != MotionType.Dynamic)
        {
            if (pushed) SetVelocity(v);
            if (turned) SetAngularVelocity(w);
            return;
        }
        ref var data = ref j.Data;
        if (!pushed) v = data.Velocity;
        if (!turned) w = data.AngularVelocity;
        var axes = data.AllowedMotion;
        Restrict(ref v, axes, MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ);
        Restrict(ref w, axes, MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ);
        var moved = v != data.Velocity || w != data.AngularVelocity;
        data.Velocity = v;
        data.AngularVelocity = w;
        if (moved)
            for (var i = 0; i < Colliders.Count; i++)
            {
                var shapes = Colliders[i].Shapes;
                for (var s = 0; s < shapes.Count; s++) shapes[s].UpdateWorldBoundingBox(dt);
            }
        if ((pushed && v.LengthSquared() >= 1e-16f) || (turned && w.LengthSquared() >= 1e-16f)) j.SetActivationState(true);
    }

    public void SetPosition(JVector p)
    {
        if (!Free)
        {
            Jitter.Position = p;
            return;
        }
        FreePosition = p;
        WakeFree();
    }

    public void SetOrientation(JQuaternion q)
    {
        if (!Free)
        {
            Jitter.Orientation = q;
            return;
        }
        FreeOrientation = q;
        WakeFree();
    }

    public void Wake()
    {
        if (Free) WakeFree();
        else Jitter.SetActivationState(true);
    }

    private void WakeFree()
    {
        FreeAsleep = false;
        FreeSleepTime = 0f;
        FreeRefreshIn = 0f;
    }

    public static void Restrict(ref JVector v, MotionAxes allowed, MotionAxes x, MotionAxes y, MotionAxes z)
    {
        if ((allowed & x) == 0) v.X = 0f;
        if ((allowed & y) == 0) v.Y = 0f;
        if ((allowed & z) == 0) v.Z = 0f;
    }

    /// <summary>Adds a shape of one of its colliders: to Jitter, or to the bridge's own trigger pass.</summary>
    public void AddShape(ColliderShape shape)
    {
        if (Free) Physics.AddFreeShape(shape, this);
        else Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    public void RemoveShape(Jitter2.Collision.Shapes.RigidBodyShape shape)
    {
        if (shape is ColliderShape { Free: true } free) Physics.RemoveFreeShape(free);
        else Jitter.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>Turns the continuous sweep on only when the rigid body asks for it and has a solid
    /// collider: a body made only of triggers never reaches the solver, so a sweep would find
    /// nothing it could use.</summary>
    public void UpdateSweep()
    {
        var wanted = Owner is { ContinuousCollision: true } && HasSolidCollider();
        if (Jitter.EnableCcd != wanted) Jitter.EnableCcd = wanted;
    }

    public bool HasSolidCollider()
    {
        for (var i = 0; i < Colliders.Count; i++)
            if (!Colliders[i].IsTrigger) return true;
        return false;
    }

    public readonly List<Collider> Colliders = new(1);

    /// <summary>Slot in the world's list of moving or static bodies, for O(1) removal.</summary>
    public int ListIndex = -1;

    /// <summary>Transform version right after the bridge last wrote or read the pose; any other
    /// value means game code moved the entity.</summary>
    public ref int SyncedVersion => ref _motion.SyncedVersion;

    /// <summary>The step in which code last moved this body; such a body counts as awake for triggers.</summary>
    public ref int MovedStamp => ref _motion.MovedStamp;

    /// <summary>Rigid bodies above this one in the hierarchy; parents are written before children.</summary>
    public ref int Depth => ref _motion.Depth;

    public ref bool MassDirty => ref _motion.MassDirty;
    public ref bool Teleported => ref _motion.Teleported;

    /// <summary>The bridge wrote the transform in the current pass; its version is read after the pass.</summary>
    public ref bool Written => ref _motion.Written;

    public ref Vector3 PreviousPosition => ref _motion.PreviousPosition;
    public ref Quaternion PreviousRotation => ref _motion.PreviousRotation;
    public ref Vector3 CurrentPosition => ref _motion.CurrentPosition;
    public ref Quaternion CurrentRotation => ref _motion.CurrentRotation;

    /// <summary>The transform shows a blended pose that is restored once the frame has been drawn.</summary>
    public bool ShowsBlend;

    // The local pose the transform had before the blend was shown, and the blended one it showed.
    // Game code that writes one part of a blended pose leaves the other as shown; the shown part is
    // then put back to the true one, as if the body had not been blended at all.
    public Vector3 TrueLocalPosition;
    public Quaternion TrueLocalRotation = Quaternion.Identity;
    public Vector3 ShownLocalPosition;
    public Quaternion ShownLocalRotation = Quaternion.Identity;

    public bool KinematicDriven;
    public bool HasTarget;
    public bool WriteTarget;
    public Vector3 TargetPosition;
    public Quaternion TargetRotation = Quaternion.Identity;

    public ref float DampingStep => ref _motion.DampingStep;
    public float DampingDrag = -1f;
    public float DampingAngular = -1f;

    /// <summary>Bodies tied to this one by a joint; the pair never collides.</summary>
    public List<PhysicsBody>? Jointed;

    /// <summary>Whether trigger overlaps of this body can change in the given step.</summary>
    public bool IsLive(int stamp) => (!IsStatic && IsActive) || MovedStamp == stamp;

    public bool IsJointedWith(PhysicsBody other)
    {
        var list = Jointed;
        if (list is null) return false;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == other) return true;
        return false;
    }

    /// <summary>Clears what a parked body remembered from its last time in the simulation.</summary>
    public void Unpark()
    {
        ListIndex = -1;
        MassDirty = false;
        Teleported = false;
        Written = false;
        ShowsBlend = false;
        KinematicDriven = false;
        HasTarget = false;
        WriteTarget = false;
    }

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        PreviousPosition = CurrentPosition = position;
        PreviousRotation = CurrentRotation = rotation;
    }
}

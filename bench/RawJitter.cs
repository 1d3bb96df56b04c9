using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using Jitter2.LinearMath;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace DeepStrike.Bench;

/// <summary>
/// The same simulation without the engine: every body of a warmed world's simulation copied into a
/// bare Jitter world, with its motion, pose, velocities, mass and shapes, and stepped on the same
/// fixed step. This is what the library alone costs for that scene, used as it is meant to be used:
/// shapes that only detect (triggers) are kept out of the pair set by the tree's own filter, layers
/// switched off against each other are filtered as the engine filters them, and each body keeps the
/// sweep setting the engine gave it. Bodies made only of triggers, which the engine moves itself
/// outside its Jitter world, are copied too, as the Jitter bodies they would be: the copy holds every
/// body of the scene.
/// With <c>replay</c> steps asked for, the engine world then plays on that many steps, untimed, while
/// the velocities it hands Jitter at the start of each step are written down for every body it keeps
/// moving there (kinematic hulls it leads, dynamic bodies its game code pushes: the submarine, the
/// floats); each step of the copy starts its bodies with the same velocities (round again after the
/// last), so its hulls turn as the engine's do instead of sailing straight on and its floats do not
/// fall asleep, and Jitter's tree and solver do the same work in both. Free bodies (all triggers) fly
/// on in the copy as they would in Jitter; a kinematic one is led as well.
/// </summary>
public static class RawJitter
{
    /// <summary>The copy for a case that times <paramref name="frames"/> frames: the engine's velocities
    /// are written down for every step the copy takes, its warm-up included.</summary>
    public static Func<CaseRun, CaseRun> Replaying(int frames) => engine => CopyOf(engine, replay: FrameRunner.RawWarmup + frames);

    public static CaseRun CopyOf(CaseRun engine, int replay)
    {
        var world = engine.World ?? throw new InvalidOperationException("the case has no world to copy");
        var source = world.Physics.Simulation ?? throw new InvalidOperationException("the world has no simulation");
        var copy = new JWorld
        {
            Gravity = source.Gravity,
            SubstepCount = source.SubstepCount,
            SolverIterations = source.SolverIterations,
            AllowDeactivation = source.AllowDeactivation,
        };
        var led = new List<(Func<(JVector, JVector)> Source, JBody Copy)>();
        var ignored = new uint[32];
        for (var a = 0; a < 32; a++)
        for (var b = 0; b < 32; b++)
            if (world.Physics.GetIgnoreLayerCollision(a, b)) ignored[a] |= 1u << b;
        foreach (var body in source.RigidBodies)
        {
            // A body the engine moves itself waits here shapeless; it is copied below, as the body it is.
            if (body == source.NullBody || body.Tag is PhysicsBody { Free: true }) continue;
            var nb = copy.CreateRigidBody();
            foreach (var shape in body.Shapes)
            {
                var owner = PhysicsWorld.OwnerOf(shape);
                var layer = owner?.Entity.Layer ?? 0;
                var sensor = owner?.IsTrigger ?? false;
                RigidBodyShape? clone = shape switch
                {
                    TransformedShape t when Clone(t.OriginalShape) is { } inner => new Part(inner, t.Translation, t.Transformation, layer, sensor),
                    TriangleShape t => new Face(t.Mesh, t.Index, layer),
                    _ => Clone(shape),
                };
                if (clone is null) continue;
                nb.AddShape(clone, MassInertiaUpdateMode.Preserve);
            }
            nb.MotionType = body.MotionType;
            nb.Position = body.Position;
            nb.Orientation = body.Orientation;
            if (body.MotionType == MotionType.Dynamic)
                nb.SetMassInertia(body.InverseInertia, 1f / body.Mass, setAsInverse: true);
            if (body.MotionType != MotionType.Static)
            {
                nb.Velocity = body.Velocity;
                nb.AngularVelocity = body.AngularVelocity;
            }
            nb.AffectedByGravity = body.AffectedByGravity;
            nb.Damping = body.Damping;
            nb.Friction = body.Friction;
            nb.Restitution = body.Restitution;
            nb.EnableCcd = body.EnableCcd;
            if (!body.IsActive) nb.SetActivationState(false);
            if (body.MotionType != MotionType.Static)
            {
                var from = body;
                led.Add((() => from.IsValid && from.MotionType != MotionType.Static && from.IsActive ? (from.Velocity, from.AngularVelocity) : Resting, nb));
            }
        }
        foreach (var body in world.Physics.FreeBodies)
        {
            var nb = copy.CreateRigidBody();
            foreach (var collider in body.Colliders)
            foreach (var shape in collider.Shapes)
            {
                if (shape is not TransformedShape t || Clone(t.OriginalShape) is not { } inner) continue;
                nb.AddShape(new Part(inner, t.Translation, t.Transformation, collider.Entity.Layer, collider.IsTrigger), MassInertiaUpdateMode.Preserve);
            }
            var rb = body.Owner!;
            var parked = body.Jitter;
            nb.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            nb.Position = body.FreePosition;
            nb.Orientation = body.FreeOrientation;
            if (!rb.IsKinematic) nb.SetMassInertia(rb.Mass);
            nb.Velocity = body.FreeVelocity;
            nb.AngularVelocity = body.FreeAngularVelocity;
            nb.AffectedByGravity = parked.AffectedByGravity;
            nb.AllowedMotion = parked.AllowedMotion;
            nb.Damping = parked.Damping;
            nb.Friction = parked.Friction;
            nb.Restitution = parked.Restitution;
            // As the engine would set it for a body with no solid collider.
            nb.EnableCcd = false;
            if (body.FreeAsleep) nb.SetActivationState(false);
            if (rb.IsKinematic)
            {
                var from = body;
                led.Add((() => from.Free && from.FreeKinematic ? (from.FreeVelocity, from.FreeAngularVelocity) : Resting, nb));
            }
        }
        var tree = copy.DynamicTree;
        var shapesOfABody = tree.Filter;
        tree.Filter = (a, b) => shapesOfABody(a, b) && !(a is Part { Sensor: true }) && !(b is Part { Sensor: true });
        copy.BroadPhaseFilter = new LayerFilter(ignored);
        var dt = world.Time.FixedDeltaTime;
        string Counts() => $"{copy.RigidBodies.Count} bodies, {Shapes(copy)} shapes, {tree.HashSetInfo.Count} pairs";
        if (replay <= 0 || led.Count == 0) return new CaseRun(() => copy.Step(dt, multiThread: false), copy) { Describe = Counts };

        // What the engine hands Jitter, written down step by step as Jitter's step begins: the
        // velocities its kinematic bodies are led with and its dynamic ones start from (pushes, drag
        // and game forces already in).
        var linear = new JVector[replay * led.Count];
        var angular = new JVector[replay * led.Count];
        var recorded = 0;
        Jitter2.World.WorldStep note = _ =>
        {
            if (recorded == replay) return;
            for (var k = 0; k < led.Count; k++) (linear[recorded * led.Count + k], angular[recorded * led.Count + k]) = led[k].Source();
            recorded++;
        };
        source.PreStep += note;
        for (var guard = 0; recorded < replay && guard < replay * 4; guard++) engine.Frame();
        source.PreStep -= note;
        replay = Math.Max(recorded, 1);
        var bodies = led.Select(l => l.Copy).ToArray();
        var frame = 0;
        return new CaseRun(() =>
        {
            var at = frame * bodies.Length;
            for (var k = 0; k < bodies.Length; k++)
            {
                // A body the engine had at rest is left to the copy.
                if (float.IsNaN(linear[at + k].X)) continue;
                bodies[k].Velocity = linear[at + k];
                bodies[k].AngularVelocity = angular[at + k];
            }
            frame = frame + 1 == replay ? 0 : frame + 1;
            copy.Step(dt, multiThread: false);
        }, copy)
        {
            Describe = () => $"{Counts()}, {bodies.Length} moving bodies led as the engine led them",
        };
    }

    /// <summary>The pair set size and body count of an engine world's own simulation.</summary>
    public static string Describe(World world)
    {
        var s = world.Physics.Simulation;
        return s is null
            ? "no simulation"
            : $"{s.RigidBodies.Count} bodies ({world.Physics.FreeBodies.Count} of them moved by the engine), {Shapes(s)} shapes in Jitter, {s.DynamicTree.HashSetInfo.Count} pairs";
    }

    private static readonly (JVector, JVector) Resting = (new JVector(float.NaN), JVector.Zero);

    private static int Shapes(JWorld w)
    {
        var n = 0;
        foreach (var b in w.RigidBodies) n += b.Shapes.Count;
        return n;
    }

    private static RigidBodyShape? Clone(RigidBodyShape shape) => shape switch
    {
        SphereShape s => new SphereShape(s.Radius),
        BoxShape b => new BoxShape(b.Size),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        CylinderShape c => new CylinderShape(c.Radius, c.Height),
        _ => null,
    };

    private static int LayerOf(IDynamicTreeProxy p) => p switch
    {
        Part s => s.Layer,
        Face f => f.Layer,
        _ => -1,
    };

    /// <summary>A placed primitive that knows its layer and whether it only detects.</summary>
    private sealed class Part(RigidBodyShape shape, Jitter2.LinearMath.JVector translation, Jitter2.LinearMath.JMatrix transform, int layer, bool sensor)
        : TransformedShape(shape, translation, transform)
    {
        public int Layer { get; } = layer;
        public bool Sensor { get; } = sensor;
    }

    private sealed class Face(TriangleMesh mesh, int index, int layer) : TriangleShape(mesh, index)
    {
        public int Layer { get; } = layer;
    }

    private sealed class LayerFilter(uint[] ignored) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            var a = LayerOf(proxyA);
            var b = LayerOf(proxyB);
            return a < 0 || b < 0 || (ignored[a] & (1u << b)) == 0;
        }
    }
}

/*
 * Builds one small world per benchmark case and hands back the work of a single frame as a
 * delegate. All pairs each setup method with its warm-up and frame counts; a setup creates its
 * entities, then returns a CaseRun whose delegate usually moves a few things and steps the world.
 * State that lasts between frames lives in locals captured by that delegate, so a setup can be run
 * again from scratch. The private components at the end give the engine callbacks something to do,
 * and Describe closures report their counters.
 */
using System.Numerics;
using DeepStrike.Engine.Audio;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Navigation;
using DeepStrike.Engine.Physics;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.UI;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;

namespace DeepStrike.Bench;

/// <summary>
/// Small scenes that each hold one engine system in steady use, so that bytes allocated per frame
/// point at the system that makes garbage: held controls over hovered buttons, a physics scene
/// rolling, triggering and clamping, pooled shots shown and hidden again, particles, tweens,
/// camera shakes, telemetry, queries, playing sounds, a crowd of agents re-planning after a
/// moving target, and gunboats chasing and firing through the weapon pool.
/// </summary>
public static class SteadyFrameCases
{
    /// <summary>
    /// The setups are passed as method groups, so enumerating the cases builds no world; a world
    /// exists only once its setup is called.
    /// </summary>
    public static IEnumerable<FrameCase> All()
    {
        yield return new FrameCase("ui-held-controls", UiHeldControls, Warmup: 120, Frames: 600);
        yield return new FrameCase("physics-steady-step", PhysicsSteadyStep, Warmup: 120, Frames: 1200);
        yield return new FrameCase("pooled-shots-shown-again", PooledShots, Warmup: 600, Frames: 3000);
        // ParticleEmission returns a bare World, since it has nothing of its own to do each frame,
        // and so goes through OfWorld instead of the constructor.
        yield return FrameCase.OfWorld("particle-emission", ParticleEmission, warmup: 400, frames: 1200);
        yield return new FrameCase("repeated-tweens", RepeatedTweens, Warmup: 300, Frames: 1200);
        // 600 warm-up frames cover the shakes started at frames 0, 90 and so on up to 540, which
        // is seven pairs.
        yield return new FrameCase("camera-shake", CameraShaking, Warmup: 600, Frames: 1200);
        yield return new FrameCase("telemetry-frames", TelemetryFrames, Warmup: 600, Frames: 3000);
        yield return new FrameCase("sphere-overlaps-and-rays", Queries, Warmup: 120, Frames: 1200);
        yield return new FrameCase("audio-sources", AudioSources, Warmup: 120, Frames: 1200);
        yield return new FrameCase("nav-40-agents-chase", NavChase, Warmup: 600, Frames: 900);
        // At sixty frames a second the warm-up is 14 seconds and the timed part 20. The submarine
        // turns 0.35 radians a second, so the timed part covers about 7 radians, a little over one
        // full lap.
        yield return new FrameCase("gunboats-6-chase-and-fire", GunboatsChase, Warmup: 60 * 14, Frames: 1200);
    }

    // --- UI ------------------------------------------------------------------------------------

    private static CaseRun UiHeldControls()
    {
        var world = new World();
        world.Render.ScreenWidth = 1920;
        world.Render.ScreenHeight = 1080;
        var canvas = world.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();
        UiRect Element(string name, Vector2 anchor, Vector2 position, Vector2 size, Entity parent, Vector2? pivot = null) =>
            world.CreateEntity(name, parent).AddComponent<UiRect>().Place(anchor, position, size, pivot);
        for (var i = 0; i < 12; i++)
        {
            // Twelve buttons run leftwards from x = -60 to x = -1050, 90 apart and 80 wide, which
            // leaves a gap of 10 between neighbours.
            var rect = Element("b" + i, new Vector2(1, 0), new Vector2(-60 - i * 90, 60), new Vector2(80, 80), canvas);
            rect.Entity.AddComponent<Image>();
            var b = rect.Entity.AddComponent<Button>();
            // The remainder keeps the offset in 0 to 8, so the last three buttons share the keys
            // of the first three.
            b.Hotkey = Key.D1 + (i % 9);
            b.PadHotkey = PadButton.X;
            // An empty handler gives Click a subscriber, so a press goes through a real delegate
            // call.
            b.Click += () => { };
            var label = Element("label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 30), b.Entity);
            label.Entity.AddComponent<Text>().Content = "B" + i;
        }
        var ring = Element("FireRing", new Vector2(1, 0), new Vector2(-60, 160), new Vector2(80, 80), canvas).Entity.AddComponent<Image>();
        ring.FillMethod = FillMethod.Radial360;
        var stick = Element("joystick", Vector2.Zero, new Vector2(100, 100), new Vector2(200, 200), canvas, pivot: Vector2.Zero);
        stick.Entity.AddComponent<Image>();
        stick.Entity.AddComponent<Joystick>();

        var input = world.Input;
        var swirl = 0f;
        var sink = 0f;
        // The world is passed twice: first as the object to dispose, then as the world that
        // RawJitter.CopyOf can read.
        return new CaseRun(() =>
        {
            swirl += 0.1f;
            // The button is reported down every frame while the pointer circles, so this is one
            // long drag and not a series of clicks. A turn takes about 63 frames.
            input.SetMouse(new Vector2(300 + 60 * MathF.Cos(swirl), 300 + 60 * MathF.Sin(swirl)), leftDown: true);
            input.SetTouch(1, new Vector2(1900 - 60, 150), down: true); // a second finger holds a button
            // The whole part of swirl changes about every ten frames, so W is held for ten and
            // released for ten.
            input.SetKey(Key.W, (int)swirl % 2 == 0);
            // The fill runs from 0 towards 1 about every ten frames, so the ring has a new value
            // to draw each frame.
            ring.FillAmount = swirl % 1f;
            world.Step(CaseRun.Dt);
            // Input is polled after the step, inside the measured frame, so the cost of these
            // reads counts too. The sum only gives their results a use.
            sink += input.GetAxis(InputSystem.Vertical) + input.GetAxis(InputSystem.Horizontal);
            sink += input.GetButton("Fire1") ? 1 : 0;
            sink += input.TouchCount;
        }, world, world);
    }

    // --- physics -------------------------------------------------------------------------------

    private static Entity Ball(World world, string name, Vector3 position, float radius = 0.5f, bool gravity = true)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        e.AddComponent<SphereCollider>().Radius = radius;
        var rb = e.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        // With no angular drag the engine does not slow the spin by itself, so a ball that rolls
        // keeps rolling.
        rb.AngularDrag = 0f;
        return e;
    }

    /// <summary>
    /// Adds a collider but no Rigidbody. Floors, walls and zones stay that way; a caller that wants
    /// a moving box adds the body itself.
    /// </summary>
    private static Entity Box(World world, string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        var box = e.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return e;
    }

    /// <summary>A floor, a crate in a trigger zone, a rolling ball, a thrusting submarine with a turning
    /// turret that queries round itself every step, and a lift that code moves.</summary>
    private static CaseRun PhysicsSteadyStep()
    {
        var world = new World();
        // One unit thick and centred at -0.5, so its top is at y = 0. The crate and the roller,
        // both centred at 0.5, start resting on it.
        Box(world, "floor", new Vector3(0f, -0.5f, 0f), new Vector3(200f, 1f, 200f));
        var crate = Box(world, "crate", new Vector3(-10f, 0.5f, 0f), Vector3.One);
        crate.AddComponent<Rigidbody>();
        // Spans x from -12 to -8 and y from -1 to 3, so the crate starts wholly inside and the
        // trigger pair lasts from step to step.
        var zone = Box(world, "zone", new Vector3(-10f, 1f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        zone.AddComponent<HitCounter>();
        var roller = Ball(world, "roller", new Vector3(0f, 0.5f, 0f));
        roller.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, 1f);
        roller.GetComponent<Rigidbody>()!.Drag = 0.01f;
        var sub = Ball(world, "sub", new Vector3(30f, 29f, 0f), gravity: false);
        sub.GetComponent<Rigidbody>()!.Interpolation = RigidbodyInterpolation.Interpolate;
        // Drag works against Thruster's constant push, so the speed levels off and does not grow
        // for as long as the case runs.
        sub.GetComponent<Rigidbody>()!.Drag = 1f;
        sub.AddComponent<Thruster>();
        var turret = world.CreateEntity("turret", sub);
        turret.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        turret.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 1f);
        var lift = Box(world, "lift", new Vector3(-40f, 5f, 0f), Vector3.One);
        // Kinematic, because the frame delegate writes its position; forces and gravity must not
        // move it as well.
        lift.AddComponent<Rigidbody>().IsKinematic = true;
        var i = 0;
        return new CaseRun(() =>
        {
            // Back and forth, so the lift stays in the scene however long the case runs.
            lift.Transform.Position = new Vector3(-40f, 5f, 5f * MathF.Sin(i * 0.01f));
            // Turning the child changes where its collider sits relative to the submarine each
            // frame, without touching the submarine's own transform.
            turret.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            i++;
            world.Step(CaseRun.Dt);
        }, world, world)
        {
            Describe = () => $"{world.Physics.TriggerPairCount} trigger pair(s)",
        };
    }

    /// <summary>A trigger shell and a solid slug shown, fired, hidden on their hit and shown again,
    /// with a static trigger zone hidden and shown between shots. One frame is one step of the cycle.</summary>
    private static CaseRun PooledShots()
    {
        var world = new World();
        // At 20 units a second a shot covers 0.4 units per step. The shell has 2.5 - 1 - 0.3 = 1.2
        // units to go, about three steps; the slug has 4.3 units to the wall, about eleven.
        const float step = 0.02f;
        var near = Box(world, "near", new Vector3(-20f, 0f, 0f), new Vector3(2f, 2f, 2f));
        var far = Box(world, "far", new Vector3(-20f, 0f, 30f), new Vector3(2f, 2f, 2f));
        Box(world, "wall", new Vector3(20f, 0f, 0f), new Vector3(1f, 6f, 6f));
        // Spans x from 18.4 to 18.8, just before the wall's face at 19.5, so each slug crosses the
        // zone before it hits.
        var zone = Box(world, "zone", new Vector3(18.6f, 0f, 0f), new Vector3(0.4f, 6f, 6f), trigger: true);
        var onNear = near.AddComponent<HitCounter>();
        var onFar = far.AddComponent<HitCounter>();
        zone.AddComponent<HitCounter>();

        var shell = world.CreateEntity("shell");
        var shellBody = shell.AddComponent<Rigidbody>();
        shellBody.UseGravity = false;
        var shellSphere = shell.AddComponent<SphereCollider>();
        shellSphere.Radius = 0.3f;
        shellSphere.IsTrigger = true;
        shell.AddComponent<HitCounter>().HideOnTrigger = true;
        var slug = world.CreateEntity("slug");
        slug.AddComponent<SphereCollider>().Radius = 0.2f;
        var slugBody = slug.AddComponent<Rigidbody>();
        slugBody.UseGravity = false;
        // Hides on solid contact only. Hiding on triggers too could end the flight in the zone,
        // short of the wall.
        slug.AddComponent<HitCounter>().HideOnContact = true;
        // Both shots start hidden, the same state in which each cycle ends, so the first frame
        // needs no special case.
        shell.SetActive(false);
        slug.SetActive(false);

        var cycle = 0;
        var inFlight = 0;
        return new CaseRun(() =>
        {
            if (inFlight == 0)
            {
                // Targets alternate, so the shell reappears 30 units away from its last hit.
                // Position and velocity are set before SetActive, so it is never shown at its old
                // place.
                var target = cycle % 2 == 0 ? near : far;
                shell.Transform.Position = target.Transform.Position + new Vector3(2.5f, 0f, 0f);
                shellBody.Velocity = new Vector3(-20f, 0f, 0f);
                shell.SetActive(true);
                // The remainder is taken first, so z goes through -1, 0 and 1, well within the
                // wall's reach of 3 either way.
                slug.Transform.Position = new Vector3(15f, 0f, cycle % 3 - 1f);
                slugBody.Velocity = new Vector3(20f, 0f, 0f);
                slug.SetActive(true);
            }
            world.Step(step);
            inFlight++;
            // A cycle ends when both shots have hidden themselves, or after 40 steps, so a miss
            // cannot stall the case.
            if ((!shell.ActiveSelf && !slug.ActiveSelf) || inFlight >= 40)
            {
                shell.SetActive(false);
                slug.SetActive(false);
                zone.SetActive(false);
                // By cycle % 3 the zone is hidden and shown with no step between (0), with one
                // step while hidden (1), or with that and one more after it is shown (2). The
                // frame that ends a cycle therefore takes one to three steps.
                if (cycle % 3 > 0) world.Step(step);
                zone.SetActive(true);
                if (cycle % 3 > 1) world.Step(step);
                cycle++;
                inFlight = 0;
            }
        }, world, world)
        {
            Describe = () => $"{cycle} shots, {onNear.Enters + onFar.Enters} hits",
        };
    }

    // --- rendering, scheduling, services ---------------------------------------------------------

    private static World ParticleEmission()
    {
        var world = new World();
        ParticleEmitter Emitter()
        {
            var em = world.CreateEntity("fx").AddComponent<ParticleEmitter>();
            // A fixed seed makes the emitters draw the same random numbers on each run, so runs
            // can be compared.
            em.SetSeed(7);
            return em;
        }
        ParticlePresets.Smoke(Emitter());
        ParticlePresets.Bubbles(Emitter());
        var full = Emitter();
        // 500 particles a second living one second would want 500 alive. The cap of 100 is reached
        // after about 0.2 seconds, and from then on the emitter works at its limit.
        full.EmissionRate = 500f;
        full.MaxParticles = 100;
        full.Lifetime = 1f;
        return world;
    }

    /// <summary>A delayed value tween started every sixth frame, each living a few frames.</summary>
    private static CaseRun RepeatedTweens()
    {
        var world = new World();
        var w = world.CreateEntity("waiter").AddComponent<Waiter>();
        world.Step(CaseRun.Dt);
        var frame = 0;
        return new CaseRun(() =>
        {
            // Delay and length add up to 0.06 seconds, about four frames, so a tween ends before
            // the next one starts six frames later. The callback is found by its name as text, so
            // renaming Waiter.OnValue means changing this string too.
            if (frame++ % 6 == 0) world.Scheduler.Value(w.Entity, 0f, 1f, 0.05f).SetDelay(0.01f).OnUpdate(w, "OnValue");
            world.Step(CaseRun.Dt);
        }, world, world)
        {
            Describe = () => $"{w.Updates} tween updates",
        };
    }

    /// <summary>Overlapping shakes on a camera, two new ones every second and a half; the warm-up
    /// lasts until as many run at once as ever will.</summary>
    private static CaseRun CameraShaking()
    {
        var world = new World();
        var cam = world.CreateEntity("Main Camera");
        cam.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var shake = cam.AddComponent<CameraShake>();
        shake.Seed = 1;
        world.Step(CaseRun.Dt);
        var frame = 0;
        return new CaseRun(() =>
        {
            if (frame++ % 90 == 0)
            {
                shake.ShakeOnce(2f, 10f, 0.5f, 5f);
                shake.ShakeOnce(1f, 3f, 0.5f, 5f);
            }
            world.Step(CaseRun.Dt);
        }, world, world)
        {
            Describe = () => $"{shake.ActiveShakes} shakes running",
        };
    }

    /// <summary>Frames recorded between two summaries (a summary, once a minute of real time, writes
    /// its line to the log file and names the upload, which makes a few strings).</summary>
    private static CaseRun TelemetryFrames()
    {
        // A temporary directory of its own keeps the telemetry files away from real data and lets
        // Cleanup delete them all at once.
        var dir = Directory.CreateTempSubdirectory("ds-bench-telemetry-");
        var world = new World(new WorldOptions { DataDir = dir.FullName });
        var t = world.Services.Telemetry;
        t.Start();
        // Only RecordFrame is timed; the world is never stepped. Cleanup stops telemetry and
        // disposes the world before it deletes the directory they were using.
        return new CaseRun(() => t.RecordFrame(0.016f), new Cleanup(() =>
        {
            t.Stop();
            world.Dispose();
            dir.Delete(recursive: true);
        }));
    }

    /// <summary>Sphere overlaps and ray casts through twenty balls.</summary>
    private static CaseRun Queries()
    {
        var world = new World();
        for (var i = 0; i < 20; i++) Ball(world, "b", new Vector3(i, 0f, 0f), gravity: false);
        // Reused by each query. Its capacity of 64 is more than the twenty balls, so it does not
        // grow while frames are measured.
        var results = new List<Collider>(64);
        var i0 = 0;
        var found = 0;
        return new CaseRun(() =>
        {
            i0++;
            // The centre moves over x = 0 to 9, so the count varies: at 0 the sphere reaches balls
            // 0 to 5, six in all; at 9 it reaches balls 4 to 14, eleven in all.
            found += world.Physics.OverlapSphere(new Vector3(i0 % 10, 0f, 0f), 5f, results);
            found += world.Physics.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, out _) ? 1 : 0;
        }, world, world)
        {
            Describe = () => $"{found} found",
        };
    }

    /// <summary>
    /// Twenty sources share one clip; those with even numbers loop and the others play once. Frames
    /// call Audio.Update directly, so the rest of the world's step stays out of the figures.
    /// </summary>
    private static CaseRun AudioSources()
    {
        var world = new World();
        var clip = ClipSynth.ToClip("loop", ClipSynth.Tone(440f, 0.3f));
        for (var i = 0; i < 20; i++)
        {
            var s = world.CreateEntity("s" + i).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = i % 2 == 0;
            s.Play();
        }
        world.Step(CaseRun.Dt);
        return new CaseRun(() => world.Audio.Update(0.01f), world, world)
        {
            Describe = () => $"{world.Audio.PlayingCount} playing",
        };
    }

    // --- navigation and gunboats -------------------------------------------------------------------

    /// <summary>Forty agents behind a wall chase a target that keeps moving, re-planning all the while.</summary>
    private static CaseRun NavChase()
    {
        var world = new World();
        var grid = new NavGrid(new Vector3(-50, 0, -50), new Vector3(50, 0, 50), 1f);
        grid.BlockBox(new Vector3(0, 0, 0), new Vector3(30, 5, 1), Quaternion.Identity, padding: 1.5f);
        var surface = world.CreateEntity("Navigation").AddComponent<NavSurface>();
        surface.Grid = grid;
        // All forty agents get a new destination each frame but only two searches may run, so
        // serving each agent once takes at least twenty frames.
        surface.PathsPerFrame = 2;
        var agents = new List<NavAgent>();
        for (var i = 0; i < 40; i++)
        {
            var e = world.CreateEntity("Ship");
            e.Transform.Position = new Vector3(-40 + 2 * i, 0, -30 + (i % 5));
            var agent = e.AddComponent<NavAgent>();
            agent.Speed = 8f;
            agent.Acceleration = 20f;
            agent.AngularSpeed = 240f;
            agents.Add(agent);
        }
        var f = 0;
        return new CaseRun(() =>
        {
            // The two rates differ, so the target does not simply repeat one ellipse. It starts at
            // z = 25, across the wall from the ships, and stays within 35 and 25 units of the
            // centre, inside the grid.
            var target = new Vector3(35f * MathF.Sin(f * 0.01f), 0f, 25f * MathF.Cos(f * 0.013f));
            f++;
            for (var i = 0; i < agents.Count; i++) agents[i].Destination = target;
            world.Step(CaseRun.Dt);
        }, world, world)
        {
            Describe = () => $"{surface.SearchesRun} searches",
        };
    }

    /// <summary>Six gunboats built as a level builds them chase a submarine circling behind a wall,
    /// and fire at it all the while through the weapon pool.</summary>
    private static CaseRun GunboatsChase()
    {
        // The instance is static and would outlive an earlier case's world, so it is cleared
        // before this one is built.
        GameManger.instance = null;
        var world = new World();
        // Filled in by the Build callback and captured by Describe, which relies on that callback
        // having run.
        WeaponPool? pool = null;
        NavSurface? surface = null;
        world.Build(() =>
        {
            pool = world.CreateEntity("Weapon Pool").AddComponent<WeaponPool>();
            var templates = EnemyTemplates.Create();
            EnemyTemplates.SetUpLayers(world);
            var sub = world.CreateEntity("Submarine");
            sub.Tag = "Player";
            // The ellipse keeps z between 20 and 80, while the wall lies at z = 0 and the boats
            // start at -60 and -70, so the straight way to the target crosses the wall.
            sub.AddComponent<Circler>().Set(60f, 30f, new Vector3(0f, 20f, 50f), 0.35f);
            var grid = new NavGrid(new Vector3(-150, 0, -150), new Vector3(150, 0, 150), EnemyContent.NavCellSize);
            grid.BlockBox(new Vector3(0, 29, 0), new Vector3(70, 5, 2), Quaternion.Identity, EnemyContent.ShipClearance);
            surface = world.CreateEntity("Navigation").AddComponent<NavSurface>();
            surface.Grid = grid;
            var group = world.CreateEntity(EnemyScript.GroupName);
            for (var i = 0; i < 6; i++)
            {
                var ship = EnemyContent.BuildShip(world, group, "Enemy Gunboat " + i, new Vector3(-75 + 30 * i, 29, -60 - 10 * (i % 2)), 0f, templates);
                // The grid is 300 units square, about 424 corner to corner, so a range of 1000
                // keeps the submarine within reach from anywhere on it.
                ship.detectDistance = 1000;
                ship.gunBarrelDetectionDistance = 1000;
            }
        });
        return new CaseRun(() => world.Step(CaseRun.Dt), world, world)
        {
            Describe = () => $"{pool!.CreatedCount} bullets built, {surface!.SearchesRun} searches",
        };
    }

    // --- helpers ---------------------------------------------------------------------------------

    private sealed class Cleanup(Action action) : IDisposable
    {
        public void Dispose() => action();
    }

    /// <summary>Counts contacts and trigger entries, and can hide its entity on the first, as a pooled shot does.</summary>
    private sealed class HitCounter : Component
    {
        public int Enters;
        public bool HideOnTrigger;
        public bool HideOnContact;

        protected override void OnTriggerEnter(Collider other)
        {
            // Only trigger entries add to this count; a solid contact can hide the entity but is
            // not counted.
            Enters++;
            // This runs during the world's step, so the frame delegate in PooledShots can read
            // ActiveSelf as soon as Step returns.
            if (HideOnTrigger) Entity.SetActive(false);
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (HideOnContact) Entity.SetActive(false);
        }
    }

    /// <summary>Pushes its body every physics step, holds it at the surface and looks round it.</summary>
    private sealed class Thruster : Component
    {
        private Rigidbody? _body;
        /// <summary>
        /// Kept between steps so that the overlap query has a list to fill without making one; the
        /// scene has fewer than 16 colliders.
        /// </summary>
        private readonly List<Collider> _near = new(16);

        protected override void OnStart() => _body = GetComponent<Rigidbody>();

        protected override void OnFixedUpdate()
        {
            _body!.AddForce(Transform.Forward * 2f, ForceMode.Force);
            _body.AddTorque(new Vector3(0f, 0.1f, 0f), ForceMode.Force);
            var p = Transform.Position;
            // The test includes 29 itself, the height the submarine starts at with gravity off, so
            // the position is written back even when it has not risen.
            if (p.Y >= 29f) Transform.Position = new Vector3(p.X, 29f, p.Z);
            World.Physics.OverlapSphere(p, 3f, _near);
            World.Physics.Raycast(p, Vector3.UnitZ, out _, 50f);
        }
    }

    /// <summary>Receives a tween's values by name, as game scripts do.</summary>
    private sealed class Waiter : Component
    {
        public int Updates;

        public void OnValue(float v) => Updates++;
    }
}

/// <summary>Sails its entity round an ellipse, never stopping.</summary>
internal sealed class Circler : Component
{
    private float _angle;
    private float _rx = 90f, _rz = 70f, _speed = 0.12f;
    private Vector3 _centre = new(0f, 26f, 120f);

    /// <summary>
    /// The angle is left as it is, so a call in mid-voyage moves the entity to the same phase of
    /// the new ellipse.
    /// </summary>
    public void Set(float rx, float rz, Vector3 centre, float speed)
    {
        _rx = rx;
        _rz = rz;
        _centre = centre;
        _speed = speed;
    }

    protected override void OnUpdate()
    {
        // The speed is in radians a second: at 0.35 a lap takes about 18 seconds. Scaling by the
        // frame time keeps that the same at any frame rate.
        _angle += _speed * Time.DeltaTime;
        Transform.Position = _centre + new Vector3(_rx * MathF.Cos(_angle), 0f, _rz * MathF.Sin(_angle));
    }
}

using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.App.Demo;

/// <summary>
/// Developer scene "RenderDemo": one of each thing the 3D pass draws, for looking at the renderer
/// in a window (run with --scene RenderDemo). Red marks +X, blue -X; the camera looks along +Z,
/// so red must show on the right. Not part of the game.
/// </summary>
public static class RenderDemo
{
    public const string SceneName = "RenderDemo";

    public static void Register(World world) => world.Scenes.Register(SceneName, Build);

    public static void Build(World world)
    {
        var render = world.Render;
        var water = new Color(0.09f, 0.25f, 0.33f);
        render.FogEnabled = true;
        render.FogMode = FogMode.ExponentialSquared;
        render.FogDensity = 0.025f;
        render.FogColor = water;
        render.AmbientColor = new Color(0.25f, 0.28f, 0.32f);

        var camera = world.CreateEntity("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0f, 4.5f, -13f);
        camera.Transform.LookAt(new Vector3(0f, 1.2f, 2f));
        var cam = camera.AddComponent<Camera>();
        cam.ClearColor = water;
        cam.FieldOfView = 55f;
        cam.Far = 400f;

        var sun = world.CreateEntity("Sun");
        sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
        sun.AddComponent<Light>().Intensity = 1.0f;
        var fill = world.CreateEntity("Fill light");
        fill.Transform.EulerAngles = new Vector3(20f, 210f, 0f);
        var fillLight = fill.AddComponent<Light>();
        fillLight.Intensity = 0.3f;
        fillLight.Color = new Color(0.6f, 0.75f, 1f);

        // Sea floor: a height field with a noise texture, repeated.
        var heights = new float[65, 65];
        for (var x = 0; x < 65; x++)
        for (var z = 0; z < 65; z++)
            heights[x, z] = 0.6f * MathF.Sin(x * 0.35f) * MathF.Cos(z * 0.27f) + 0.02f * ((x * 7 + z * 13) % 5);
        var floorMat = new Material("Sea floor", new Color(0.75f, 0.7f, 0.55f))
        {
            Texture = TextureFactory.Noise(128, 128, new Color(0.55f, 0.5f, 0.4f), Color.White, seed: 3, cells: 8),
            TextureScale = new Vector2(6f, 6f),
        };
        Renderer(world, "Sea floor", Primitives.HeightField(heights, 2f), floorMat, new Vector3(-64f, -1.5f, -40f));

        // Axis markers: red on +X, blue on -X, green ahead on +Z.
        Renderer(world, "Plus X", Primitives.Box(), new Material("Red", new Color(0.9f, 0.15f, 0.1f)), new Vector3(4f, 0.5f, 0f));
        Renderer(world, "Minus X", Primitives.Sphere(), new Material("Blue", new Color(0.15f, 0.3f, 0.95f)), new Vector3(-4f, 0.5f, 0f), Vector3.One * 1.4f);
        Renderer(world, "Plus Z", Primitives.Cylinder(), new Material("Green", new Color(0.2f, 0.8f, 0.3f)), new Vector3(0f, 1f, 5f), new Vector3(1f, 2f, 1f));
        Renderer(world, "Cone", Primitives.Cone(), new Material("Orange", new Color(1f, 0.6f, 0.1f)), new Vector3(2f, 0.5f, 3f));
        var capsule = Renderer(world, "Capsule", Primitives.Capsule(), new Material("Yellow", new Color(0.95f, 0.85f, 0.2f)), new Vector3(-2f, 1f, 3f));
        capsule.AddComponent<DemoSpin>().DegreesPerSecond = new Vector3(0f, 0f, 45f);

        // A glass block in front of the green cylinder.
        var glass = new Material("Glass", new Color(0.7f, 0.9f, 1f, 0.35f)) { Transparent = true };
        Renderer(world, "Glass", Primitives.Box(new Vector3(2.5f, 1.5f, 0.2f)), glass, new Vector3(0f, 0.75f, 3.2f));

        // A field of small cubes in two materials: merged into few draw calls.
        var rock = new Material("Rock", new Color(0.55f, 0.55f, 0.6f));
        var coral = new Material("Coral", new Color(0.95f, 0.45f, 0.55f));
        for (var i = 0; i < 240; i++)
        {
            var gx = i % 20 - 10;
            var gz = i / 20;
            var p = new Vector3(gx * 2.2f + 1f, -0.9f + 0.2f * (i % 3), 9f + gz * 4f);
            var e = Renderer(world, "Rock " + i, Primitives.Box(), (i & 1) == 0 ? rock : coral, p, new Vector3(0.8f, 0.5f + 0.3f * (i % 4), 0.8f));
            e.Transform.EulerAngles = new Vector3(0f, i * 37f % 360f, 0f);
        }

        // A scrolling, tinted surface overhead: texture offsets animate on the CPU path.
        var waves = new Material("Surface", new Color(0.5f, 0.8f, 0.9f, 0.6f))
        {
            Texture = TextureFactory.Checker(64, 64, 8, Color.White, new Color(0.6f, 0.8f, 0.9f)),
            TextureScale = new Vector2(8f, 8f),
            Transparent = true,
            DoubleSided = true,
            Unlit = true,
        };
        var surface = Renderer(world, "Surface", Primitives.PlaneGrid(16, 16, 80f, 80f), waves, new Vector3(0f, 9f, 20f));
        surface.AddComponent<DemoScroll>().Speed = new Vector2(0.05f, 0.02f);

        // A keyframed buoy that bobs and sends an event each cycle.
        var buoy = Renderer(world, "Buoy", Primitives.Sphere(0.4f), new Material("White", Color.White) { Emissive = new Color(0.3f, 0.3f, 0.1f) }, new Vector3(6f, 2f, 6f));
        var animator = buoy.AddComponent<Animator>();
        var bob = new AnimationClip("Bob") { Loop = true }
            .AddPosition("", 0f, new Vector3(6f, 2f, 6f))
            .AddPosition("", 1f, new Vector3(6f, 3f, 6f))
            .AddPosition("", 2f, new Vector3(6f, 2f, 6f))
            .AddEvent(1f, nameof(DemoSpin.Flip));
        animator.AddClip(bob);
        animator.AddTrigger("Start", "Bob");
        animator.DefaultClip = "Bob";
        buoy.AddComponent<DemoSpin>();

        // Effects: smoke, bubbles, a repeating explosion.
        Effect(world, "Smoke", new Vector3(-5f, 0f, 6f), Quaternion.CreateFromYawPitchRoll(0f, -MathF.PI / 2f, 0f), ParticlePresets.Smoke);
        Effect(world, "Bubbles", new Vector3(3.5f, -0.5f, 1f), Quaternion.CreateFromYawPitchRoll(0f, -MathF.PI / 2f, 0f), ParticlePresets.Bubbles);
        var boom = Effect(world, "Explosion", new Vector3(5f, 1.5f, 12f), Quaternion.Identity, ParticlePresets.Explosion);
        boom.AddComponent<DemoBoom>();

        // A top-down orthographic camera drawing into a texture, shown on a panel (as the minimap does).
        var map = Texture.CreateRenderTarget("Minimap", 256, 256);
        var mapCamera = world.CreateEntity("Minimap Camera");
        mapCamera.Transform.Position = new Vector3(0f, 8f, 6f);
        mapCamera.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var mc = mapCamera.AddComponent<Camera>();
        mc.Orthographic = true;
        mc.OrthographicSize = 14f;
        mc.TargetTexture = map;
        mc.ClearColor = new Color(0.02f, 0.05f, 0.08f);
        mc.Depth = -1f;
        var panel = Renderer(world, "Minimap panel", Primitives.Quad(3f, 3f), new Material("Minimap", Color.White) { Texture = map, Unlit = true }, new Vector3(-7.5f, 3.2f, 4f));
        panel.Transform.EulerAngles = new Vector3(0f, -25f, 0f);

        // A picture-in-picture camera in the bottom-right corner (viewport origin is bottom-left).
        var pip = world.CreateEntity("Corner Camera");
        pip.Transform.Position = new Vector3(12f, 6f, 0f);
        pip.Transform.LookAt(new Vector3(0f, 0.5f, 2f));
        var pc = pip.AddComponent<Camera>();
        pc.Viewport = new ViewportRect(0.75f, 0f, 0.25f, 0.25f);
        pc.Depth = 1f;
        pc.ClearColor = new Color(0.15f, 0.1f, 0.2f);
    }

    private static Entity Renderer(World world, string name, Mesh mesh, Material material, Vector3 position, Vector3? scale = null)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        if (scale is not null) e.Transform.LocalScale = scale.Value;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return e;
    }

    private static Entity Effect(World world, string name, Vector3 position, Quaternion rotation, Func<ParticleEmitter, ParticleEmitter> preset)
    {
        var e = world.CreateEntity(name);
        e.Transform.Position = position;
        e.Transform.Rotation = rotation;
        preset(e.AddComponent<ParticleEmitter>());
        return e;
    }
}

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The sea of a play level, made in code: the surface at the submarine's ceiling, the sea bed
/// height field with its basin rim, the light and the fog of deep water.
/// </summary>
public static class SeaContent
{
    /// <summary>World height of the sea surface.</summary>
    public const float SurfaceHeight = 29f;

    /// <summary>Side of the drawn sea surface; wider than the basin so it meets the horizon.</summary>
    public const float SurfaceSize = 1400f;

    public static readonly Color DeepWater = new(0.05f, 0.23f, 0.3f);
    public static readonly Color Sky = new(0.53f, 0.74f, 0.9f);

    private static readonly object s_lock = new();
    private static Texture? s_waterTexture;
    private static Texture? s_sandTexture;

    // --- the sea bed ---------------------------------------------------------------------------

    /// <summary>
    /// Height of the sea bed at a world point: a flat floor with rolling hills, kept low along the
    /// route from start to target, rising at the edges into a rim that breaks the surface.
    /// </summary>
    public static float HeightAt(LevelLayout layout, float x, float z)
    {
        var t = layout.Terrain;
        var half = t.Size * 0.5f;
        var hills = Fbm(x / t.HillScale, z / t.HillScale, t.Seed);
        // The route stays clear: no hills within the channel, full hills well outside it.
        var route = DistanceToSegment(new Vector2(x, z), Flat(layout.Start.Position), Flat(layout.Target.Position));
        var open = SmoothStep(t.ChannelWidth * 0.5f, t.ChannelWidth * 1.6f, route);
        var h = t.BaseHeight + t.HillHeight * hills * (0.25f + 0.75f * open);
        var edge = half - MathF.Max(MathF.Abs(x), MathF.Abs(z));
        var rim = SmoothStep(60f, 22f, edge);
        h += (t.BaseHeight + t.RimHeight - h) * rim;
        var mounds = t.Mounds;
        if (mounds is not null)
            for (var i = 0; i < mounds.Count; i++)
            {
                var m = mounds[i];
                var dx = x - m.Position.X;
                var dz = z - m.Position.Z;
                var d2 = dx * dx + dz * dz;
                var r2 = m.Radius * m.Radius;
                if (d2 >= r2) continue;
                // A smooth dome: full height at the centre, flat where it meets the floor.
                var k = 1f - d2 / r2;
                h += m.Height * k * k;
            }
        return h;
    }

    /// <summary>Builds the entity "Terrain": the sea bed mesh, drawn with sand and rock colours.</summary>
    public static Entity BuildTerrain(World world, LevelLayout layout, out Mesh mesh)
    {
        var t = layout.Terrain;
        var n = t.Cells + 1;
        var cell = t.Size / t.Cells;
        var half = t.Size * 0.5f;
        var heights = new float[n, n];
        for (var ix = 0; ix < n; ix++)
        for (var iz = 0; iz < n; iz++)
            heights[ix, iz] = HeightAt(layout, -half + ix * cell, -half + iz * cell);
        var field = Primitives.HeightField(heights, cell, "Sea Bed");
        var colors = new Color[field.Positions.Length];
        var sand = LevelLayoutAtmosphere.ToColor(t.Floor, new Color(0.76f, 0.7f, 0.52f));
        var silt = LevelLayoutAtmosphere.ToColor(t.Upland, new Color(0.42f, 0.44f, 0.36f));
        var grass = LevelLayoutAtmosphere.ToColor(t.Shore, new Color(0.32f, 0.5f, 0.26f));
        var stone = new Color(0.5f, 0.47f, 0.44f);
        for (var i = 0; i < colors.Length; i++)
        {
            var p = field.Positions[i];
            var steep = 1f - field.Normals[i].Y;
            var c = Color.Lerp(sand, silt, MathUtil.Clamp01((p.Y - t.BaseHeight) / (t.HillHeight + 1f)));
            if (p.Y > SurfaceHeight - 1.5f) c = Color.Lerp(Color.Lerp(sand, Color.White, 0.2f), grass, MathUtil.Clamp01((p.Y - SurfaceHeight) / 3f));
            colors[i] = Color.Lerp(c, stone, MathUtil.Clamp01(steep * 2.5f));
        }
        mesh = new Mesh("Sea Bed", field.Positions, field.Normals, field.Uvs, field.Indices, colors);
        var terrain = world.CreateEntity("Terrain");
        var layer = Layers.NameToLayer("Terrain");
        if (layer >= 0) terrain.Layer = layer;
        terrain.Transform.Position = new Vector3(-half, 0f, -half);
        var r = terrain.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("Sea Bed") { Texture = SandTexture, TextureScale = new Vector2(t.Cells / 2f, t.Cells / 2f) };
        return terrain;
    }

    // --- the surface -----------------------------------------------------------------------------

    /// <summary>
    /// The sea surface: a wide grid at the ceiling height, blue-green and half transparent, drawn
    /// from both sides so it reads as water from above and as a bright lid from below. Its ripple
    /// texture drifts slowly.
    /// </summary>
    public static Entity BuildSeaSurface(World world, LevelLayout layout)
    {
        var sea = world.CreateEntity("Sea Surface");
        var water = Layers.NameToLayer("Water");
        if (water >= 0) sea.Layer = water;
        sea.Transform.Position = new Vector3(0f, SurfaceHeight, 0f);
        var r = sea.AddComponent<MeshRenderer>();
        r.Mesh = Primitives.PlaneGrid(40, 40, SurfaceSize, SurfaceSize);
        var material = new Material("Sea", LevelLayoutAtmosphere.ToColor(layout.Atmosphere.Water, new Color(0.62f, 0.9f, 0.95f, 0.62f)))
        {
            Texture = WaterTexture,
            TextureScale = new Vector2(60f, 60f),
            Transparent = true,
            DoubleSided = true,
            Emissive = new Color(0.02f, 0.07f, 0.09f),
        };
        r.Material = material;
        var drift = sea.AddComponent<WaterDrift>();
        drift.Material = material;
        return sea;
    }

    /// <summary>The colour behind everything: the level's sky.</summary>
    public static Color SkyOf(LevelLayout layout) => LevelLayoutAtmosphere.ToColor(layout.Atmosphere.Sky, Sky);

    /// <summary>
    /// The sun, the ambient light and the fogs of the level: the deep-water fog the submarine
    /// switches on under water, and the surface fog of misty places, which stays on above it.
    /// </summary>
    public static Entity BuildAtmosphere(World world, LevelLayout layout)
    {
        var air = layout.Atmosphere;
        var render = world.Render;
        render.FogColor = LevelLayoutAtmosphere.ToColor(air.DeepFog, DeepWater);
        render.FogMode = FogMode.Linear;
        render.FogStart = 8f;
        render.FogEnd = air.DeepFogEnd;
        render.FogEnabled = false;
        render.AmbientColor = LevelLayoutAtmosphere.ToColor(air.Ambient, new Color(0.34f, 0.4f, 0.44f));
        var sun = world.CreateEntity("Directional Light");
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(air.SunPitch, air.SunYaw, 0f);
        var light = sun.AddComponent<Light>();
        light.Color = LevelLayoutAtmosphere.ToColor(air.Sun, new Color(1f, 0.96f, 0.88f));
        light.Intensity = air.SunIntensity;
        var weather = sun.AddComponent<LevelWeather>();
        weather.DeepFog = render.FogColor;
        weather.DeepFogEnd = air.DeepFogEnd;
        weather.HasSurfaceFog = air.SurfaceFog is not null;
        weather.SurfaceFog = LevelLayoutAtmosphere.ToColor(air.SurfaceFog, Sky);
        weather.SurfaceFogStart = air.SurfaceFogStart;
        weather.SurfaceFogEnd = air.SurfaceFogEnd;
        return sun;
    }

    public static Texture WaterTexture
    {
        get
        {
            lock (s_lock)
                return s_waterTexture ??= TextureFactory.Noise(128, 128, new Color(0.1f, 0.42f, 0.52f), new Color(0.55f, 0.85f, 0.9f), seed: 7, cells: 6, octaves: 3, name: "Water Ripples");
        }
    }

    public static Texture SandTexture
    {
        get
        {
            lock (s_lock)
                return s_sandTexture ??= TextureFactory.Noise(128, 128, new Color(0.78f, 0.76f, 0.72f), Color.White, seed: 3, cells: 10, octaves: 4, name: "Sand");
        }
    }

    // --- noise ---------------------------------------------------------------------------------------

    private static float Fbm(float x, float z, int seed)
    {
        float sum = 0f, amp = 0.6f, norm = 0f;
        for (var o = 0; o < 4; o++)
        {
            sum += amp * ValueNoise(x, z, seed + o * 101);
            norm += amp;
            amp *= 0.5f;
            x *= 2.03f;
            z *= 2.03f;
        }
        return sum / norm;
    }

    private static float ValueNoise(float x, float z, int seed)
    {
        var x0 = MathF.Floor(x);
        var z0 = MathF.Floor(z);
        var fx = x - x0;
        var fz = z - z0;
        fx = fx * fx * (3f - 2f * fx);
        fz = fz * fz * (3f - 2f * fz);
        var a = Models.Hash3(x0, z0, 0f, seed);
        var b = Models.Hash3(x0 + 1f, z0, 0f, seed);
        var c = Models.Hash3(x0, z0 + 1f, 0f, seed);
        var d = Models.Hash3(x0 + 1f, z0 + 1f, 0f, seed);
        return a + (b - a) * fx + (c - a) * fz + (a - b - c + d) * fx * fz;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var t = len2 > 1e-6f ? MathUtil.Clamp01(Vector2.Dot(p - a, ab) / len2) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>
    /// Picks the fog for where the view is: the deep-water fog under the surface (the submarine
    /// switches it on when it dives), and above it the level's surface fog when it has one. Runs
    /// after the frame steps, so it settles what the frame is drawn with.
    /// </summary>
    public sealed class LevelWeather : Component
    {
        public Color DeepFog;
        public float DeepFogEnd = 150f;
        public bool HasSurfaceFog;
        public Color SurfaceFog;
        public float SurfaceFogStart;
        public float SurfaceFogEnd;

        protected override void OnLateUpdate()
        {
            var render = World.Render;
            var sub = Player.SubmarineMovement.instance;
            var under = EngineObject.Exists(sub) && sub!.Transform.Position.Y < SurfaceHeight - 0.01f;
            if (under)
            {
                render.FogEnabled = true;
                render.FogColor = DeepFog;
                render.FogStart = 8f;
                render.FogEnd = DeepFogEnd;
            }
            else if (HasSurfaceFog)
            {
                render.FogEnabled = true;
                render.FogColor = SurfaceFog;
                render.FogStart = SurfaceFogStart;
                render.FogEnd = SurfaceFogEnd;
            }
            else
            {
                render.FogEnabled = false;
            }
        }
    }

    /// <summary>Slides the water texture a little each frame: the swell of the sea.</summary>
    private sealed class WaterDrift : Component
    {
        public Material? Material;

        protected override void OnUpdate()
        {
            var m = Material;
            if (m is null) return;
            var t = Time.Now;
            m.TextureOffset = new Vector2(t * 0.004f + MathF.Sin(t * 0.3f) * 0.01f, t * 0.0025f);
        }
    }
}

namespace DeepStrike.Game.Scenes;

/// <summary>
/// The meshes and textures of the player's weapons, made in code from simple shapes merged into one
/// coloured mesh each (one draw per model). Models point along +Z with +Y up; sizes are in world
/// units for a hull of about 10 units, and the content scales them to the hull it arms.
/// </summary>
public static class WeaponModels
{
    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Mesh> s_meshes = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture> s_textures = new(StringComparer.Ordinal);

    public static readonly Color GunMetal = new(0.32f, 0.35f, 0.38f);
    public static readonly Color DarkMetal = new(0.16f, 0.17f, 0.19f);
    public static readonly Color Brass = new(0.85f, 0.66f, 0.25f);
    public static readonly Color Olive = new(0.33f, 0.38f, 0.27f);
    public static readonly Color Warning = new(0.85f, 0.18f, 0.12f);
    public static readonly Color Canopy = new(0.35f, 0.55f, 0.75f);

    /// <summary>Length of the main-gun barrel from the turret's pivot to the muzzle.</summary>
    public const float BarrelLength = 2.4f;

    /// <summary>Height of the barrel's axis above the turret's base.</summary>
    public const float BarrelHeight = 0.42f;

    /// <summary>The turret of the main gun: a round base and an angled housing, base at y = 0.</summary>
    public static Mesh GunTurret() => Cached("weapon turret", () => Combine("weapon turret",
        Part(Primitives.Cylinder(0.62f, 0.18f, 28), Matrix4x4.CreateTranslation(0f, 0.09f, 0f), DarkMetal),
        Part(Primitives.Box(new Vector3(1.0f, 0.42f, 1.2f)), Matrix4x4.CreateTranslation(0f, 0.39f, -0.05f), GunMetal),
        Part(Primitives.Box(new Vector3(0.8f, 0.16f, 0.8f)), Matrix4x4.CreateTranslation(0f, 0.66f, -0.15f), GunMetal),
        Part(Primitives.Box(new Vector3(0.34f, 0.3f, 0.3f)), Matrix4x4.CreateTranslation(0f, BarrelHeight, 0.58f), DarkMetal)));

    /// <summary>The barrel, from z = 0 at the turret to the muzzle brake at <see cref="BarrelLength"/>.</summary>
    public static Mesh GunBarrel() => Cached("weapon barrel", () => Combine("weapon barrel",
        Part(Primitives.Cylinder(0.1f, BarrelLength - 0.3f, 16), AlongZ(0.6f + (BarrelLength - 0.9f) * 0.5f, 1f), GunMetal),
        Part(Primitives.Cylinder(0.14f, 0.5f, 16), AlongZ(0.85f, 1f), DarkMetal),
        Part(Primitives.Cylinder(0.15f, 0.24f, 16), AlongZ(BarrelLength - 0.12f, 1f), DarkMetal)));

    /// <summary>The small machine gun on its post: a short twin barrel.</summary>
    public static Mesh SmallGun() => Cached("weapon small gun", () => Combine("weapon small gun",
        Part(Primitives.Cylinder(0.06f, 0.35f, 10), Matrix4x4.CreateTranslation(0f, 0.17f, 0f), DarkMetal),
        Part(Primitives.Box(new Vector3(0.18f, 0.16f, 0.4f)), Matrix4x4.CreateTranslation(0f, 0.4f, 0f), GunMetal),
        Part(Primitives.Cylinder(0.03f, 0.7f, 8), AlongZ(0.5f, 1f) * Matrix4x4.CreateTranslation(0.04f, 0.4f, 0f), DarkMetal),
        Part(Primitives.Cylinder(0.03f, 0.7f, 8), AlongZ(0.5f, 1f) * Matrix4x4.CreateTranslation(-0.04f, 0.4f, 0f), DarkMetal)));

    /// <summary>A missile tube: an open-looking box with a dark mouth facing +Z.</summary>
    public static Mesh MissileTube() => Cached("weapon missile tube", () => Combine("weapon missile tube",
        Part(Primitives.Box(new Vector3(0.42f, 0.42f, 1.3f)), Matrix4x4.CreateTranslation(0f, 0f, 0f), Olive),
        Part(Primitives.Cylinder(0.15f, 0.05f, 14), AlongZ(0.66f, 1f), DarkMetal)));

    /// <summary>The main-gun shell: a brass case with a grey tip, 0.6 long.</summary>
    public static Mesh Shell() => Cached("weapon shell", () => Combine("weapon shell",
        Part(Primitives.Cylinder(0.09f, 0.36f, 12), AlongZ(-0.08f, 1f), Brass),
        Part(Primitives.Cone(0.09f, 0.22f, 12), AlongZ(0.2f, 1f), GunMetal)));

    /// <summary>The small-gun bullet: a thin glowing streak.</summary>
    public static Mesh Tracer() => Cached("weapon tracer", () => Combine("weapon tracer",
        Part(Primitives.Cylinder(0.035f, 0.5f, 6), AlongZ(0f, 1f), new Color(1f, 0.85f, 0.35f))));

    /// <summary>The missile: body, red nose, four tail fins; 1.8 long.</summary>
    public static Mesh Missile() => Cached("weapon missile", () =>
    {
        var parts = new List<(Mesh, Matrix4x4, Color)>
        {
            Part(Primitives.Cylinder(0.13f, 1.3f, 16), AlongZ(-0.1f, 1f), new Color(0.85f, 0.87f, 0.88f)),
            Part(Primitives.Cone(0.13f, 0.45f, 16), AlongZ(0.77f, 1f), Warning),
            Part(Primitives.Cylinder(0.1f, 0.08f, 12), AlongZ(-0.79f, 1f), DarkMetal),
        };
        for (var i = 0; i < 4; i++)
        {
            var turn = Matrix4x4.CreateRotationZ(i * MathF.PI * 0.5f);
            parts.Add(Part(Primitives.Box(new Vector3(0.02f, 0.26f, 0.3f)),
                Matrix4x4.CreateTranslation(0f, 0.2f, -0.6f) * turn, DarkMetal));
        }
        return Combine("weapon missile", parts.ToArray());
    });

    /// <summary>A strike aircraft: fuselage, swept wings, tail fin and stabilisers, canopy; about 10 long.</summary>
    public static Mesh Aircraft() => Cached("weapon aircraft", () => Combine("weapon aircraft",
        Part(Primitives.Capsule(0.6f, 9.5f, 18, 8), Matrix4x4.CreateRotationX(MathF.PI * 0.5f), new Color(0.55f, 0.6f, 0.62f)),
        Part(Primitives.Cone(0.6f, 1.4f, 18), AlongZ(5.2f, 1f), DarkMetal),
        Part(Primitives.Sphere(0.5f, 16, 10), Matrix4x4.CreateScale(0.9f, 0.8f, 2.2f) * Matrix4x4.CreateTranslation(0f, 0.55f, 2.2f), Canopy),
        Part(Primitives.Box(new Vector3(4.6f, 0.14f, 2.2f)), Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(2.1f, -0.05f, -0.3f), new Color(0.5f, 0.55f, 0.57f)),
        Part(Primitives.Box(new Vector3(4.6f, 0.14f, 2.2f)), Matrix4x4.CreateRotationY(-0.5f) * Matrix4x4.CreateTranslation(-2.1f, -0.05f, -0.3f), new Color(0.5f, 0.55f, 0.57f)),
        Part(Primitives.Box(new Vector3(0.14f, 1.8f, 1.5f)), Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0f, 1.1f, -3.9f), new Color(0.5f, 0.55f, 0.57f)),
        Part(Primitives.Box(new Vector3(3.0f, 0.1f, 1.0f)), Matrix4x4.CreateTranslation(0f, 0.1f, -4.1f), new Color(0.5f, 0.55f, 0.57f)),
        Part(Primitives.Cylinder(0.35f, 0.3f, 12), AlongZ(-4.85f, 1f), DarkMetal)));

    /// <summary>A bar of the crosshair: white with a dark rim so it shows on sky and sea alike.</summary>
    public static Texture CrosshairBar() => CachedTexture("crosshair bar", () =>
    {
        const int w = 8, h = 8;
        var px = new Color[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var edge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
            px[y * w + x] = edge ? new Color(0.05f, 0.05f, 0.05f, 0.8f) : new Color(1f, 1f, 1f, 0.95f);
        }
        return new Texture("crosshair bar", w, h, px);
    });

    /// <summary>The frame round the gun sight: a bright rim with corner ticks over a clear middle.</summary>
    public static Texture SightFrame() => CachedTexture("sight frame", () =>
    {
        const int w = 96, h = 64, rim = 2, tick = 14;
        var px = new Color[w * h];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var edge = x < rim || y < rim || x >= w - rim || y >= h - rim;
            var corner = (x < tick || x >= w - tick) && (y < tick || y >= h - tick) && (x < rim * 2 || y < rim * 2 || x >= w - rim * 2 || y >= h - rim * 2);
            px[y * w + x] = corner ? Color.White : edge ? new Color(1f, 1f, 1f, 0.55f) : Color.Clear;
        }
        return new Texture("sight frame", w, h, px);
    });

    /// <summary>The reload ring that fills round a weapon button.</summary>
    public static Texture ReloadRing() => CachedTexture("reload ring", () => TextureFactory.Ring(128, Color.White, 0.16f, 0f, "reload ring"));

    /// <summary>A round button face.</summary>
    public static Texture ButtonFace() => CachedTexture("button face", () => TextureFactory.Circle(128, Color.White, 0.06f, "button face"));

    // --- building ---------------------------------------------------------------------------

    /// <summary>A shape made along Y (cylinders, cones) turned to lie along +Z, centred at z.</summary>
    private static Matrix4x4 AlongZ(float z, float scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationX(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(0f, 0f, z);

    private static (Mesh, Matrix4x4, Color) Part(Mesh mesh, Matrix4x4 m, Color c) => (mesh, m, c);

    private static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 M, Color C)[] parts)
    {
        var meshes = new Mesh[parts.Length];
        var matrices = new Matrix4x4[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            var src = parts[i].Mesh;
            var colors = new Color[src.VertexCount];
            Array.Fill(colors, parts[i].C);
            meshes[i] = new Mesh(src.Name, src.Positions, src.Normals, src.Uvs, src.Indices, colors);
            matrices[i] = parts[i].M;
        }
        return Mesh.Combine(name, meshes, matrices);
    }

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (s_lock)
        {
            if (!s_meshes.TryGetValue(key, out var m))
            {
                m = build();
                s_meshes.Add(key, m);
            }
            return m;
        }
    }

    private static Texture CachedTexture(string key, Func<Texture> build)
    {
        lock (s_lock)
        {
            if (!s_textures.TryGetValue(key, out var t))
            {
                t = build();
                s_textures.Add(key, t);
            }
            return t;
        }
    }
}

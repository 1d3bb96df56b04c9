namespace DeepStrike.Game.Scenes;

/// <summary>
/// The play levels' models, made in code: the six submarines, rocks, coral spikes, crates, buoys,
/// the target beacon, mines and signs. Each model is one merged mesh with vertex colours, so it
/// costs one draw call however many parts it has. Meshes are built once per process and shared.
/// </summary>
public static class Models
{
    /// <summary>How each vessel looks and how its hull is sized; index = vessel index, as in the vessel catalog.</summary>
    public static readonly VesselLook[] Vessels =
    {
        new("Minnow", Length: 8f, Radius: 1.1f, Hull: new Color(0.93f, 0.73f, 0.16f), Trim: new Color(0.2f, 0.22f, 0.25f), TowerHeight: 1.3f, Towers: 1, Wings: 0f),
        new("Barracuda", Length: 10f, Radius: 1.05f, Hull: new Color(0.42f, 0.5f, 0.58f), Trim: new Color(0.85f, 0.32f, 0.18f), TowerHeight: 2.1f, Towers: 1, Wings: 0.6f),
        new("Orca", Length: 11f, Radius: 1.35f, Hull: new Color(0.12f, 0.13f, 0.16f), Trim: new Color(0.92f, 0.93f, 0.95f), TowerHeight: 1.7f, Towers: 1, Wings: 1.2f),
        new("Manta", Length: 12f, Radius: 1.3f, Hull: new Color(0.1f, 0.55f, 0.55f), Trim: new Color(0.95f, 0.85f, 0.45f), TowerHeight: 1.5f, Towers: 1, Wings: 3.2f),
        new("Kraken", Length: 13f, Radius: 1.5f, Hull: new Color(0.55f, 0.17f, 0.14f), Trim: new Color(0.16f, 0.14f, 0.13f), TowerHeight: 1.9f, Towers: 2, Wings: 1.6f),
        new("Leviathan", Length: 15f, Radius: 1.8f, Hull: new Color(0.22f, 0.25f, 0.3f), Trim: new Color(0.25f, 0.85f, 0.95f), TowerHeight: 2.6f, Towers: 1, Wings: 2.4f),
    };

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Mesh> s_meshes = new(StringComparer.Ordinal);
    private static Material? s_vertexColour;
    private static Material? s_glow;

    /// <summary>Lit, white, shows the vertex colours: every merged model uses it.</summary>
    public static Material VertexColour
    {
        get
        {
            lock (s_lock) return s_vertexColour ??= new Material("Painted") { Color = Color.White };
        }
    }

    /// <summary>Unlit, faintly transparent glow for beacons and markers.</summary>
    public static Material Glow
    {
        get
        {
            lock (s_lock)
                return s_glow ??= new Material("Glow", new Color(1f, 1f, 1f, 0.75f)) { Unlit = true, Transparent = true, DoubleSided = true };
        }
    }

    // --- vessels --------------------------------------------------------------------------------

    /// <summary>The hull of vessel <paramref name="index"/>, lying along +Z with its tower up.</summary>
    public static Mesh VesselMesh(int index)
    {
        var look = Vessels[Math.Clamp(index, 0, Vessels.Length - 1)];
        return Cached("vessel " + look.Name, () => BuildVessel(look));
    }

    private static Mesh BuildVessel(VesselLook v)
    {
        var parts = new List<Part>();
        var lie = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // Y-axis shapes along +Z
        var r = v.Radius;
        var len = v.Length;
        parts.Add(new Part(Primitives.Capsule(0.5f, 1f, 20, 10), Pose(Vector3.Zero, lie, new Vector3(2f * r, len, 2f * r)), v.Hull));
        // A belly stripe in the trim colour, a little wider than the hull where it shows.
        parts.Add(new Part(Primitives.Capsule(0.5f, 1f, 20, 10), Pose(new Vector3(0f, -0.25f * r, 0f), lie, new Vector3(2.04f * r, len * 0.86f, 1.7f * r)), v.Trim));
        var towerLen = MathF.Min(len * 0.28f, 3.6f);
        for (var i = 0; i < v.Towers; i++)
        {
            var z = v.Towers == 1 ? len * 0.08f : (i == 0 ? len * 0.2f : -len * 0.12f);
            var h = v.TowerHeight * (i == 0 ? 1f : 0.75f);
            parts.Add(new Part(Primitives.Box(), Pose(new Vector3(0f, r + h * 0.5f - 0.15f, z), Quaternion.Identity, new Vector3(r * 0.7f, h, towerLen)), Shade(v.Hull, 0.85f)));
            parts.Add(new Part(Primitives.Box(), Pose(new Vector3(0f, r + h - 0.1f, z + towerLen * 0.05f), Quaternion.Identity, new Vector3(r * 0.74f, 0.18f, towerLen * 1.02f)), v.Trim));
            // Periscope and a little sail fin on the tower.
            if (i == 0)
            {
                parts.Add(new Part(Primitives.Cylinder(0.5f, 1f, 8), Pose(new Vector3(0f, r + h + 0.5f, z + towerLen * 0.2f), Quaternion.Identity, new Vector3(0.18f, 1.1f, 0.18f)), v.Trim));
                parts.Add(new Part(Primitives.Box(), Pose(new Vector3(0f, r + h * 0.55f, z + towerLen * 0.1f), Quaternion.Identity, new Vector3(r * 2.2f, 0.12f, towerLen * 0.4f)), Shade(v.Hull, 0.7f)));
            }
        }
        // Tail: rudder, stern planes and the propeller ring.
        var tailZ = -len * 0.5f + 0.4f;
        parts.Add(new Part(Primitives.Box(), Pose(new Vector3(0f, 0f, tailZ), Quaternion.Identity, new Vector3(0.16f, 2.6f * r, 1.6f)), v.Trim));
        parts.Add(new Part(Primitives.Box(), Pose(new Vector3(0f, 0f, tailZ), Quaternion.Identity, new Vector3(2.6f * r, 0.16f, 1.6f)), v.Trim));
        parts.Add(new Part(Primitives.Cylinder(0.5f, 1f, 16), Pose(new Vector3(0f, 0f, tailZ - 0.7f), lie, new Vector3(1.3f * r, 0.35f, 1.3f * r)), new Color(0.72f, 0.58f, 0.3f)));
        if (v.Wings > 0f)
        {
            // Bow planes, or for the Manta broad wings that give it its name.
            var w = v.Wings;
            parts.Add(new Part(Primitives.Box(), Pose(new Vector3(0f, -0.1f * r, len * 0.05f), Quaternion.Identity, new Vector3(2f * r + 2f * w, 0.14f, MathF.Min(2.2f + w * 0.6f, len * 0.4f))), Shade(v.Hull, 0.8f)));
        }
        // Portholes along the sides.
        var holes = (int)(len / 2.5f);
        for (var i = 0; i < holes; i++)
        {
            var z = -len * 0.3f + i * (len * 0.6f / Math.Max(holes - 1, 1));
            parts.Add(new Part(Primitives.Sphere(0.5f, 8, 6), Pose(new Vector3(r * 0.96f, 0.15f * r, z), Quaternion.Identity, new Vector3(0.18f, 0.32f, 0.32f)), Shade(v.Trim, 1.1f)));
            parts.Add(new Part(Primitives.Sphere(0.5f, 8, 6), Pose(new Vector3(-r * 0.96f, 0.15f * r, z), Quaternion.Identity, new Vector3(0.18f, 0.32f, 0.32f)), Shade(v.Trim, 1.1f)));
        }
        return Merge("vessel " + v.Name, parts);
    }

    // --- scenery ----------------------------------------------------------------------------------

    /// <summary>A rough lump of rock of unit size; three variants so neighbours differ.</summary>
    public static Mesh RockMesh(int variant)
    {
        variant = ((variant % 3) + 3) % 3;
        return Cached("rock " + variant, () => BuildRock(variant));
    }

    private static Mesh BuildRock(int variant)
    {
        var sphere = Primitives.Sphere(0.5f, 14, 10);
        var pos = (Vector3[])sphere.Positions.Clone();
        var colors = new Color[pos.Length];
        var dark = new Color(0.28f, 0.27f, 0.26f);
        var light = new Color(0.5f, 0.47f, 0.42f);
        for (var i = 0; i < pos.Length; i++)
        {
            var p = pos[i];
            // Bumps from the position itself, so seam vertices that share a position move together.
            var n = Hash3(MathF.Round(p.X * 40f), MathF.Round(p.Y * 40f), MathF.Round(p.Z * 40f), variant);
            var bump = 0.78f + 0.34f * n;
            var flat = p.Y < -0.2f ? 0.7f : 1f; // a flatter base that sits on the sea bed
            pos[i] = new Vector3(p.X * bump, p.Y * bump * flat, p.Z * bump);
            var moss = MathUtil.Clamp01(p.Y * 2f + 0.3f) * 0.5f;
            colors[i] = Color.Lerp(Color.Lerp(dark, light, n), new Color(0.24f, 0.4f, 0.28f), moss);
        }
        return WithFlatishNormals(new Mesh("rock", pos, (Vector3[])sphere.Normals.Clone(), (Vector2[])sphere.Uvs.Clone(), (int[])sphere.Indices.Clone(), colors));
    }

    /// <summary>A pillar of rock: a stack of lumps, unit size.</summary>
    public static Mesh PillarMesh() => Cached("pillar", () =>
    {
        var parts = new List<Part>();
        var rock = RockMesh(1);
        for (var i = 0; i < 4; i++)
        {
            var y = -0.5f + 0.125f + i * 0.25f;
            var w = 1f - i * 0.12f;
            parts.Add(new Part(rock, Pose(new Vector3(0.04f * (i % 2 == 0 ? 1 : -1), y, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 1.3f), new Vector3(w, 0.34f, w)), Color.White));
        }
        return Merge("pillar", parts);
    });

    /// <summary>A cluster of sharp coral spikes, unit size, base at the bottom.</summary>
    public static Mesh SpikesMesh() => Cached("spikes", () =>
    {
        var parts = new List<Part>();
        var cone = Primitives.Cone(0.5f, 1f, 8);
        for (var i = 0; i < 9; i++)
        {
            var a = i * 2.4f;
            var rad = i == 0 ? 0f : 0.18f + 0.2f * Hash3(i, 3, 7, 11);
            var h = 0.55f + 0.45f * Hash3(i, 5, 1, 2);
            var tilt = Quaternion.CreateFromAxisAngle(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), rad * 0.9f);
            var colour = Color.Lerp(new Color(0.85f, 0.3f, 0.35f), new Color(0.98f, 0.62f, 0.45f), Hash3(i, 9, 9, 9));
            parts.Add(new Part(cone, Pose(new Vector3(MathF.Cos(a) * rad, -0.5f + h * 0.5f, MathF.Sin(a) * rad), tilt, new Vector3(0.16f, h, 0.16f)), colour));
        }
        return Merge("spikes", parts);
    });

    /// <summary>A reef wall block of unit size: dark rock colour with a lighter crown.</summary>
    public static Mesh WallMesh() => Cached("wall", () =>
    {
        var box = Primitives.Box();
        var colors = new Color[box.Positions.Length];
        for (var i = 0; i < colors.Length; i++)
            colors[i] = box.Positions[i].Y > 0.49f ? new Color(0.5f, 0.46f, 0.38f) : new Color(0.3f, 0.29f, 0.3f);
        return new Mesh("wall", box.Positions, box.Normals, box.Uvs, box.Indices, colors);
    });

    public static Mesh CrateMesh() => Cached("crate", () =>
    {
        var wood = new Color(0.62f, 0.44f, 0.24f);
        var band = new Color(0.35f, 0.24f, 0.13f);
        var parts = new List<Part>
        {
            new(Primitives.Box(), Matrix4x4.Identity, wood),
            new(Primitives.Box(), Pose(Vector3.Zero, Quaternion.Identity, new Vector3(1.04f, 0.16f, 1.04f)), band),
            new(Primitives.Box(), Pose(Vector3.Zero, Quaternion.Identity, new Vector3(0.16f, 1.04f, 1.04f)), band),
        };
        return Merge("crate", parts);
    });

    /// <summary>A striped buoy of unit size with a lamp on top.</summary>
    public static Mesh BuoyMesh() => Cached("buoy", () =>
    {
        var parts = new List<Part>
        {
            new(Primitives.Cylinder(0.5f, 1f, 14), Pose(new Vector3(0f, -0.2f, 0f), Quaternion.Identity, new Vector3(1f, 0.6f, 1f)), new Color(0.9f, 0.25f, 0.15f)),
            new(Primitives.Cylinder(0.5f, 1f, 14), Pose(new Vector3(0f, 0.15f, 0f), Quaternion.Identity, new Vector3(0.8f, 0.12f, 0.8f)), new Color(0.95f, 0.95f, 0.92f)),
            new(Primitives.Cone(0.5f, 1f, 14), Pose(new Vector3(0f, 0.32f, 0f), Quaternion.Identity, new Vector3(0.7f, 0.3f, 0.7f)), new Color(0.9f, 0.25f, 0.15f)),
            new(Primitives.Sphere(0.5f, 8, 6), Pose(new Vector3(0f, 0.5f, 0f), Quaternion.Identity, new Vector3(0.2f, 0.2f, 0.2f)), new Color(1f, 0.95f, 0.5f)),
        };
        return Merge("buoy", parts);
    });

    /// <summary>A sea mine of unit size: a ball with horns.</summary>
    public static Mesh MineMesh() => Cached("mine", () =>
    {
        var dark = new Color(0.16f, 0.16f, 0.17f);
        var parts = new List<Part> { new(Primitives.Sphere(0.5f, 12, 8), Pose(Vector3.Zero, Quaternion.Identity, new Vector3(0.8f)), dark) };
        Span<Vector3> dirs = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var d in dirs)
        {
            var rot = MathUtil.LookRotation(d, MathF.Abs(d.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            parts.Add(new Part(Primitives.Cylinder(0.5f, 1f, 6), Pose(d * 0.45f, rot, new Vector3(0.1f, 0.25f, 0.1f)), new Color(0.75f, 0.6f, 0.2f)));
        }
        return Merge("mine", parts);
    });

    /// <summary>A red octagonal stop sign on a post, unit size, facing -Z.</summary>
    public static Mesh StopSignMesh() => Cached("stop sign", () =>
    {
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 8f);
        var parts = new List<Part>
        {
            new(Primitives.Cylinder(0.5f, 1f, 8), Pose(new Vector3(0f, 0.2f, 0f), face, new Vector3(0.6f, 0.06f, 0.6f)), new Color(0.9f, 0.1f, 0.08f)),
            new(Primitives.Cylinder(0.5f, 1f, 8), Pose(new Vector3(0f, 0.2f, -0.035f), face, new Vector3(0.5f, 0.02f, 0.5f)), new Color(0.98f, 0.95f, 0.92f)),
            new(Primitives.Cylinder(0.5f, 1f, 8), Pose(new Vector3(0f, 0.2f, -0.05f), face, new Vector3(0.44f, 0.02f, 0.44f)), new Color(0.9f, 0.1f, 0.08f)),
            new(Primitives.Box(), Pose(new Vector3(0f, 0.2f, -0.07f), Quaternion.Identity, new Vector3(0.3f, 0.06f, 0.01f)), Color.White),
            new(Primitives.Cylinder(0.5f, 1f, 8), Pose(new Vector3(0f, -0.25f, 0f), Quaternion.Identity, new Vector3(0.05f, 0.5f, 0.05f)), new Color(0.7f, 0.7f, 0.72f)),
        };
        return Merge("stop sign", parts);
    });

    /// <summary>A wrecked submarine of unit length along Z, broken and listing.</summary>
    public static Mesh WreckMesh() => Cached("wreck", () =>
    {
        var lie = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var rust = new Color(0.45f, 0.3f, 0.2f);
        var parts = new List<Part>
        {
            new(Primitives.Capsule(0.5f, 1f, 14, 8), Pose(new Vector3(0f, 0f, 0.18f), lie, new Vector3(0.3f, 0.62f, 0.3f)), rust),
            new(Primitives.Capsule(0.5f, 1f, 14, 8), Pose(new Vector3(0.04f, -0.03f, -0.3f), lie * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.25f), new Vector3(0.28f, 0.36f, 0.28f)), Shade(rust, 0.8f)),
            new(Primitives.Box(), Pose(new Vector3(0f, 0.2f, 0.22f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f), new Vector3(0.12f, 0.16f, 0.22f)), Shade(rust, 0.7f)),
        };
        return Merge("wreck", parts);
    });

    /// <summary>A small grey patrol boat of unit length along Z, hull down at y = 0.</summary>
    public static Mesh PatrolBoatMesh() => Cached("patrol boat", () =>
    {
        var grey = new Color(0.55f, 0.58f, 0.6f);
        var parts = new List<Part>
        {
            new(Primitives.Box(), Pose(new Vector3(0f, 0.04f, 0f), Quaternion.Identity, new Vector3(0.28f, 0.12f, 1f)), grey),
            new(Primitives.Cone(0.5f, 1f, 4), Pose(new Vector3(0f, 0.04f, 0.58f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f), new Vector3(0.39f, 0.2f, 0.17f)), grey),
            new(Primitives.Box(), Pose(new Vector3(0f, 0.17f, -0.05f), Quaternion.Identity, new Vector3(0.2f, 0.14f, 0.3f)), new Color(0.85f, 0.87f, 0.88f)),
            new(Primitives.Box(), Pose(new Vector3(0f, 0.2f, 0.05f), Quaternion.Identity, new Vector3(0.21f, 0.05f, 0.08f)), new Color(0.15f, 0.2f, 0.3f)),
        };
        return Merge("patrol boat", parts);
    });

    /// <summary>The attacking hunter submarine of unit length along Z, dark with red eyes.</summary>
    public static Mesh HunterMesh() => Cached("hunter", () =>
    {
        var lie = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        var body = new Color(0.2f, 0.18f, 0.2f);
        var parts = new List<Part>
        {
            new(Primitives.Capsule(0.5f, 1f, 14, 8), Pose(Vector3.Zero, lie, new Vector3(0.22f, 1f, 0.22f)), body),
            new(Primitives.Box(), Pose(new Vector3(0f, 0.14f, 0.05f), Quaternion.Identity, new Vector3(0.08f, 0.12f, 0.22f)), Shade(body, 1.3f)),
            new(Primitives.Box(), Pose(new Vector3(0f, 0f, -0.42f), Quaternion.Identity, new Vector3(0.5f, 0.03f, 0.12f)), new Color(0.6f, 0.1f, 0.1f)),
            new(Primitives.Sphere(0.5f, 8, 6), Pose(new Vector3(0.07f, 0.03f, 0.46f), Quaternion.Identity, new Vector3(0.05f)), new Color(1f, 0.15f, 0.1f)),
            new(Primitives.Sphere(0.5f, 8, 6), Pose(new Vector3(-0.07f, 0.03f, 0.46f), Quaternion.Identity, new Vector3(0.05f)), new Color(1f, 0.15f, 0.1f)),
        };
        return Merge("hunter", parts);
    });

    // --- merging --------------------------------------------------------------------------------

    /// <summary>One shape of a merged model: a mesh, where it sits and its colour.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Pose, Color Color);

    /// <summary>A vessel's look and hull: length and radius in world units, colours, tower and wing sizes (its mass and other figures are in the vessel catalog).</summary>
    public sealed record VesselLook(string Name, float Length, float Radius, Color Hull, Color Trim, float TowerHeight, int Towers, float Wings);

    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
        m.Translation = position;
        return m;
    }

    /// <summary>Bakes the parts into one mesh; a part's own vertex colours are tinted by its colour.</summary>
    public static Mesh Merge(string name, IReadOnlyList<Part> parts)
    {
        var vertices = 0;
        var indices = 0;
        foreach (var p in parts)
        {
            vertices += p.Mesh.Positions.Length;
            indices += p.Mesh.Indices.Length;
        }
        var pos = new Vector3[vertices];
        var nrm = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var col = new Color[vertices];
        var idx = new int[indices];
        int v = 0, k = 0;
        foreach (var p in parts)
        {
            var m = p.Pose;
            Matrix4x4.Invert(m, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var src = p.Mesh;
            for (var i = 0; i < src.Indices.Length; i++) idx[k++] = src.Indices[i] + v;
            for (var i = 0; i < src.Positions.Length; i++)
            {
                pos[v + i] = Vector3.Transform(src.Positions[i], m);
                var n = Vector3.TransformNormal(src.Normals[i], normalMatrix);
                nrm[v + i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                uv[v + i] = src.Uvs[i];
                col[v + i] = src.Colors is null ? p.Color : src.Colors[i] * p.Color;
            }
            v += src.Positions.Length;
        }
        // A mirroring pose (negative scale) is never used, so the winding stays as the parts had it.
        return new Mesh(name, pos, nrm, uv, idx, col);
    }

    private static Mesh Cached(string key, Func<Mesh> build)
    {
        lock (s_lock)
        {
            if (s_meshes.TryGetValue(key, out var mesh)) return mesh;
        }
        var built = build();
        lock (s_lock)
        {
            if (s_meshes.TryGetValue(key, out var raced)) return raced;
            s_meshes[key] = built;
            return built;
        }
    }

    /// <summary>Normals recomputed from the displaced faces, so the lumps catch the light.</summary>
    private static Mesh WithFlatishNormals(Mesh mesh)
    {
        var pos = mesh.Positions;
        var nrm = new Vector3[pos.Length];
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i += 3)
        {
            int a = idx[i], b = idx[i + 1], c = idx[i + 2];
            // Clockwise winding seen from outside: (b - a) x (c - a) points inward in a left-handed frame, so flip.
            var n = Vector3.Cross(pos[c] - pos[a], pos[b] - pos[a]);
            nrm[a] += n;
            nrm[b] += n;
            nrm[c] += n;
        }
        for (var i = 0; i < nrm.Length; i++)
        {
            var n = nrm[i];
            // Keep the original outward sense if the cross product came out the other way.
            if (Vector3.Dot(n, mesh.Normals[i]) < 0f) n = -n;
            nrm[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : mesh.Normals[i];
        }
        return new Mesh(mesh.Name, pos, nrm, mesh.Uvs, idx, mesh.Colors);
    }

    /// <summary>Darker or lighter, alpha kept (multiplying a colour by a number would scale its alpha too).</summary>
    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>A repeatable pseudo-random number in 0..1 from three coordinates and a seed.</summary>
    public static float Hash3(float x, float y, float z, int seed)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)(int)x * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)(int)y * 0xC2B2AE3Du;
            h = (h << 11) | (h >> 21);
            h ^= (uint)(int)z * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }
}

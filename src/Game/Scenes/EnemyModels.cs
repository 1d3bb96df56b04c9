namespace DeepStrike.Game.Scenes;

/// <summary>
/// The enemies' models, made in code: a gunboat hull with its bridge, funnel and mast, the gun
/// turret that swings on its deck, the shore battery's bunker and twin-barrelled gun, and the
/// enemy bullet and missile. Each is one merged mesh with vertex colours (one draw call), built
/// once per process. Models lie along +Z with +Y up; the water line of a hull is y = 0.
/// </summary>
public static class EnemyModels
{
    /// <summary>Hull length, beam and the height of the fore deck where the turret stands.</summary>
    public const float ShipLength = 17f;
    public const float ShipBeam = 4.4f;
    public static readonly Vector3 TurretSeat = new(0f, 1.3f, 4.4f);

    /// <summary>The muzzle of the turret model, relative to the turret's pivot.</summary>
    public static readonly Vector3 TurretMuzzle = new(0f, 0.78f, 3.5f);

    /// <summary>The battery's gun pivot over its base, and the muzzle relative to that pivot.</summary>
    public static readonly Vector3 BatteryGunSeat = new(0f, 2.1f, 0.4f);
    public static readonly Vector3 BatteryMuzzle = new(0f, 0.55f, 5.6f);

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Mesh> s_meshes = new(StringComparer.Ordinal);
    private static readonly Quaternion s_lie = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // Y-axis shapes along +Z

    private static readonly Color s_hullGrey = new(0.4f, 0.43f, 0.47f);
    private static readonly Color s_antifouling = new(0.5f, 0.12f, 0.1f);
    private static readonly Color s_deck = new(0.52f, 0.49f, 0.43f);
    private static readonly Color s_superstructure = new(0.7f, 0.72f, 0.74f);
    private static readonly Color s_window = new(0.12f, 0.16f, 0.22f);
    private static readonly Color s_gunmetal = new(0.25f, 0.27f, 0.3f);
    private static readonly Color s_concrete = new(0.56f, 0.55f, 0.5f);
    private static readonly Color s_olive = new(0.34f, 0.38f, 0.26f);
    private static readonly Color s_sandbag = new(0.62f, 0.56f, 0.4f);

    // --- the gunboat ------------------------------------------------------------------------------

    /// <summary>The gunboat without its turret: hull, deck, bridge, funnel, mast and railings.</summary>
    public static Mesh ShipMesh() => Cached("enemy ship", BuildShip);

    private static Mesh BuildShip()
    {
        var parts = new List<Models.Part> { new(HullMesh(), Matrix4x4.Identity, Color.White) };
        var box = Primitives.Box();
        var cyl = Primitives.Cylinder(0.5f, 1f, 16);
        // Bridge block with its wheelhouse and a dark band of windows.
        parts.Add(new(box, Models.Pose(new Vector3(0f, 2.1f, -0.6f), Quaternion.Identity, new Vector3(2.8f, 1.8f, 4.2f)), s_superstructure));
        parts.Add(new(box, Models.Pose(new Vector3(0f, 3.45f, 0.2f), Quaternion.Identity, new Vector3(2.2f, 0.9f, 2.2f)), s_superstructure));
        parts.Add(new(box, Models.Pose(new Vector3(0f, 3.55f, 0.22f), Quaternion.Identity, new Vector3(2.26f, 0.34f, 2.26f)), s_window));
        parts.Add(new(box, Models.Pose(new Vector3(0f, 3.95f, 0.2f), Quaternion.Identity, new Vector3(2.5f, 0.1f, 2.5f)), Models.Shade(s_superstructure, 0.85f)));
        // Funnel with a black cap, raked slightly aft.
        var rake = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.12f);
        parts.Add(new(cyl, Models.Pose(new Vector3(0f, 3.2f, -3.6f), rake, new Vector3(1.2f, 2.6f, 1.4f)), Models.Shade(s_hullGrey, 1.1f)));
        parts.Add(new(cyl, Models.Pose(new Vector3(0f, 4.55f, -3.78f), rake, new Vector3(1.24f, 0.4f, 1.44f)), new Color(0.08f, 0.08f, 0.09f)));
        // Mast with a radar yard.
        parts.Add(new(cyl, Models.Pose(new Vector3(0f, 5.4f, 0.6f), Quaternion.Identity, new Vector3(0.16f, 3f, 0.16f)), s_gunmetal));
        parts.Add(new(box, Models.Pose(new Vector3(0f, 6.2f, 0.6f), Quaternion.Identity, new Vector3(1.8f, 0.12f, 0.12f)), s_gunmetal));
        parts.Add(new(box, Models.Pose(new Vector3(0f, 6.6f, 0.6f), Quaternion.Identity, new Vector3(1.0f, 0.25f, 0.3f)), s_superstructure));
        // A small aft deckhouse and a pair of life rafts.
        parts.Add(new(box, Models.Pose(new Vector3(0f, 1.65f, -6.2f), Quaternion.Identity, new Vector3(2.2f, 0.9f, 1.8f)), s_superstructure));
        parts.Add(new(Primitives.Capsule(0.5f, 2f, 10, 4), Models.Pose(new Vector3(1.55f, 1.55f, -1.8f), s_lie, new Vector3(0.4f, 1.2f, 0.4f)), new Color(0.95f, 0.45f, 0.1f)));
        parts.Add(new(Primitives.Capsule(0.5f, 2f, 10, 4), Models.Pose(new Vector3(-1.55f, 1.55f, -1.8f), s_lie, new Vector3(0.4f, 1.2f, 0.4f)), new Color(0.95f, 0.45f, 0.1f)));
        // Railings along the fore deck.
        parts.Add(new(box, Models.Pose(new Vector3(1.9f, 1.72f, 4.0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -0.12f), new Vector3(0.06f, 0.06f, 5.5f)), s_gunmetal));
        parts.Add(new(box, Models.Pose(new Vector3(-1.9f, 1.72f, 4.0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.12f), new Vector3(0.06f, 0.06f, 5.5f)), s_gunmetal));
        return Models.Merge("enemy ship", parts);
    }

    /// <summary>
    /// A fast patrol launch: the gunboat's hull with a low cabin and raked windscreen amidships, a
    /// short mast and no funnel; it sits lower and reads smaller and quicker than a gunboat.
    /// </summary>
    public static Mesh LaunchMesh() => Cached("enemy launch", () =>
    {
        var parts = new List<Models.Part> { new(HullMesh(), Matrix4x4.Identity, Color.White) };
        var box = Primitives.Box();
        var cyl = Primitives.Cylinder(0.5f, 1f, 12);
        parts.Add(new(box, Models.Pose(new Vector3(0f, 1.75f, -1.2f), Quaternion.Identity, new Vector3(3.0f, 1.1f, 5.0f)), s_superstructure));
        parts.Add(new(box, Models.Pose(new Vector3(0f, 1.95f, 1.45f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), new Vector3(2.9f, 0.9f, 0.12f)), s_window));
        parts.Add(new(box, Models.Pose(new Vector3(0f, 2.35f, -1.3f), Quaternion.Identity, new Vector3(3.1f, 0.12f, 5.2f)), Models.Shade(s_superstructure, 0.8f)));
        parts.Add(new(cyl, Models.Pose(new Vector3(0f, 3.4f, -2.2f), Quaternion.Identity, new Vector3(0.14f, 2.2f, 0.14f)), s_gunmetal));
        parts.Add(new(box, Models.Pose(new Vector3(0f, 4.2f, -2.2f), Quaternion.Identity, new Vector3(1.2f, 0.1f, 0.1f)), s_gunmetal));
        // A wake-stained stern and a pair of depth charges.
        parts.Add(new(cyl, Models.Pose(new Vector3(0.9f, 1.5f, -6.6f), Quaternion.Identity, new Vector3(0.7f, 0.6f, 0.7f)), s_gunmetal));
        parts.Add(new(cyl, Models.Pose(new Vector3(-0.9f, 1.5f, -6.6f), Quaternion.Identity, new Vector3(0.7f, 0.6f, 0.7f)), s_gunmetal));
        return Models.Merge("enemy launch", parts);
    });

    /// <summary>
    /// The hull: a loft of cross-sections from the square stern to a raked stem, red below the
    /// water line and grey above, with a flat deck. Flat-shaded so the chines read.
    /// </summary>
    private static Mesh HullMesh()
    {
        // Stations along the hull: z, half beam at the deck, deck height, keel depth.
        ReadOnlySpan<float> z = stackalloc float[] { -8.0f, -6.0f, -2.0f, 2.0f, 5.0f, 7.0f, 8.5f };
        ReadOnlySpan<float> w = stackalloc float[] { 1.75f, 2.1f, 2.2f, 2.2f, 1.75f, 1.0f, 0.05f };
        ReadOnlySpan<float> deck = stackalloc float[] { 1.2f, 1.15f, 1.15f, 1.2f, 1.35f, 1.55f, 1.8f };
        ReadOnlySpan<float> keel = stackalloc float[] { -0.8f, -1.2f, -1.35f, -1.35f, -1.2f, -0.85f, -0.1f };
        const int profile = 7;
        var sections = new Vector3[z.Length, profile];
        for (var s = 0; s < z.Length; s++)
        {
            var hw = w[s];
            // Deck edge, water line, bilge, keel, and back up the other side.
            sections[s, 0] = new Vector3(-hw, deck[s], z[s]);
            sections[s, 1] = new Vector3(-hw * 0.97f, 0f, z[s]);
            sections[s, 2] = new Vector3(-hw * 0.62f, keel[s] * 0.8f, z[s]);
            sections[s, 3] = new Vector3(0f, keel[s], z[s]);
            sections[s, 4] = new Vector3(hw * 0.62f, keel[s] * 0.8f, z[s]);
            sections[s, 5] = new Vector3(hw * 0.97f, 0f, z[s]);
            sections[s, 6] = new Vector3(hw, deck[s], z[s]);
        }

        var mesh = new FlatMesh();
        for (var s = 0; s < z.Length - 1; s++)
        {
            for (var p = 0; p < profile - 1; p++)
            {
                var a = sections[s, p];
                var b = sections[s, p + 1];
                var c = sections[s + 1, p + 1];
                var d = sections[s + 1, p];
                var mid = (a + b + c + d) * 0.25f;
                var outward = new Vector3(mid.X, mid.Y - 0.2f, 0f);
                var colour = mid.Y < 0f ? s_antifouling : s_hullGrey;
                mesh.Quad(a, b, c, d, outward, colour);
            }
            // The deck between the two deck edges.
            mesh.Quad(sections[s, 0], sections[s, 6], sections[s + 1, 6], sections[s + 1, 0], Vector3.UnitY, s_deck);
        }
        // The transom closes the stern.
        var stern = new Vector3(0f, 0.2f, z[0]);
        for (var p = 0; p < profile - 1; p++) mesh.Triangle(stern, sections[0, p], sections[0, p + 1], -Vector3.UnitZ, Models.Shade(s_hullGrey, 0.9f));
        mesh.Triangle(stern, sections[0, profile - 1], sections[0, 0], -Vector3.UnitZ, Models.Shade(s_hullGrey, 0.9f));
        return mesh.ToMesh("enemy hull");
    }

    /// <summary>The deck gun: a round base, a shielded housing and one long barrel along +Z; pivot at the base.</summary>
    public static Mesh TurretMesh() => Cached("enemy turret", () =>
    {
        var box = Primitives.Box();
        var parts = new List<Models.Part>
        {
            new(Primitives.Cylinder(0.5f, 1f, 18), Models.Pose(new Vector3(0f, 0.2f, 0f), Quaternion.Identity, new Vector3(1.9f, 0.4f, 1.9f)), s_gunmetal),
            new(box, Models.Pose(new Vector3(0f, 0.75f, -0.1f), Quaternion.Identity, new Vector3(1.5f, 0.75f, 1.7f)), Models.Shade(s_hullGrey, 1.05f)),
            new(box, Models.Pose(new Vector3(0f, 0.8f, 0.78f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f), new Vector3(1.5f, 0.65f, 0.12f)), Models.Shade(s_hullGrey, 0.9f)),
            new(Primitives.Cylinder(0.5f, 1f, 10), Models.Pose(new Vector3(0f, 0.78f, 2.0f), s_lie, new Vector3(0.26f, 2.9f, 0.26f)), s_gunmetal),
            new(Primitives.Cylinder(0.5f, 1f, 10), Models.Pose(new Vector3(0f, 0.78f, 3.35f), s_lie, new Vector3(0.36f, 0.3f, 0.36f)), new Color(0.12f, 0.12f, 0.13f)),
        };
        return Models.Merge("enemy turret", parts);
    });

    // --- the shore battery ------------------------------------------------------------------------

    /// <summary>The battery's bunker: an eight-sided concrete base ringed with sandbags, ground at y = 0.</summary>
    public static Mesh BatteryBaseMesh() => Cached("battery base", () =>
    {
        var parts = new List<Models.Part>
        {
            new(Primitives.Cylinder(0.5f, 1f, 8), Models.Pose(new Vector3(0f, 0.9f, 0f), Quaternion.Identity, new Vector3(7f, 1.8f, 7f)), s_concrete),
            new(Primitives.Cylinder(0.5f, 1f, 8), Models.Pose(new Vector3(0f, 1.9f, 0f), Quaternion.Identity, new Vector3(5.6f, 0.3f, 5.6f)), Models.Shade(s_concrete, 0.85f)),
        };
        for (var i = 0; i < 14; i++)
        {
            var a = i / 14f * MathF.PI * 2f;
            var at = new Vector3(MathF.Sin(a) * 3.9f, 0.35f, MathF.Cos(a) * 3.9f);
            parts.Add(new(Primitives.Capsule(0.5f, 2f, 8, 4), Models.Pose(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), new Vector3(0.55f, 0.9f, 0.7f)), Models.Shade(s_sandbag, 0.9f + 0.2f * (i % 2))));
        }
        return Models.Merge("battery base", parts);
    });

    /// <summary>Height of the flak tower's platform over the ground.</summary>
    public const float FlakTowerHeight = 4.5f;

    /// <summary>A flak tower: a tall round concrete tower with a railed platform on top; the gun sits on it.</summary>
    public static Mesh FlakTowerMesh() => Cached("flak tower", () =>
    {
        var cyl = Primitives.Cylinder(0.5f, 1f, 12);
        var box = Primitives.Box();
        var parts = new List<Models.Part>
        {
            new(cyl, Models.Pose(new Vector3(0f, FlakTowerHeight * 0.5f, 0f), Quaternion.Identity, new Vector3(5.2f, FlakTowerHeight, 5.2f)), s_concrete),
            new(cyl, Models.Pose(new Vector3(0f, FlakTowerHeight + 0.1f, 0f), Quaternion.Identity, new Vector3(6.4f, 0.3f, 6.4f)), Models.Shade(s_concrete, 0.8f)),
            new(box, Models.Pose(new Vector3(0f, FlakTowerHeight * 0.55f, 2.62f), Quaternion.Identity, new Vector3(1.6f, 0.3f, 0.06f)), s_window),
            new(box, Models.Pose(new Vector3(2.62f, FlakTowerHeight * 0.55f, 0f), Quaternion.Identity, new Vector3(0.06f, 0.3f, 1.6f)), s_window),
        };
        for (var i = 0; i < 8; i++)
        {
            var a = i / 8f * MathF.PI * 2f;
            parts.Add(new(box, Models.Pose(new Vector3(MathF.Sin(a) * 3.1f, FlakTowerHeight + 0.6f, MathF.Cos(a) * 3.1f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), new Vector3(2.4f, 0.8f, 0.12f)), s_gunmetal));
        }
        return Models.Merge("flak tower", parts);
    });

    /// <summary>The battery's gun: an armoured housing with twin long barrels along +Z; pivot under the housing.</summary>
    public static Mesh BatteryGunMesh() => Cached("battery gun", () =>
    {
        var box = Primitives.Box();
        var barrel = Primitives.Cylinder(0.5f, 1f, 10);
        var parts = new List<Models.Part>
        {
            new(Primitives.Cylinder(0.5f, 1f, 16), Models.Pose(new Vector3(0f, 0.1f, 0f), Quaternion.Identity, new Vector3(3.2f, 0.2f, 3.2f)), s_gunmetal),
            new(box, Models.Pose(new Vector3(0f, 0.65f, -0.2f), Quaternion.Identity, new Vector3(2.6f, 1.0f, 2.8f)), s_olive),
            new(box, Models.Pose(new Vector3(0f, 1.2f, -0.4f), Quaternion.Identity, new Vector3(2.2f, 0.2f, 2.2f)), Models.Shade(s_olive, 0.8f)),
            new(box, Models.Pose(new Vector3(0f, 0.62f, 1.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f), new Vector3(2.6f, 0.85f, 0.2f)), Models.Shade(s_olive, 0.9f)),
        };
        for (var side = -1; side <= 1; side += 2)
        {
            parts.Add(new(barrel, Models.Pose(new Vector3(0.42f * side, 0.55f, 3.3f), s_lie, new Vector3(0.3f, 4.4f, 0.3f)), s_gunmetal));
            parts.Add(new(barrel, Models.Pose(new Vector3(0.42f * side, 0.55f, 5.45f), s_lie, new Vector3(0.4f, 0.35f, 0.4f)), new Color(0.1f, 0.1f, 0.11f)));
        }
        return Models.Merge("battery gun", parts);
    });

    // --- projectiles ----------------------------------------------------------------------------------

    /// <summary>A glowing tracer round, a little longer than wide, along +Z.</summary>
    public static Mesh BulletMesh() => Cached("enemy bullet", () =>
        Models.Merge("enemy bullet", new List<Models.Part>
        {
            new(Primitives.Capsule(0.5f, 2f, 8, 4), Models.Pose(Vector3.Zero, s_lie, new Vector3(0.35f, 0.5f, 0.35f)), new Color(1f, 0.75f, 0.3f)),
        }));

    /// <summary>A missile along +Z: body, red nose, four fins and a glowing motor.</summary>
    public static Mesh MissileMesh() => Cached("enemy missile", () =>
    {
        var parts = new List<Models.Part>
        {
            new(Primitives.Cylinder(0.5f, 1f, 12), Models.Pose(Vector3.Zero, s_lie, new Vector3(0.5f, 2.6f, 0.5f)), new Color(0.85f, 0.86f, 0.84f)),
            new(Primitives.Cone(0.5f, 1f, 12), Models.Pose(new Vector3(0f, 0f, 1.65f), s_lie, new Vector3(0.5f, 0.7f, 0.5f)), new Color(0.8f, 0.15f, 0.1f)),
            new(Primitives.Cylinder(0.5f, 1f, 12), Models.Pose(new Vector3(0f, 0f, -1.38f), s_lie, new Vector3(0.36f, 0.2f, 0.36f)), new Color(1f, 0.6f, 0.2f)),
        };
        for (var i = 0; i < 4; i++)
        {
            var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, i * MathF.PI / 2f);
            parts.Add(new(Primitives.Box(), Models.Pose(Vector3.Transform(new Vector3(0.42f, 0f, -1.0f), roll), roll, new Vector3(0.4f, 0.05f, 0.6f)), new Color(0.3f, 0.32f, 0.3f)));
        }
        return Models.Merge("enemy missile", parts);
    });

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

    /// <summary>
    /// Faces with their own vertices (flat shading) and a colour each, wound like the engine's own
    /// primitives: the winding is read once from the unit box, so the hull faces the same way.
    /// </summary>
    private sealed class FlatMesh
    {
        private static readonly bool s_crossPointsOut = CrossPointsOut();
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nrm = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<Color> _col = new();
        private readonly List<int> _idx = new();

        private static bool CrossPointsOut()
        {
            var box = Primitives.Box();
            var p = box.Positions;
            int a = box.Indices[0], b = box.Indices[1], c = box.Indices[2];
            return Vector3.Dot(Vector3.Cross(p[b] - p[a], p[c] - p[a]), box.Normals[a]) > 0f;
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color colour)
        {
            Triangle(a, b, c, outward, colour);
            Triangle(a, c, d, outward, colour);
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color colour)
        {
            var n = Vector3.Cross(b - a, c - a);
            var len = n.Length();
            if (len < 1e-6f) return; // the pointed stem collapses some faces to nothing
            n /= len;
            if (Vector3.Dot(n, outward) < 0f) n = -n;
            var i = _pos.Count;
            _pos.Add(a);
            _pos.Add(b);
            _pos.Add(c);
            for (var k = 0; k < 3; k++)
            {
                _nrm.Add(n);
                _uv.Add(Vector2.Zero);
                _col.Add(colour);
            }
            var crossOut = Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0f;
            _idx.Add(i);
            if (crossOut == s_crossPointsOut)
            {
                _idx.Add(i + 1);
                _idx.Add(i + 2);
            }
            else
            {
                _idx.Add(i + 2);
                _idx.Add(i + 1);
            }
        }

        public Mesh ToMesh(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray(), _col.ToArray());
    }
}

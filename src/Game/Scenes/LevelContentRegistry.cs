using DeepStrike.Game.Data;
using DeepStrike.Game.Enemies;

namespace DeepStrike.Game.Scenes;

/// <summary>
/// What each name in a level layout builds: rock, wall and floating shapes, scripted objects, and
/// the two enemy behaviours with the enemy models the catalog's kinds wear. The layout loader
/// refuses any name not in here, so adding a kind is one entry here (and one builder).
/// </summary>
public static class LevelContentRegistry
{
    /// <summary>Builds the look and collider of a placed box on its (unscaled) root.</summary>
    public delegate void BoxBuilder(World world, Entity root, LevelLayoutBox box, int index);

    public delegate void ScriptedBuilder(PlaySceneContext ctx, LevelLayoutScripted item);

    /// <summary>Builds one enemy of a catalog kind under the "EnemyGroup".</summary>
    public delegate Entity EnemyBuilder(PlaySceneContext ctx, Entity group, string name, LevelLayoutEnemy placed, EnemyKind kind, EnemyTemplates templates);

    private static readonly Material s_ice = Tinted("Ice", 0.85f, 0.95f, 1f, 0.6f);
    private static readonly Material s_coral = Tinted("Coral", 1f, 0.72f, 0.68f, 0f);
    private static readonly Material s_concrete = Tinted("Concrete", 0.95f, 0.95f, 0.92f, 0.05f);
    private static readonly Material s_basalt = Tinted("Basalt", 0.55f, 0.52f, 0.55f, 0f);
    private static readonly Material s_timber = Tinted("Timber", 0.75f, 0.55f, 0.38f, 0f);

    public static readonly IReadOnlyDictionary<string, BoxBuilder> RockShapes = new Dictionary<string, BoxBuilder>(StringComparer.Ordinal)
    {
        ["rock"] = (w, r, b, i) => Solid(w, r, Models.RockMesh(i), Models.VertexColour, b.Size, 0.8f),
        ["pillar"] = (w, r, b, i) => Solid(w, r, Models.PillarMesh(), Models.VertexColour, b.Size, new Vector3(0.75f, 1f, 0.75f)),
        ["spikes"] = (w, r, b, i) => Solid(w, r, Models.SpikesMesh(), Models.VertexColour, b.Size, new Vector3(0.6f, 0.9f, 0.6f)),
        ["coral"] = (w, r, b, i) => Solid(w, r, Models.SpikesMesh(), s_coral, b.Size, new Vector3(0.6f, 0.9f, 0.6f)),
        ["box"] = (w, r, b, i) => Solid(w, r, Models.WallMesh(), Models.VertexColour, b.Size, 1f),
        ["iceberg"] = (w, r, b, i) => Solid(w, r, Models.RockMesh(i), s_ice, b.Size, 0.8f),
        ["basalt"] = (w, r, b, i) => Solid(w, r, Models.PillarMesh(), s_basalt, b.Size, new Vector3(0.75f, 1f, 0.75f)),
        ["ruin"] = (w, r, b, i) => Solid(w, r, Models.WallMesh(), s_concrete, b.Size, 1f),
    };

    public static readonly IReadOnlyDictionary<string, BoxBuilder> WallShapes = new Dictionary<string, BoxBuilder>(StringComparer.Ordinal)
    {
        ["box"] = (w, r, b, i) => Wall(w, r, b, Models.WallMesh(), Models.VertexColour),
        ["rock"] = (w, r, b, i) => Wall(w, r, b, Models.RockMesh(i), Models.VertexColour),
        ["ice"] = (w, r, b, i) => Wall(w, r, b, Models.WallMesh(), s_ice),
        ["concrete"] = (w, r, b, i) => Wall(w, r, b, Models.WallMesh(), s_concrete),
        ["pier"] = (w, r, b, i) => Wall(w, r, b, Models.WallMesh(), s_timber),
        ["basalt"] = (w, r, b, i) => Wall(w, r, b, Models.WallMesh(), s_basalt),
    };

    public static readonly IReadOnlyDictionary<string, BoxBuilder> FloatingShapes = new Dictionary<string, BoxBuilder>(StringComparer.Ordinal)
    {
        ["buoy"] = (w, r, b, i) => PlayScene.Model(w, r, Models.BuoyMesh(), Models.VertexColour, b.Size),
        ["crate"] = (w, r, b, i) => PlayScene.Model(w, r, Models.CrateMesh(), Models.VertexColour, b.Size),
        ["floe"] = (w, r, b, i) => PlayScene.Model(w, r, Models.WallMesh(), s_ice, b.Size),
        ["rock"] = (w, r, b, i) => PlayScene.Model(w, r, Models.CrateMesh(), Models.VertexColour, b.Size),
    };

    public static readonly IReadOnlyDictionary<string, ScriptedBuilder> ScriptedKinds = new Dictionary<string, ScriptedBuilder>(StringComparer.Ordinal)
    {
        [LevelLayoutScripted.Sentry] = PlayScene.BuildSentry,
        [LevelLayoutScripted.Decoy] = PlayScene.BuildDecoy,
        [LevelLayoutScripted.Reveal] = PlayScene.BuildReveal,
        [LevelLayoutScripted.ThrottleHint] = PlayScene.BuildThrottleHint,
        // The play screen starts the control tutorial; nothing to place in the sea.
        [LevelLayoutScripted.Tutorial] = (ctx, item) => { },
    };

    public static readonly IReadOnlyDictionary<string, EnemyBuilder> EnemyBehaviours = new Dictionary<string, EnemyBuilder>(StringComparer.Ordinal)
    {
        [EnemyCatalog.Moving] = EnemyContent.BuildMovingKind,
        [EnemyCatalog.Standing] = EnemyContent.BuildStandingKind,
    };

    /// <summary>How each enemy model is drawn: its body, scaled and painted, and how high its gun stands.</summary>
    public static readonly IReadOnlyDictionary<string, EnemyLook> EnemyLooks = new Dictionary<string, EnemyLook>(StringComparer.Ordinal)
    {
        [EnemyModelNames.Gunboat] = new(1f, Models.VertexColour, EnemyModels.ShipMesh),
        [EnemyModelNames.Launch] = new(0.72f, Tinted("Launch Paint", 0.8f, 0.92f, 0.8f, 0f), EnemyModels.LaunchMesh),
        [EnemyModelNames.Destroyer] = new(1.45f, Tinted("Destroyer Paint", 0.62f, 0.66f, 0.78f, 0f), EnemyModels.ShipMesh),
        [EnemyModelNames.Battery] = new(1f, Models.VertexColour, EnemyModels.BatteryBaseMesh),
        [EnemyModelNames.Mortar] = new(1.35f, Tinted("Mortar Paint", 0.7f, 0.62f, 0.5f, 0f), EnemyModels.BatteryBaseMesh),
        [EnemyModelNames.Flak] = new(0.8f, Tinted("Flak Paint", 0.95f, 0.7f, 0.62f, 0f), EnemyModels.FlakTowerMesh, EnemyModels.FlakTowerHeight - 1.9f),
    };

    /// <summary>
    /// A look of an enemy model: its scale over the base model, its paint, its body (hull or bunker)
    /// and, for emplacements, how far above the usual seat its gun stands (before the scale).
    /// </summary>
    public sealed record EnemyLook(float Scale, Material Paint, Func<Mesh> Body, float GunLift = 0f);

    private static Material Tinted(string name, float r, float g, float b, float glow) =>
        new(name, new Color(r, g, b)) { Emissive = new Color(glow * r, glow * g, glow * b) };

    private static void Solid(World world, Entity root, Mesh mesh, Material material, Vector3 size, float colliderScale) =>
        Solid(world, root, mesh, material, size, new Vector3(colliderScale));

    private static void Solid(World world, Entity root, Mesh mesh, Material material, Vector3 size, Vector3 colliderScale)
    {
        root.AddComponent<BoxCollider>().Size = size * colliderScale;
        PlayScene.Model(world, root, mesh, material, size);
    }

    private static void Wall(World world, Entity root, LevelLayoutBox wall, Mesh mesh, Material material)
    {
        root.AddComponent<BoxCollider>().Size = wall.Size;
        if (wall.Visible) PlayScene.Model(world, root, mesh, material, wall.Size);
    }
}

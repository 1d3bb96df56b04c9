/*
 * Checks that the data loaders refuse broken input and accept the shipped files. Each theory row
 * gives a path and a replacement value; Spoil edits the shipped JSON text in memory, the matching
 * parser reads the result, and the DataFileException it throws is compared by file, field and
 * message. Two plain tests cover the other ends: the unchanged files load, and a spoiled level
 * inside a running world sends the game back to the menu. No file on disk is written, so the cases
 * do not depend on each other.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using DeepStrike.Game.Data;
using DeepStrike.Game.Scenes;

namespace DeepStrike.Game.Tests.Level;

/// <summary>
/// The loaders of level layouts and catalogs refuse what the game cannot build, each with a
/// message naming the file and the field. Every case spoils one field of a file the game ships.
/// </summary>
[Collection("Game statics")]
public sealed class DataLoaderTests
{
    /// <summary>
    /// JsonNode.Parse rejects comments and trailing commas by default, so without these options a
    /// file that uses them would fail inside Spoil, before the loader under test sees it.
    /// </summary>
    private static readonly JsonDocumentOptions s_read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The shipped file with one change: a JSON path, and the new value (or "DELETE").</summary>
    private static string Spoil(string text, string path, string value)
    {
        // The walk stops at the parent of the last part, because a node is replaced or removed
        // through its container. For "rocks.0.shape" it steps to rocks, then to item 0, and
        // "shape" is left as the key to change.
        var root = JsonNode.Parse(text, null, s_read)!;
        var parts = path.Split('.');
        JsonNode node = root;
        for (var i = 0; i < parts.Length - 1; i++) node = Step(node, parts[i]);
        var last = parts[^1];
        // The value is JSON text, so a string needs its own quotes ("\"blob\""), and the text null
        // parses to a C# null that is written back as JSON null. DELETE is a marker and must not
        // reach the parser, as it is not valid JSON.
        var replacement = value == "DELETE" ? null : JsonNode.Parse(value);
        // A numeric last part overwrites an array item and keeps the array's length: "rocks.1"
        // with null leaves a null entry there. DELETE takes a key away only from an object; on an
        // array index it would also just write null.
        if (int.TryParse(last, out var index)) node.AsArray()[index] = replacement;
        else if (value == "DELETE") node.AsObject().Remove(last);
        else node.AsObject()[last] = replacement;
        return root.ToJsonString();
    }

    /// <summary>
    /// A number is read as an array index and other text as a property name, so an object key made
    /// of digits cannot be reached. A path that does not exist in the file breaks the test here or
    /// on the next step, not in the loader.
    /// </summary>
    private static JsonNode Step(JsonNode node, string part) =>
        int.TryParse(part, out var i) ? node.AsArray()[i]! : node.AsObject()[part]!;

    /// <summary>
    /// The first column uses dots for Spoil, the third the loader's own notation with brackets, so
    /// "rocks.0.shape" is expected back as "rocks[0].shape". The reported field can also lie deeper
    /// than the change: replacing the whole of atmosphere.sky with [2, 0, 0] is blamed on
    /// atmosphere.sky[0]. The last column is only a fragment of the message, which is why some
    /// lists of known names break off. The "shpe" row adds a key beside the existing ones and so
    /// tests unknown fields.
    /// </summary>
    public static TheoryData<string, string, string, string> BadLayouts() => new()
    {
        // path in Level1.json, new value, field named, problem stated
        { "rocks.0.shape", "\"blob\"", "rocks[0].shape", "unknown shape 'blob' (known: rock, pillar" },
        { "walls.2.shape", "\"glass\"", "walls[2].shape", "unknown shape 'glass'" },
        { "floating.0.shape", "\"duck\"", "floating[0].shape", "unknown shape 'duck'" },
        { "enemies.0.kind", "\"submarine\"", "enemies[0].kind", "unknown enemy kind 'submarine' (known: gunboat" },
        { "enemies.1.kind", "null", "enemies[1].kind", "missing or null" },
        { "scripted.0.kind", "\"dragon\"", "scripted[0].kind", "unknown scripted kind 'dragon'" },
        { "walls", "null", "walls", "null section" },
        { "enemies", "DELETE", "enemies", "missing section" },
        { "atmosphere", "DELETE", "atmosphere", "missing section" },
        { "terrain.mounds", "null", "terrain.mounds", "missing or null" },
        { "rocks.1", "null", "rocks[1]", "missing or null" },
        { "levelTime", "0", "levelTime", "0 is out of range (10 to 900)" },
        { "target.size", "[0, 1, 1]", "target.size", "is not a size" },
        { "start.position", "[1, 2]", "start.position", "three numbers" },
        { "rocks.0.shpe", "\"rock\"", "rocks[0].shpe", "unknown field" },
        { "levelTime", "\"long\"", "levelTime", "wrong type" },
        { "atmosphere.sky", "[2, 0, 0]", "atmosphere.sky[0]", "2 is out of range (0 to 1)" },
        { "atmosphere.water", "[0.5, 0.5, 0.5]", "atmosphere.water", "opacity" },
        { "threat.damage", "0", "threat.damage", "out of range" },
        { "enemies.0.position", "[5000, 29, 0]", "enemies[0].position", "outside the level" },
        { "scripted.2.retreatDistance", "500", "scripted[2].retreatDistance", "out of range" },
    };

    [Theory]
    [MemberData(nameof(BadLayouts))]
    public void A_bad_layout_entry_is_refused_naming_the_file_and_field(string path, string value, string field, string problem)
    {
        var json = Spoil(LevelLayoutLoader.ReadText(1), path, value);
        // The name passed to Parse is only a label for the error, and the asserts below expect it
        // back unchanged.
        var ex = Assert.Throws<DataFileException>(() => LevelLayoutLoader.Parse(json, "Level1.json"));
        Assert.Equal("Level1.json", ex.File);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        // Fixes the whole prefix, for example "Level1.json: rocks[0].shape: ", so that the message
        // alone is enough to find the bad entry.
        Assert.StartsWith("Level1.json: " + field + ": ", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first column selects both the text to spoil and the parser. Some rows break a rule
    /// between fields rather than a range: a missile damage on the moving destroyer, a speed on the
    /// standing mortar, or five damage values where one for each of six vessels is needed.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BadCatalogs() => new()
    {
        // file, path, new value, field named, problem stated
        { EnemyCatalog.FileName, "kinds.gunboat.model", "\"zeppelin\"", "kinds.gunboat.model", "unknown enemy model 'zeppelin'" },
        { EnemyCatalog.FileName, "kinds.gunboat.behaviour", "\"flying\"", "kinds.gunboat.behaviour", "unknown behaviour 'flying' (known: moving, standing)" },
        { EnemyCatalog.FileName, "kinds.battery.shield", "2.5", "kinds.battery.shield", "not a whole number" },
        { EnemyCatalog.FileName, "kinds.battery.shield", "0", "kinds.battery.shield", "out of range (1 to 1000)" },
        { EnemyCatalog.FileName, "kinds.gunboat.shield", "0", "kinds.gunboat.shield", "out of range" },
        { EnemyCatalog.FileName, "kinds.gunboat.damage", "null", "kinds.gunboat.damage", "missing or null" },
        { EnemyCatalog.FileName, "kinds.launch.reloadTime", "-1", "kinds.launch.reloadTime", "-1 is out of range (0 to 60)" },
        { EnemyCatalog.FileName, "kinds.destroyer.damage.missile", "5", "kinds.destroyer.damage.missile", "a moving kind carries no missile" },
        { EnemyCatalog.FileName, "kinds.mortar.speed", "4", "kinds.mortar.speed", "a standing kind does not move" },
        { EnemyCatalog.FileName, "killValue", "DELETE", "killValue", "missing section" },
        { EnemyCatalog.FileName, "kinds", "{}", "kinds", "no enemy kinds" },
        { WeaponCatalog.FileName, "mainGun.damage", "[60, 120, 180, 240, 300]", "mainGun.damage", "holds 5 values, one per vessel is 6" },
        { WeaponCatalog.FileName, "mainGun.damage.2", "-1", "mainGun.damage[2]", "out of range" },
        { WeaponCatalog.FileName, "smallGun", "null", "smallGun", "null section" },
        { WeaponCatalog.FileName, "airStrike.damage", "-3", "airStrike.damage", "out of range" },
        { WeaponCatalog.FileName, "mainGun.shells", "0", "mainGun.shells", "out of range (1 to 999)" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogs))]
    public void A_bad_catalog_entry_is_refused_naming_the_file_and_field(string file, string path, string value, string field, string problem)
    {
        // Catalogs are embedded resources, found by namespace prefix plus file name; the second
        // argument is the bare name.
        var text = DataFile.ReadEmbedded("DeepStrike.Game.Data." + file, file);
        var json = Spoil(text, path, value);
        var ex = Assert.Throws<DataFileException>(() =>
        {
            // The enemy parser also takes the list of model names it may accept, which is what
            // makes "zeppelin" an unknown model.
            if (file == EnemyCatalog.FileName) EnemyCatalog.Parse(file, json, EnemyModelNames.All);
            else WeaponCatalog.Parse(file, json);
        });
        Assert.Equal(file, ex.File);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_catalogs_and_layouts_load()
    {
        Assert.NotEmpty(EnemyCatalog.Default.Kinds!);
        Assert.Equal(WeaponCatalog.VesselCount, WeaponCatalog.Default.MainGun!.Damage!.Length);
        // Levels are numbered from 1 and the bound is inclusive, so the last level's file is
        // loaded too.
        for (var level = 1; level <= LevelLayoutLoader.LevelCount; level++) Assert.NotNull(LevelLayoutLoader.Load(level));
        // The kill value keeps the rule of the scene names: 1000 in levels 1, 2 and 10, 3000 elsewhere.
        Assert.Equal(1000, EnemyCatalog.Default.KillCoins(2));
        Assert.Equal(3000, EnemyCatalog.Default.KillCoins(9));
        Assert.Equal(1000, EnemyCatalog.Default.KillCoins(10));
    }

    [Fact]
    public void A_level_whose_file_is_bad_is_not_started_and_the_game_returns_to_the_menu()
    {
        var world = LevelKit.NewWorld();
        // The scene registration takes a function from level number to JSON text. Only level 3 is
        // spoiled here, so the error can come from no other level.
        PlayScene.Register(world, level => level == 3
            ? Spoil(LevelLayoutLoader.ReadText(3), "enemies.0.kind", "\"kraken\"")
            : LevelLayoutLoader.ReadText(level));
        world.Scenes.Load("Level3");
        // A scene load is carried out by the next step, and a step of zero seconds does it without
        // moving game time.
        world.Step(0f);
        // The failed level still becomes the active scene, but without a player, and the menu is
        // queued behind it. It takes one more step before the menu is active.
        Assert.Equal("Level3", world.Scenes.ActiveScene);
        Assert.Null(world.FindWithTag("Player"));
        Assert.Equal("Menu", world.Scenes.PendingScene);
        world.Step(LevelKit.Frame);
        Assert.Equal("Menu", world.Scenes.ActiveScene);
        var errors = LevelKit.Errors(world);
        Assert.Contains(errors, e => e.StartsWith("Level 3 cannot be played: Level3.json: enemies[0].kind: unknown enemy kind 'kraken'", StringComparison.Ordinal));
    }
}

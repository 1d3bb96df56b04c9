/*
 * Checks the vessel catalogue from its file to the running game. The embedded catalogue is
 * compared with the hull models and weapon tables, which are matched to it by index. Parsing is
 * tested on a small good text and on copies of it with one thing broken, each of which must raise
 * an error naming the file and the field. The last test builds the play scene once per vessel and
 * compares its figures with the catalogue.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Game.Data;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Data;

/// <summary>
/// The play scene test writes a static selection, and xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class VesselCatalogTests
{
    /// <summary>
    /// BadFiles edits this by exact text, so its spacing matters. The two entries differ in price,
    /// strength and mass so that a pattern can pick out just one of them.
    /// </summary>
    private const string Good = """
        { "vessels": [
          { "name": "A", "role": "r", "price": 0, "videosToUnlock": 0, "hullStrength": 100, "mass": 0.9 },
          { "name": "B", "role": "r", "price": 10, "videosToUnlock": 3, "hullStrength": 200, "mass": 1.0 }
        ] }
        """;

    [Fact]
    public void TheEmbeddedCatalogHasSixVesselsEachWithAHullModel()
    {
        var c = VesselCatalog.Default;
        Assert.Equal(6, c.Count);
        for (var i = 0; i < c.Count; i++)
        {
            // The index is the entry's position in the file, and the models, weapon tables and
            // play scene arrays rely on that same order.
            Assert.Equal(i, c[i].Index);
            Assert.Equal(Models.Vessels[i].Name, c[i].Name);
        }
        Assert.Equal(0, c[0].Price);
        int[] videos = [0, 3, 5, 7, 9, 11];
        for (var i = 0; i < 6; i++) Assert.Equal(videos[i], c[i].VideosToUnlock);
        // A dearer vessel is never weaker: the shop's order is the strength order.
        var guns = WeaponCatalog.Default.MainGun!.Damage!;
        Assert.Equal(c.Count, guns.Length); // the weapon tables cover every vessel, and no more
        Assert.Equal(c.Count, WeaponCatalog.Default.SmallGun!.Damage!.Length);
        for (var i = 1; i < c.Count; i++)
        {
            // Strictly greater, so two vessels with equal prices or strengths would fail as well.
            Assert.True(c[i].Price > c[i - 1].Price);
            Assert.True(c[i].HullStrength > c[i - 1].HullStrength);
            Assert.True(guns[i] > guns[i - 1]);
        }
    }

    [Fact]
    public void ACatalogFileParsesIntoItsEntries()
    {
        var c = VesselCatalog.Parse("vessels.json", Good);
        Assert.Equal(2, c.Count);
        var b = c[1];
        Assert.Equal((1, "B", "r", 10, 3, 200, 1f), (b.Index, b.Name, b.Role, b.Price, b.VideosToUnlock, b.HullStrength, b.Mass));
        // Two entries have indexes 0 and 1; Find answers null past the end instead of throwing.
        Assert.Null(c.Find(2));
    }

    public static TheoryData<string, string, string, string> BadFiles => new()
    {
        // text replaced in the good file, its replacement, the field named, a word of the problem
        { "\"price\": 10,", "", "vessels[1]", "missing field" },
        { "\"price\": 10", "\"price\": 10.5", "vessels[1].price", "wrong type" },
        { "\"mass\": 1.0", "\"mass\": 0", "vessels[1].mass", "out of range" },
        { "\"hullStrength\": 200", "\"hullStrength\": -5", "vessels[1].hullStrength", "out of range" },
        { "\"name\": \"B\"", "\"name\": \"a\"", "vessels[1].name", "earlier vessel" },
        { "\"role\": \"r\", \"price\": 10", "\"role\": \" \", \"price\": 10", "vessels[1].role", "empty" },
        { "\"price\": 0,", "\"price\": 5,", "vessels[0].price", "costs 0" },
        { "\"mass\": 1.0", "\"mass\": 1.0, \"speed\": 3", "vessels[1].speed", "unknown field" },
        { "vessels", "boats", "vessels", "missing section" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFieldIsAnErrorNamingTheFileAndTheField(string find, string replace, string field, string problem)
    {
        var json = Good.Replace(find, replace);
        // Guards the test itself: if the pattern no longer matched, Replace would return the good
        // text unchanged and the failure would be misleading.
        Assert.NotEqual(Good, json);
        var ex = Assert.Throws<DataFileException>(() => VesselCatalog.Parse("vessels.json", json));
        Assert.Equal("vessels.json", ex.File);
        Assert.StartsWith(field, ex.Field);
        Assert.Contains(problem, ex.Message);
        Assert.StartsWith("vessels.json: " + field, ex.Message);
    }

    [Fact]
    public void ACatalogWithNoVesselsOrMoreThanTheSaveHoldsIsRefused()
    {
        Assert.Contains("1 to 10", Assert.Throws<DataFileException>(() => VesselCatalog.Parse("vessels.json", """{ "vessels": [] }""")).Message);
        var one = """{ "name": "N", "role": "r", "price": 1, "videosToUnlock": 1, "hullStrength": 1, "mass": 1 }""";
        // Copies the first vessel out of the good text. The search starts at 1 to skip the outer
        // brace, and the slice stops before the first closing brace, which is added back.
        var eleven = "{ \"vessels\": [" + Good[(Good.IndexOf('{', 1))..Good.IndexOf('}')] + "}";
        // Ten more with distinct names, N1 to N10, make eleven, so the count is the only rule
        // broken.
        for (var i = 1; i <= 10; i++) eleven += ", " + one.Replace("\"N\"", "\"N" + i + "\"");
        eleven += "] }";
        Assert.Contains("1 to 10", Assert.Throws<DataFileException>(() => VesselCatalog.Parse("vessels.json", eleven)).Message);
    }

    [Fact]
    public void ThePlaySceneGivesEachVesselTheCatalogsFigures()
    {
        var catalog = VesselCatalog.Default;
        for (var chosen = 0; chosen < catalog.Count; chosen++)
        {
            var world = LevelKit.NewWorld();
            // The selection has to be in place before the scene is built, as it decides which
            // vessel is made.
            GameEnums.i_CurrentTrainSelected = chosen;
            var ctx = PlayScene.Build(world, 1);
            world.Step(0f);
            world.Step(LevelKit.Frame);
            var gm = ctx.LevelController!;
            Assert.Equal(chosen, gm.tankNo);
            // The level controller carries the strength of every vessel, whichever one was chosen.
            for (var i = 0; i < catalog.Count; i++) Assert.Equal(catalog[i].HullStrength, gm.playerSheild[i]);
            // Only the vessel in use is built, with its own figures.
            Assert.Equal(catalog.Count, ctx.Vessels.Length);
            Assert.Equal(catalog[chosen].Mass, ctx.Vessels[chosen]!.GetComponent<Rigidbody>()!.Mass);
            // The array keeps a slot per vessel, so the chosen index still works; the other slots
            // are null.
            Assert.Single(ctx.Vessels, v => v is not null);
            world.Dispose();
        }


    }
}

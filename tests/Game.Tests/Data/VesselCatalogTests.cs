using DeepStrike.Engine.Core;
using DeepStrike.Engine.Physics;
using DeepStrike.Game.Data;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Data;

[Collection(GameStaticsCollection.Name)]
public sealed class VesselCatalogTests
{
    private const string Good = """
        { "vessels": [
          { "name": "A", "role": "r", "price": 0, "videosToUnlock": 0, "hullStrength": 100, "mainGunDamage": 60, "smallGunDamage": 0.2, "mass": 0.9 },
          { "name": "B", "role": "r", "price": 10, "videosToUnlock": 3, "hullStrength": 200, "mainGunDamage": 120, "smallGunDamage": 0.4, "mass": 1.0 }
        ] }
        """;

    [Fact]
    public void TheEmbeddedCatalogHasSixVesselsEachWithAHullModel()
    {
        var c = VesselCatalog.Default;
        Assert.Equal(6, c.Count);
        for (var i = 0; i < c.Count; i++)
        {
            Assert.Equal(i, c[i].Index);
            Assert.Equal(Models.Vessels[i].Name, c[i].Name);
        }
        Assert.Equal(0, c[0].Price);
        int[] videos = [0, 3, 5, 7, 9, 11];
        for (var i = 0; i < 6; i++) Assert.Equal(videos[i], c[i].VideosToUnlock);
        // A dearer vessel is never weaker: the shop's order is the strength order.
        for (var i = 1; i < c.Count; i++)
        {
            Assert.True(c[i].Price > c[i - 1].Price);
            Assert.True(c[i].HullStrength > c[i - 1].HullStrength);
            Assert.True(c[i].MainGunDamage > c[i - 1].MainGunDamage);
        }
    }

    [Fact]
    public void ACatalogFileParsesIntoItsEntries()
    {
        var c = VesselCatalog.Parse(Good);
        Assert.Equal(2, c.Count);
        Assert.Equal(new VesselSpec(1, "B", "r", 10, 3, 200, 120f, 0.4f, 1f), c[1]);
        Assert.Null(c.Find(2));
    }

    public static TheoryData<string, string, string> BadFiles => new()
    {
        // what to change in the good file, the field named, a word of the problem
        { "\"price\": 10,", "vessels[1].price", "missing" },
        { "\"price\": 10", "vessels[1].price", "whole number" },
        { "\"mass\": 1.0", "vessels[1].mass", "outside" },
        { "\"hullStrength\": 200", "vessels[1].hullStrength", "outside" },
        { "\"name\": \"B\"", "vessels[1].name", "earlier vessel" },
        { "\"role\": \"r\", \"price\": 10", "vessels[1].role", "must be a text" },
        { "\"price\": 0,", "vessels[0].price", "must cost 0" },
        { "vessels", "vessels", "missing" },
        { "{ \"vessels\"", "(file)", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFieldIsAnErrorNamingTheFileAndTheField(string change, string field, string problem)
    {
        var json = change switch
        {
            "\"price\": 10," => Good.Replace("\"price\": 10,", ""),
            "\"price\": 10" => Good.Replace("\"price\": 10", "\"price\": 10.5"),
            "\"mass\": 1.0" => Good.Replace("\"mass\": 1.0", "\"mass\": 0"),
            "\"hullStrength\": 200" => Good.Replace("\"hullStrength\": 200", "\"hullStrength\": -5"),
            "\"name\": \"B\"" => Good.Replace("\"name\": \"B\"", "\"name\": \"a\""),
            "\"role\": \"r\", \"price\": 10" => Good.Replace("\"role\": \"r\", \"price\": 10", "\"role\": 7, \"price\": 10"),
            "\"price\": 0," => Good.Replace("\"price\": 0,", "\"price\": 5,"),
            "vessels" => Good.Replace("vessels", "boats"),
            _ => Good[..40],
        };
        var ex = Assert.Throws<CatalogException>(() => VesselCatalog.Parse(json, "Vessels.json"));
        Assert.Equal("Vessels.json", ex.File);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message);
        Assert.StartsWith("Vessels.json: " + field + ": ", ex.Message);
    }

    [Fact]
    public void AFileThatIsNotEmbeddedIsAnErrorNamingIt()
    {
        var ex = Assert.Throws<CatalogException>(() => CatalogFile.Load("Nothing.json", _ => 0));
        Assert.Equal("Nothing.json", ex.File);
    }

    [Fact]
    public void ThePlaySceneGivesEachVesselTheCatalogsFigures()
    {
        var catalog = VesselCatalog.Default;
        var world = LevelKit.NewWorld();
        GameEnums.i_CurrentTrainSelected = 4;
        var ctx = PlayScene.Build(world, 1);
        world.Step(0f);
        world.Step(LevelKit.Frame);
        var gm = ctx.LevelController!;
        Assert.Equal(4, gm.tankNo);
        for (var i = 0; i < catalog.Count; i++)
        {
            Assert.Equal(catalog[i].HullStrength, gm.playerSheild[i]);
            Assert.Equal(catalog[i].Mass, ctx.Vessels[i].GetComponent<Rigidbody>()!.Mass);
        }
        Assert.Equal(catalog.Count, ctx.Vessels.Length);

        var main = new List<float>();
        var small = new List<float>();
        DeepStrike.Game.Enemies.EnemyScript.FillDamageTables(main, small);
        for (var i = 0; i < catalog.Count; i++)
        {
            Assert.Equal(catalog[i].MainGunDamage, main[i]);
            Assert.Equal(catalog[i].SmallGunDamage, small[i]);
        }
    }
}

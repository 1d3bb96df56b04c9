namespace DeepStrike.Game.Data;

/// <summary>
/// The vessels of the game, read from the embedded "Vessels.json": prices for the selection
/// screen and the figures the play scenes use (hull strength, gun damage, mass). The file is
/// checked when it loads; a bad or missing field stops the game with a message naming it.
/// </summary>
public sealed class VesselCatalog
{
    public const string FileName = "Vessels.json";

    /// <summary>The owned-vessel list of the save file has ten places, so there can be no more vessels.</summary>
    public const int MaxVessels = 10;

    private static readonly Lazy<VesselCatalog> s_default = new(() => CatalogFile.Load(FileName, Read));

    private readonly VesselSpec[] _vessels;

    private VesselCatalog(VesselSpec[] vessels) => _vessels = vessels;

    /// <summary>The catalog embedded in the game, loaded and checked on first use.</summary>
    public static VesselCatalog Default => s_default.Value;

    public int Count => _vessels.Length;

    public IReadOnlyList<VesselSpec> Vessels => _vessels;

    public VesselSpec this[int index] => _vessels[index];

    /// <summary>The entry of a vessel index, or null outside the catalog.</summary>
    public VesselSpec? Find(int index) => (uint)index < (uint)_vessels.Length ? _vessels[index] : null;

    /// <summary>Checks catalog text as the file <paramref name="file"/> would be checked.</summary>
    public static VesselCatalog Parse(string json, string file = FileName) => CatalogFile.Parse(json, file, Read);

    private static VesselCatalog Read(CatalogNode root)
    {
        var entries = root.Objects("vessels", 1, MaxVessels);
        var vessels = new VesselSpec[entries.Count];
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var name = e.String("name");
            if (!names.Add(name)) throw e.Bad("name", $"'{name}' is used by an earlier vessel");
            var v = new VesselSpec(
                Index: i,
                Name: name,
                Role: e.String("role"),
                Price: e.Int("price", 0, 100_000_000),
                VideosToUnlock: e.Int("videosToUnlock", 0, 1000),
                HullStrength: e.Int("hullStrength", 1, 1_000_000),
                MainGunDamage: e.Float("mainGunDamage", 0f, 1_000_000f),
                SmallGunDamage: e.Float("smallGunDamage", 0f, 1_000_000f),
                Mass: e.Float("mass", 0.05f, 1000f));
            // The first vessel is the one every player starts with.
            if (i == 0 && v.Price != 0) throw e.Bad("price", "the first vessel is owned from the start and must cost 0");
            if (i == 0 && v.VideosToUnlock != 0) throw e.Bad("videosToUnlock", "the first vessel is owned from the start and needs 0");
            vessels[i] = v;
        }
        return new VesselCatalog(vessels);
    }
}

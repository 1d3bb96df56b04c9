namespace DeepStrike.Game.Data;

/// <summary>
/// The player's vessels (vessels.json), by vessel index: prices for the selection screen and the
/// figures the play scenes give each hull (hull strength, mass). The damage each vessel's guns deal
/// is in the weapon catalog. Checked when it loads; a bad or missing field stops the load with a
/// message naming the file and the field.
/// </summary>
public sealed class VesselCatalog
{
    public const string FileName = "vessels.json";

    /// <summary>The owned-vessel list of the save file has ten places, so there can be no more vessels.</summary>
    public const int MaxVessels = 10;

    public VesselEntry[]? Vessels { get; init; }

    private static readonly Lazy<VesselCatalog> s_default = new(() =>
        Parse(FileName, DataFile.ReadEmbedded("DeepStrike.Game.Data." + FileName, FileName)));

    /// <summary>The catalog built into the game.</summary>
    public static VesselCatalog Default => s_default.Value;

    public int Count => Vessels!.Length;

    public VesselEntry this[int index] => Vessels![index];

    /// <summary>The entry of a vessel index, or null outside the catalog.</summary>
    public VesselEntry? Find(int index) => (uint)index < (uint)Count ? Vessels![index] : null;

    /// <summary>Reads and checks a catalog.</summary>
    public static VesselCatalog Parse(string file, string json)
    {
        var c = DataFile.Parse<VesselCatalog>(file, json, "vessels");
        var list = new DataCheck(file).At("vessels");
        var vessels = list.Present(c.Vessels);
        if (vessels.Length is < 1 or > MaxVessels)
            throw list.Fail($"holds {vessels.Length} vessels, the game takes 1 to {MaxVessels}");
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var i = 0; i < vessels.Length; i++)
        {
            var at = list.At(i);
            var v = at.Present(vessels[i]);
            v.Index = i;
            var name = at.At("name").NotEmpty(v.Name);
            if (!names.Add(name)) throw at.At("name").Fail($"'{name}' is the name of an earlier vessel");
            at.At("role").NotEmpty(v.Role);
            at.At("price").Range(v.Price, 0, 100_000_000);
            at.At("videosToUnlock").Range(v.VideosToUnlock, 0, 1000);
            at.At("hullStrength").Range(v.HullStrength, 1, 1_000_000);
            at.At("mass").Range(v.Mass, 0.05f, 1000f);
            // The first vessel is the one every player starts with.
            if (i == 0 && v.Price != 0) throw at.At("price").Fail("the first vessel is owned from the start and costs 0");
            if (i == 0 && v.VideosToUnlock != 0) throw at.At("videosToUnlock").Fail("the first vessel is owned from the start and needs no videos");
        }
        return c;
    }
}

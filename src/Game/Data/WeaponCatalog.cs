namespace DeepStrike.Game.Data;

/// <summary>
/// The submarine's weapons (weapons.json): shell speed, reload and shells of the main gun, the
/// small gun's cadence, and each weapon's damage by vessel; the air strike's damage and recharge.
/// </summary>
public sealed class WeaponCatalog
{
    public const string FileName = "weapons.json";

    /// <summary>Vessels the damage tables cover.</summary>
    public const int VesselCount = 6;

    public MainGunEntry? MainGun { get; init; }

    public SmallGunEntry? SmallGun { get; init; }

    public AirStrikeEntry? AirStrike { get; init; }

    private static readonly Lazy<WeaponCatalog> s_default = new(() =>
        Parse(FileName, DataFile.ReadEmbedded("DeepStrike.Game.Data." + FileName, FileName)));

    public static WeaponCatalog Default => s_default.Value;

    public static WeaponCatalog Parse(string file, string json)
    {
        var c = DataFile.Parse<WeaponCatalog>(file, json, "mainGun", "smallGun", "airStrike");
        var check = new DataCheck(file);
        var main = check.At("mainGun");
        var m = main.Present(c.MainGun);
        main.At("shellSpeed").Range(m.ShellSpeed, 10, 5000);
        main.At("reloadTime").Range(m.ReloadTime, 0.05f, 60f);
        main.At("shells").Range(m.Shells, 1, 999);
        main.At("damage").Table(m.Damage, VesselCount, 0f, 10_000f);
        var small = check.At("smallGun");
        var s = small.Present(c.SmallGun);
        small.At("reloadTime").Range(s.ReloadTime, 0.01f, 60f);
        small.At("damage").Table(s.Damage, VesselCount, 0f, 10_000f);
        var air = check.At("airStrike");
        var a = air.Present(c.AirStrike);
        air.At("recharge").Range(a.Recharge, 1f, 600f);
        air.At("damage").Range(a.Damage, 0, 10_000);
        return c;
    }

    /// <summary>Copies the damage tables into the lists an enemy keeps (main gun, small gun).</summary>
    public void FillDamageTables(List<float> mainGun, List<float> smallGun)
    {
        mainGun.Clear();
        smallGun.Clear();
        foreach (var v in MainGun!.Damage!) mainGun.Add(v);
        foreach (var v in SmallGun!.Damage!) smallGun.Add(v);
    }
}

public sealed class MainGunEntry
{
    /// <summary>Launch speed of a shell, units a second.</summary>
    public int ShellSpeed { get; init; }

    public float ReloadTime { get; init; }

    public int Shells { get; init; }

    public float[]? Damage { get; init; }
}

public sealed class SmallGunEntry
{
    public float ReloadTime { get; init; }

    public float[]? Damage { get; init; }
}

public sealed class AirStrikeEntry
{
    /// <summary>Seconds between two strikes.</summary>
    public float Recharge { get; init; }

    /// <summary>Damage of one blast before the enemy's shield; whole, since emplacements divide whole numbers.</summary>
    public int Damage { get; init; }
}

using System.Globalization;

namespace DeepStrike.Game.Data;

/// <summary>
/// The enemy kinds the level layouts place (enemies.json): how each behaves, looks and fights,
/// and what a sunk ship pays. Loaded once and checked; a bad entry stops the load with a message
/// naming the file and the field.
/// </summary>
public sealed class EnemyCatalog
{
    public const string FileName = "enemies.json";
    public const string Moving = "moving";
    public const string Standing = "standing";
    public static readonly string[] Behaviours = { Moving, Standing };

    public KillValueEntry? KillValue { get; init; }

    public Dictionary<string, EnemyKind>? Kinds { get; init; }

    private static readonly Lazy<EnemyCatalog> s_default = new(() =>
        Parse(FileName, DataFile.ReadEmbedded("DeepStrike.Game.Data." + FileName, FileName), EnemyModelNames.All));

    /// <summary>The catalog built into the game.</summary>
    public static EnemyCatalog Default => s_default.Value;

    /// <summary>The kind of that name, or null.</summary>
    public EnemyKind? Find(string name) => Kinds is not null && Kinds.TryGetValue(name, out var k) ? k : null;

    /// <summary>Coins one kill is worth in level <paramref name="level"/>.</summary>
    public int KillCoins(int level)
    {
        var v = KillValue!;
        foreach (var l in v.LowLevels!)
            if (l == level) return v.LowCoins;
        return v.Coins;
    }

    /// <summary>Reads and checks a catalog; <paramref name="models"/> are the enemy models the game can build.</summary>
    public static EnemyCatalog Parse(string file, string json, IReadOnlyCollection<string> models)
    {
        var c = DataFile.Parse<EnemyCatalog>(file, json, "killValue", "kinds");
        var check = new DataCheck(file);
        var kv = check.At("killValue");
        var value = kv.Present(c.KillValue);
        kv.At("coins").Range(value.Coins, 0, 1_000_000);
        kv.At("lowCoins").Range(value.LowCoins, 0, 1_000_000);
        var low = kv.At("lowLevels").Present(value.LowLevels);
        for (var i = 0; i < low.Length; i++) kv.At("lowLevels").At(i).Range(low[i], 1, 99);

        var kinds = check.At("kinds");
        if (kinds.Present(c.Kinds).Count == 0) throw kinds.Fail("no enemy kinds");
        foreach (var (name, kind) in c.Kinds!)
        {
            var k = kinds.At(name);
            k.Present(kind);
            var behaviour = k.At("behaviour").OneOf(kind.Behaviour, Behaviours, "behaviour");
            k.At("model").OneOf(kind.Model, models, "enemy model");
            k.At("detectDistance").Range(kind.DetectDistance, 1, 1000);
            k.At("reloadTime").Range(kind.ReloadTime, 0, 60);
            k.At("spread").Range(kind.Spread, 0f, 45f);
            var damage = k.At("damage");
            var d = damage.Present(kind.Damage);
            damage.At("bullet").Range(d.Bullet, 0f, 1000f);
            if (behaviour == Moving)
            {
                k.At("shield").Range(kind.Shield, 0.1f, 1000f);
                k.At("speed").Range(kind.Speed, 0.5f, 60f);
                k.At("gunRange").Range(kind.GunRange, 1, 1000);
                if (d.Missile != 0f) throw damage.At("missile").Fail("a moving kind carries no missile");
            }
            else
            {
                // The emplacement's shield divides whole numbers: 1 or more, and whole.
                k.At("shield").Range(kind.Shield, 1f, 1000f);
                if (kind.Shield != MathF.Floor(kind.Shield)) throw k.At("shield").Fail($"{kind.Shield.ToString(CultureInfo.InvariantCulture)} is not a whole number");
                if (kind.Speed != 0f) throw k.At("speed").Fail("a standing kind does not move");
                damage.At("missile").Range(d.Missile, 0f, 1000f);
            }
        }
        return c;
    }
}

public sealed class KillValueEntry
{
    /// <summary>Coins a kill is worth in most levels.</summary>
    public int Coins { get; init; }

    /// <summary>Coins a kill is worth in the <see cref="LowLevels"/>.</summary>
    public int LowCoins { get; init; }

    public int[]? LowLevels { get; init; }
}

public sealed class EnemyKind
{
    /// <summary>"moving" (a ship) or "standing" (an emplacement).</summary>
    public string? Behaviour { get; init; }

    /// <summary>The look, one of <see cref="EnemyModelNames.All"/>.</summary>
    public string? Model { get; init; }

    /// <summary>Every hit is divided by this.</summary>
    public float Shield { get; init; }

    /// <summary>Sailing speed, units a second (moving kinds).</summary>
    public float Speed { get; init; }

    /// <summary>Moving kinds chase within this range; standing ones fire within it.</summary>
    public int DetectDistance { get; init; }

    /// <summary>Moving kinds aim and fire within this range.</summary>
    public int GunRange { get; init; }

    /// <summary>Firing cadence: a shot about every reloadTime - 1 seconds.</summary>
    public int ReloadTime { get; init; }

    /// <summary>Scatter of each shot, degrees.</summary>
    public float Spread { get; init; }

    public EnemyDamage? Damage { get; init; }

    public bool IsMoving => Behaviour == EnemyCatalog.Moving;
}

public sealed class EnemyDamage
{
    /// <summary>Damage of each bullet.</summary>
    public float Bullet { get; init; }

    /// <summary>Damage of each dropped missile (standing kinds).</summary>
    public float Missile { get; init; }
}

/// <summary>The enemy models the game builds; the catalog's "model" must be one of them.</summary>
public static class EnemyModelNames
{
    public const string Gunboat = "gunboat";
    public const string Launch = "launch";
    public const string Destroyer = "destroyer";
    public const string Battery = "battery";
    public const string Mortar = "mortar";
    public const string Flak = "flak";

    public static readonly string[] All = { Gunboat, Launch, Destroyer, Battery, Mortar, Flak };
}

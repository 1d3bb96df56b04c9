namespace DeepStrike.Game.Data;

/// <summary>One vessel of the catalog: what it costs and the figures the play scenes give it.</summary>
/// <param name="Index">Vessel index, counted from 0; the entry's place in the file.</param>
/// <param name="Name">Its name on the selection screen; also names its hull model.</param>
/// <param name="Role">A short line on the details panel.</param>
/// <param name="Price">Coins to buy it on the selection screen.</param>
/// <param name="VideosToUnlock">Finished rewarded videos that unlock it instead, as written on the first run.</param>
/// <param name="HullStrength">The hull bar's strength: an enemy shot takes its damage over this from the bar.</param>
/// <param name="MainGunDamage">Damage of one main-gun shell to an enemy, before the enemy's shield.</param>
/// <param name="SmallGunDamage">Damage of one small-gun bullet, before the enemy's shield.</param>
/// <param name="Mass">The hull's mass; the same thrust moves a lighter hull faster.</param>
public sealed record VesselSpec(
    int Index,
    string Name,
    string Role,
    int Price,
    int VideosToUnlock,
    int HullStrength,
    float MainGunDamage,
    float SmallGunDamage,
    float Mass);

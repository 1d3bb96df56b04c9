using System.Text.Json.Serialization;

namespace DeepStrike.Game.Data;

/// <summary>One vessel of the catalog: what it costs and the figures the play scenes give its hull.</summary>
public sealed class VesselEntry
{
    /// <summary>Vessel index, counted from 0: the entry's place in the file.</summary>
    [JsonIgnore]
    public int Index { get; internal set; }

    /// <summary>Its name on the selection screen; also the name of its hull model.</summary>
    public required string Name { get; init; }

    /// <summary>A short line on the details panel.</summary>
    public required string Role { get; init; }

    /// <summary>Coins to buy it on the selection screen.</summary>
    public required int Price { get; init; }

    /// <summary>Finished rewarded videos that unlock it instead, as written on the first run.</summary>
    public required int VideosToUnlock { get; init; }

    /// <summary>The hull bar's strength: an enemy shot takes its damage over this from the bar.</summary>
    public required int HullStrength { get; init; }

    /// <summary>The hull's mass; the same thrust moves a lighter hull faster.</summary>
    public required float Mass { get; init; }
}

namespace DeepStrike.Game.Scenes;

/// <summary>How the sea bed is shaped: a seeded noise field inside a basin whose rim breaks the surface.</summary>
public sealed class LevelLayoutTerrain
{
    public int Seed { get; init; } = 1;

    /// <summary>Side of the square sea bed, world units, centred on the origin.</summary>
    public float Size { get; init; } = 520f;

    /// <summary>Grid cells along each side.</summary>
    public int Cells { get; init; } = 64;

    /// <summary>Height of the flat floor.</summary>
    public float BaseHeight { get; init; } = 2f;

    /// <summary>Amplitude of the rolling hills.</summary>
    public float HillHeight { get; init; } = 10f;

    /// <summary>Height of the rim at the edges, above the floor.</summary>
    public float RimHeight { get; init; } = 36f;

    /// <summary>Half-width of the channel kept low along the route from start to target.</summary>
    public float ChannelWidth { get; init; } = 40f;

    /// <summary>Width of one hill, world units: small for a broken reef floor, large for long swells.</summary>
    public float HillScale { get; init; } = 85f;

    /// <summary>Colour of the low sea floor.</summary>
    public float[]? Floor { get; init; }

    /// <summary>Colour of the higher ground.</summary>
    public float[]? Upland { get; init; }

    /// <summary>Colour of ground above the surface.</summary>
    public float[]? Shore { get; init; }

    /// <summary>Banks, reefs and islands on top of the hills.</summary>
    public List<LevelLayoutMound>? Mounds { get; init; } = new();
}

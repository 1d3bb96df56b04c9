namespace DeepStrike.Game.Scenes;

/// <summary>
/// The light and air of a level: the sky behind everything, the sun and the ambient light, the
/// colour of the water, the fog under water and, for misty or stormy places, the fog at the surface.
/// Colours are [r, g, b] (or [r, g, b, a] for the water) from 0 to 1.
/// </summary>
public sealed class LevelLayoutAtmosphere
{
    public float[]? Sky { get; init; }

    public float[]? Sun { get; init; }

    public float SunIntensity { get; init; } = 1f;

    /// <summary>Height of the sun above the horizon, degrees.</summary>
    public float SunPitch { get; init; } = 50f;

    /// <summary>Compass direction the sunlight travels toward, degrees.</summary>
    public float SunYaw { get; init; } = -35f;

    public float[]? Ambient { get; init; }

    /// <summary>Colour and opacity of the sea surface.</summary>
    public float[]? Water { get; init; }

    /// <summary>Fog colour under water.</summary>
    public float[]? DeepFog { get; init; }

    /// <summary>Distance at which the water hides everything.</summary>
    public float DeepFogEnd { get; init; } = 150f;

    /// <summary>Fog over the surface; none when left out.</summary>
    public float[]? SurfaceFog { get; init; }

    public float SurfaceFogStart { get; init; } = 40f;

    public float SurfaceFogEnd { get; init; } = 400f;

    internal static Color ToColor(float[]? c, Color fallback) =>
        c is null ? fallback : new Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f);
}

/// <summary>How hard a level's enemies hit: their catalog figures scaled for this place.</summary>
public sealed class LevelLayoutThreat
{
    /// <summary>Every enemy shot's damage is multiplied by this.</summary>
    public float Damage { get; init; } = 1f;

    /// <summary>Every enemy's scatter is multiplied by this: below 1 they shoot straighter.</summary>
    public float Spread { get; init; } = 1f;

    /// <summary>How far the ships' gunners lay off ahead of a moving submarine, 0 to 1.</summary>
    public float Lead { get; init; }
}

/// <summary>A rounded rise of the sea bed: a bank, a reef, or an island when it breaks the surface.</summary>
public sealed class LevelLayoutMound
{
    /// <summary>Centre; the height is ignored.</summary>
    public Vector3 Position { get; init; }

    public float Radius { get; init; } = 30f;

    /// <summary>Height above the floor at the centre.</summary>
    public float Height { get; init; } = 10f;
}

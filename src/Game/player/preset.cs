namespace DeepStrike.Game.Player;

// The shape names are part of the scene contract, spelt as the scenes spell them.
#pragma warning disable CS8981

/// <summary>Shapes of the crosshair.</summary>
public enum preset
{
    none = 0,
    shotgunPreset = 1,
    crysisPreset = 2,
}
#pragma warning restore CS8981

namespace DeepStrike.Game.Scenes;

/// <summary>Adds the player's weapons, cameras and weapon controls to a play scene.</summary>
public static class WeaponContent
{
    /// <summary>Called for each vessel right after its hull is built.</summary>
    public static void BuildVesselWeapons(PlaySceneContext ctx, Entity vessel, int vesselIndex)
    {
    }

    /// <summary>Called once the vessels exist: aiming camera, orbit camera, crosshair.</summary>
    public static void BuildCameras(PlaySceneContext ctx)
    {
    }

    /// <summary>Called with the play screen's canvas: fire, small gun, air strike, missile, gun turn buttons.</summary>
    public static void BuildWeaponHud(PlaySceneContext ctx, Entity canvas)
    {
    }
}

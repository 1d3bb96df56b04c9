namespace DeepStrike.Game.Player;

/// <summary>
/// The guided tutorial of the first level. For now it only holds the name of the enemy under the
/// aim, which the aiming camera writes and the crosshair reads.
/// </summary>
public sealed class TutorialScript : Component
{
    /// <summary>Name of the enemy under the aim; empty when none.</summary>
    public static string enemyName = "";
}

namespace DeepStrike.Game.Scenes;

/// <summary>Adds a level's enemies, their templates and effects to a play scene.</summary>
public static class EnemyContent
{
    /// <summary>Called by the play scene builder after the vessels and before the HUD.</summary>
    public static void BuildEnemies(PlaySceneContext ctx)
    {
    }
}

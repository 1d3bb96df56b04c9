namespace DeepStrike.Game.Scenes;

/// <summary>The main menu (for now a placeholder that shows the coin balance).</summary>
public static class MenuScene
{
    public static void Build(World world)
    {
        world.CreateEntity("Main Camera");
    }
}

namespace DeepStrike.Game.Online;

/// <summary>The main menu's online objects: the install counter, the advertising start-up and the promotion reader.</summary>
public static class OnlineServices
{
    /// <summary>
    /// Adds them to the menu scene being built. The reader starts <paramref name="menu"/>'s "initUI"
    /// when no promotion is to be shown, and opens <paramref name="crossPopUp"/> once its picture,
    /// shown in <paramref name="crossImage"/>, has arrived.
    /// </summary>
    public static ReadXML AddToMenu(World world, Component? menu, Entity? crossPopUp = null, Entity? loadingPopUp = null, Image? crossImage = null)
    {
        var services = world.CreateEntity("OnlineServices");
        services.AddComponent<HitURL>();
        world.CreateEntity("MyAppStart").AddComponent<MyAppStart>();
        var reader = services.AddComponent<ReadXML>();
        reader.game_id = OnlineSettings.Current.GameId;
        reader.isPortrait = false;
        reader.menu = menu;
        reader.CrossPopUp = crossPopUp;
        reader.LoadingPopUp = loadingPopUp;
        reader.crossImageSprite = crossImage;
        return reader;
    }
}

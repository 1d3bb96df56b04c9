using DeepStrike.Game.State;

namespace DeepStrike.Game.Menus;

/// <summary>
/// The main menu until the full one arrives: keeps the coin balance on screen, turns the
/// submarine on show, and quits on Escape.
/// </summary>
public sealed class MenuPlaceholder : Component
{
    public Text? CoinsText;
    public Transform? Showcase;
    private int _shownCoins = int.MinValue;

    public void Play()
    {
        SoundManager.instance?.playButtonClick();
        World.Scenes.Load("TrainSelection");
    }

    public void QuitGame() => World.Quit();

    protected override void OnUpdate()
    {
        if (World.Input.GetKeyDown(Key.Escape) || World.Input.GetPadButtonDown(PadButton.Back)) QuitGame();
        if (Showcase is not null) Showcase.Rotate(new Vector3(0f, 18f * Time.DeltaTime, 0f));
        var store = GameManager.instance;
        var coins = EngineObject.Exists(store) ? store!.totalCoins : 0;
        if (coins == _shownCoins || CoinsText is null) return;
        _shownCoins = coins;
        CoinsText.Content = coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

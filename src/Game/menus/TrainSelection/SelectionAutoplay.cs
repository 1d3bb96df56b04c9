using DeepStrike.Game.State;

namespace DeepStrike.Game.Menus;

/// <summary>
/// The autopilot's turn on the selection screen (with --autoplay): it picks the best vessel it may
/// take out, the highest one that is owned or that the balance can pay for, presses the arrows
/// until that vessel is shown, presses buy when it is not owned yet, and then presses play, one
/// press every <see cref="PressInterval"/> seconds, through the screen's own buttons.
/// </summary>
public sealed class SelectionAutoplay : Component
{
    /// <summary>Seconds before the first press and between presses; longer than the screen's 0.25 s delay.</summary>
    public const float PressInterval = 0.6f;

    public TrainSelectionHandler? screen;
    public Button? leftArrow, rightArrow, buyBtn, playBtn;

    private float _next;
    private int _presses;

    /// <summary>The vessel the autopilot settled on at its last decision; -1 before the first.</summary>
    public int Goal { get; private set; } = -1;

    protected override void OnStart() => _next = Time.Now + PressInterval;

    protected override void OnUpdate()
    {
        if (screen is null || screen.IsLeaving || Time.Now < _next) return;
        if (World.Services.Ads.IsShowing) return;
        _next = Time.Now + PressInterval;
        // A screen that does not answer is left alone after a while, rather than pressed forever.
        if (++_presses > 40) return;

        var goal = Goal = BestVessel(screen);
        var shown = screen.CurrentIndex;
        if (shown < goal) Press(rightArrow, "rightArrow");
        else if (shown > goal) Press(leftArrow, "leftArrow");
        else if (!TrainSelectionHandler.IsOwned(shown)) Press(buyBtn, "buyBtn");
        else Press(playBtn, "playBtn");
    }

    /// <summary>The highest vessel that is owned or that the balance pays for.</summary>
    public static int BestVessel(TrainSelectionHandler screen)
    {
        var store = GameManager.instance;
        var coins = EngineObject.Exists(store) ? store!.totalCoins : 0;
        for (var i = screen.VesselCount - 1; i > 0; i--)
        {
            if (TrainSelectionHandler.IsOwned(i)) return i;
            if (i < screen.trainPrice.Length && screen.trainPrice[i] <= coins) return i;
        }
        return 0;
    }

    private void Press(Button? button, string name)
    {
        if (button is null || !button.IsActiveAndEnabled) return;
        Log.Info("Autoplay: presses " + name);
        button.SimulateClick();
    }
}

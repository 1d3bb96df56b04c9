using DeepStrike.Game.State;

namespace DeepStrike.Game.Menus;

/// <summary>
/// The autopilot's turn on the selection screen (with --autoplay): it picks the best vessel it may
/// take out, the highest one that is owned or that the balance pays for, presses the arrows until
/// that vessel is shown, presses buy when it is not owned yet, and then presses play, one press a
/// look, through the screen's own buttons.
/// </summary>
public static class SelectionAutoplay
{
    /// <summary>One look at the screen: the next press on the way to the best vessel and to sea.</summary>
    public static void Step(ScreenAutoplay a)
    {
        var screen = TrainSelectionHandler.Instance;
        if (screen is null || screen.IsLeaving || screen.IsBusy) return;
        // A rating or sharing pop-up that opened by itself is closed first, as a player would.
        if (screen.RateUsPopUp is { ActiveSelf: true } rate)
        {
            a.Press(a.FindButton("CloseRate", rate));
            return;
        }
        if (screen.SharePopUp is { ActiveSelf: true } share)
        {
            a.Press(a.FindButton("CloseShare", share));
            return;
        }
        var goal = BestVessel(screen);
        var shown = screen.CurrentIndex;
        if (shown < goal) a.Press(a.FindButton("rightArrow"));
        else if (shown > goal) a.Press(a.FindButton("leftArrow"));
        else if (!TrainSelectionHandler.IsOwned(shown)) a.Press(a.FindButton("buyBtn"));
        else a.Press(a.FindButton("playBtn"));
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
}

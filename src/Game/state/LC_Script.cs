namespace DeepStrike.Game.State;

/// <summary>
/// The level-complete tally: counts up the kills, then the kill coins, then the saved "TotalCoins",
/// writing the lines as it goes, and hands the level's coins (kills x kill value + 2 x seconds left)
/// to the progress store. The 3x button pays the level's coins twice more, once per result.
/// </summary>
public sealed class LC_Script : ResultTally
{
    /// <summary>Lines: 0 kills, 1 kill bonus (later the tripled coins), 2 time bonus, 3 total.</summary>
    public Text?[] lc_Coins = new Text?[4];

    /// <summary>The panel's 3x button; it goes grey once the bonus is paid.</summary>
    public Button? TripleButton;

    private Action<float>? _killed, _coins, _total;
    private bool _coinsStarted, _totalStarted, _logged;
    private int _coinsTarget;

    protected override void OnCreate()
    {
        _killed = v => EnemiesKilled(Whole(v));
        _coins = v => coinsInCurrentLevel(Whole(v));
        _total = v => totalCoins(Whole(v));
    }

    protected override void OnEnable()
    {
        World.Scheduler.Remove(Entity);
        _coinsStarted = _totalStarted = _logged = false;
        IsFinished = false;
        if (!ReadLevel()) return;
        LevelCoins = Coins.Add(Mul(Kills, KillValue), Mul(SecondsLeft, 2));
        // The sum is known now: whatever ends the panel (its load, or leaving it early) pays this.
        if (Store is { } store) store.CollectedCoins = LevelCoins;
        CountUp(Kills, FirstDelay, _killed!);
        var prefs = World.Prefs;
        if (GameEnums.UnlockedLevels(prefs) < GameEnums.iCurrentLevel)
            prefs.SetInt(GameEnums.sTotalUnlockedLevels, GameEnums.UnlockedLevels(prefs) + 1);
    }

    public void EnemiesKilled(int newValue)
    {
        Set(lc_Coins, 3, "Total Coins      : " + Num(Coins.Add(Mul(Kills, KillValue), Coins.Add(Mul(Minutes, 120), Mul(Seconds, 2)))));
        if (!_logged)
        {
            _logged = true;
            if (Store is { } store && Controller is { LevelCoinsCommitted: false }) store.CollectedCoins = LevelCoins;
            Log.Info(Num(LevelCoins));
            Controller?.CommitLevelCoins();
        }
        Set(lc_Coins, 0, "Enemies Killed : " + Num(newValue));
        if (newValue != Kills || _coinsStarted) return;
        _coinsStarted = true;
        _coinsTarget = KillCoins;
        CountUp(_coinsTarget, NextDelay, _coins!);
    }

    public void coinsInCurrentLevel(int newValue)
    {
        if (Controller is { TripleCoinsPaid: false })
            Set(lc_Coins, 1, KillValue == 1000 ? "Bonus      : " + Num(Kills) + " X 1000 " : "Bonus      : " + Num(Kills) + "X3000");
        if (newValue != _coinsTarget || _totalStarted) return;
        _totalStarted = true;
        TotalTarget = World.Prefs.GetInt(GameEnums.TotalCoins);
        CountUp(TotalTarget, NextDelay, _total!);
    }

    public void totalCoins(int newValue)
    {
        Set(lc_Coins, 2, "Time Bonus : " + Num(SecondsLeft) + "secs X 2");
        if (newValue == TotalTarget) IsFinished = true;
    }

    /// <summary>The 3x button: the level's coins count three times, paid once; the developer page opens.</summary>
    public void Get3xCoins()
    {
        var gm = Controller;
        if (gm is null) return;
        if (gm.PayTripleCoins(LevelCoins))
        {
            Set(lc_Coins, 1, "Coins :" + Num(gm.coinsInCurrentLevel));
            if (TripleButton is not null) TripleButton.Interactable = false;
        }
        ExternalLinks.Open(World, ExternalLinks.DeveloperPage);
    }
}

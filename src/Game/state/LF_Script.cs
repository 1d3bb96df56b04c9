namespace DeepStrike.Game.State;

/// <summary>
/// The level-failed tally: counts up the kills, then the kill coins, then the saved "TotalCoins".
/// A lost level pays its kills at 1000 each, whatever the level (the coin line counts up to the
/// level's own kill coins, which are 3000 a kill in levels 3 to 9, but the pay stays 1000).
/// </summary>
public sealed class LF_Script : ResultTally
{
    /// <summary>Lines: 0 kills, 1 kill bonus, 2 advice.</summary>
    public Text?[] lf_Coins = new Text?[3];

    private Action<float>? _killed, _coins, _total;
    private bool _coinsStarted, _totalStarted;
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
        _coinsStarted = _totalStarted = false;
        IsFinished = false;
        if (!ReadLevel()) return;
        LevelCoins = Mul(Kills, 1000);
        if (Store is { } store) store.CollectedCoins = LevelCoins;
        CountUp(Kills, FirstDelay, _killed!);
    }

    public void EnemiesKilled(int newValue)
    {
        Set(lf_Coins, 0, "Enemies Killed : " + Num(newValue));
        if (newValue != Kills || _coinsStarted) return;
        _coinsStarted = true;
        _coinsTarget = KillCoins;
        CountUp(_coinsTarget, NextDelay, _coins!);
    }

    public void coinsInCurrentLevel(int newValue)
    {
        Set(lf_Coins, 1, "Bonus      : " + Num(Kills) + " X 1000 ");
        if (newValue != _coinsTarget || _totalStarted) return;
        _totalStarted = true;
        if (Store is { } store)
        {
            store.CollectedCoins = LevelCoins;
            World.Prefs.SetInt(GameManager.AvailableCoinsKey, store.totalCoins);
        }
        Log.Info(Num(LevelCoins));
        Controller?.CommitLevelCoins();
        TotalTarget = World.Prefs.GetInt(GameEnums.TotalCoins);
        CountUp(TotalTarget, NextDelay, _total!);
    }

    public void totalCoins(int newValue)
    {
        Set(lf_Coins, 2, "Upgrade Your Submarine to Complete this Level");
        if (newValue == TotalTarget) IsFinished = true;
    }
}

using System.Globalization;
using DeepStrike.Game.Data;
using DeepStrike.Game.Player;

namespace DeepStrike.Game.State;

/// <summary>
/// The level controller of a play scene: shows the chosen vessel, lists the level's enemies, runs
/// the countdown, holds the level state the other components consult, takes the hull damage, and
/// opens the result, upgrade and pause panels. The weapon buttons and the air-strike sweep live in
/// the other part of this class.
/// </summary>
public sealed partial class GameManger : Component
{
    public enum GameState
    {
        ingameState = 0,
        levelFailedState = 1,
        levelWinState = 2,
        gameWinState = 3,
        pauseState = 4,
    }

    /// <summary>Why a level was lost; the failed panel shows it.</summary>
    public enum LossReason
    {
        None = 0,
        /// <summary>The countdown reached zero.</summary>
        TimeOut = 1,
        /// <summary>Enemy fire emptied the hull bar.</summary>
        HullDestroyed = 2,
        /// <summary>The hull broke up on rocks and walls.</summary>
        Wrecked = 3,
    }

    /// <summary>Seconds after a result panel opens before the progress store loads the level's coins.</summary>
    public const float LateLoadDelay = 5f;

    /// <summary>Seconds a spawned hit effect stays before it is cleared away (or goes back to the pool).</summary>
    public const float HitEffectLifetime = 2f;

    /// <summary>The hull bar's fill below which the level is lost.</summary>
    public const float HullFailFill = 0.1f;

    private const float HitFlashSeconds = 0.8f;
    // The hit flash: 0 none, 1 the flash shown, 2 the fade shown; and when the next stage begins.
    private int _hitFlashStage;
    private float _hitFlashNext;
    private bool _hitFlashLow;

    /// <summary>The running level controller.</summary>
    public static GameManger? instance;

    /// <summary>The level state.</summary>
    public GameState buttonClick = GameState.ingameState;

    /// <summary>The vessel objects of the scene by vessel index, all inactive until one is chosen.</summary>
    public Entity?[] tankList = new Entity?[10];

    /// <summary>Index of the vessel in use.</summary>
    public int tankNo;

    /// <summary>The object tagged "Player".</summary>
    public Entity? playerObj;

    /// <summary>The camera enemies use to place their health bars.</summary>
    public Entity? cam2;

    public Entity? levelCompletePage;
    public Entity? levelFailedPage;
    public Entity? pausePage;

    /// <summary>Offers a better vessel after a failure from level 3 on.</summary>
    public Entity? upgradeTankPopUp;

    /// <summary>The 3x-coins offer.</summary>
    public Entity? Earn3xPopUp;

    /// <summary>The hull bar: its image's fill amount (0..1) shows the health.</summary>
    public Entity? playerHealthBar;

    /// <summary>Hull strength by vessel index.</summary>
    public Dictionary<int, int> playerSheild = new();

    /// <summary>The countdown display.</summary>
    public Text? timmerText;

    /// <summary>Seconds allowed for the level.</summary>
    public int LevelTime = 150;

    /// <summary>Whole seconds of the game clock when the countdown began.</summary>
    public int start_time;

    // Seconds left.
    private int temp_time;

    /// <summary>Seconds left, split; read by the target zone and the tallies.</summary>
    public int min;
    public int sec;

    /// <summary>Whether the countdown runs; the tutorial holds it.</summary>
    public bool isTutorialFinish = true;

    /// <summary>Every enemy of the level, listed once at start.</summary>
    public List<Entity> enemiesObj = new();

    public int enemiesKilledInCurrentLevel;
    public int coinsInCurrentLevel;

    /// <summary>Spawned at the submarine when an enemy shot hits.</summary>
    public Template? missileHitEffect;

    public Entity? playerBulletHitEffectFadeIn;
    public Entity? playerBulletHitEffectFadeOut;

    /// <summary>The binocular overlay.</summary>
    public Entity? Bino;

    /// <summary>The binocular camera, the object tagged "BinocularCamera".</summary>
    public Entity? BinoCamActive;

    // Binocular toggle counter; -1 counts as odd, so the first press hides.
    private int count = -1;

    /// <summary>Why the level was lost; <see cref="LossReason.None"/> while it is not.</summary>
    public LossReason lossReason;

    /// <summary>The words the log and the failed panel use for a loss.</summary>
    public static string Describe(LossReason reason) => reason switch
    {
        LossReason.TimeOut => "time ran out",
        LossReason.HullDestroyed => "hull destroyed by enemy fire",
        LossReason.Wrecked => "submarine wrecked on the rocks",
        _ => "",
    };

    /// <summary>Notes why the level is lost, once: the first cause stands.</summary>
    public void RecordLoss(LossReason reason)
    {
        if (lossReason != LossReason.None || _resultShown) return;
        lossReason = reason;
        Log.Info("Level failed: " + Describe(reason));
    }

    // A level ends once: a second result (a win after a failure, a hit after the end) must neither
    // unlock a level nor pay the level's coins a second time.
    private bool _resultShown;
    private bool _endingHit;

    /// <summary>True once the level has a result: hits and enemy fire after it change nothing a player sees.</summary>
    public static bool LevelEnded => EngineObject.Exists(instance) && instance!._resultShown;
    private bool _coinsCommitted;
    private bool _tripled;

    // "Time - MM : SS" for every whole second of the level, made at start so the countdown's
    // per-frame path allocates nothing.
    private string[] _timerTexts = Array.Empty<string>();

    internal int SecondsLeft => temp_time;

    internal bool ResultShown => _resultShown;

    protected override void OnCreate()
    {
        instance = this;
        tankNo = GameEnums.i_CurrentTrainSelected;
        if ((uint)tankNo < (uint)tankList.Length) tankList[tankNo]?.SetActive(true);
        BinoCamActive = World.FindWithTag("BinocularCamera");
        playerObj = World.FindWithTag("Player");
    }

    protected override void OnStart()
    {
        World.Services.Ads?.LoadInterstitial();
        BinoCamActive?.SetActive(false);

        // Hull strength of every vessel, from the vessel catalog.
        var vessels = VesselCatalog.Default;
        for (var i = 0; i < vessels.Count; i++) playerSheild[i] = vessels[i].HullStrength;

        World.FindAllWithTag("Enemy", enemiesObj);
        World.FindAllWithTag("StandingEnemy", enemiesObj);

        temp_time = LevelTime;
        if (isTutorialFinish) start_time = (int)Time.Now;

        _timerTexts = new string[Math.Max(LevelTime, 0) + 1];
        for (var t = 0; t < _timerTexts.Length; t++) _timerTexts[t] = FormatTimer(t / 60, t % 60);
    }

    protected override void OnUpdate()
    {
        HitFlashStep();
        if (buttonClick != GameState.ingameState) return;
        timmerFunctionality();
        AirStrikeSweepStep();
    }

    /// <summary>The air strike's blast sweep, run after the countdown in the same frame.</summary>
    partial void AirStrikeSweepStep();

    /// <summary>The countdown step of one frame.</summary>
    public void timmerFunctionality()
    {
        if (temp_time >= 1)
        {
            if (isTutorialFinish)
            {
                var t = LevelTime + start_time - (int)Time.Now;
                temp_time = t;
                min = t / 60;
                sec = t - 60 * min;
                if (min == 0 && sec <= 9) SoundManager.instance?.playTimmer();
            }
            if (timmerText is not null) timmerText.Content = TimerText(min, sec);
        }
        else
        {
            buttonClick = GameState.levelFailedState;
            Log.Info("Timer OFF");
            RecordLoss(LossReason.TimeOut);
            showLevelFailPopUp(LossTimeOut);
        }
    }

    /// <summary>"Time - 02 : 30": both parts at least two digits, a space after the minutes and before the seconds.</summary>
    public static string FormatTimer(int minutes, int seconds) =>
        "Time - " + minutes.ToString("00 ", CultureInfo.InvariantCulture) + ":" + seconds.ToString(" 00", CultureInfo.InvariantCulture);

    private string TimerText(int minutes, int seconds)
    {
        var total = minutes * 60 + seconds;
        if (seconds >= 0 && seconds < 60 && (uint)total < (uint)_timerTexts.Length) return _timerTexts[total];
        return FormatTimer(minutes, seconds);
    }

    // --- hull damage and hit effect ---------------------------------------------------------

    /// <summary>One enemy shot that hit: the blast, the bar shortened by damage over shield.</summary>
    public void playerHealthBarStatus(float healthValue)
    {
        // Enemies keep shooting after the result panel is up; those late hits must not redden the
        // screen, drain the bar the result line already reported or sound over the panel.
        if (_resultShown) return;
        SoundManager.instance?.playBlastSound();
        var bar = playerHealthBar?.GetComponent<Image>();
        if (bar is null) return;
        // A vessel without a shield entry takes no damage rather than stopping the game.
        if (!playerSheild.TryGetValue(tankNo, out var shield) || shield == 0) return;
        bar.FillAmount -= healthValue / (float)shield;
        SoundManager.instance?.playHullHit(bar.FillAmount);
        if (bar.FillAmount < HullFailFill)
        {
            // The hit that ends the level still shows its blast.
            _endingHit = !_resultShown;
            RecordLoss(LossReason.HullDestroyed);
            showLevelFailPopUp(LossHullDestroyed);
        }
    }

    /// <summary>Below this share of the hull bar a hit also reddens the screen.</summary>
    public const float LowHullFill = 0.35f;

    /// <summary>True while the hull bar is below <see cref="LowHullFill"/>.</summary>
    public bool HullLow => (playerHealthBar?.GetComponent<Image>()?.FillAmount ?? 1f) < LowHullFill;

    /// <summary>Spawns the hit effect at the submarine and, when the hull is low, flashes the two screen overlays.</summary>
    public void showPlayerHitEffect()
    {
        if (_resultShown && !_endingHit) return;
        _endingHit = false;
        if (missileHitEffect is not null && EngineObject.Exists(playerObj))
            WeaponPool.SpawnTimed(World, WeaponPool.For(World), missileHitEffect, playerObj!.Transform.Position, playerObj.Transform.Rotation, HitEffectLifetime);
        // The red screen is kept for a hull in danger: with plenty left, the hit arrow says enough
        // and the view stays clear. A hit during the flash starts it again.
        _hitFlashLow = HullLow;
        playerBulletHitEffectFadeOut?.SetActive(false);
        if (_hitFlashLow) playerBulletHitEffectFadeIn?.SetActive(true);
        _hitFlashStage = 1;
        _hitFlashNext = Time.Now + HitFlashSeconds;
    }

    // Kept as a stage and a time rather than a routine, so a hit under steady fire makes nothing new.
    private void HitFlashStep()
    {
        if (_hitFlashStage == 0 || Time.Now < _hitFlashNext) return;
        if (_hitFlashStage == 1)
        {
            playerBulletHitEffectFadeIn?.SetActive(false);
            if (_hitFlashLow) playerBulletHitEffectFadeOut?.SetActive(true);
            _hitFlashStage = 2;
            _hitFlashNext = Time.Now + HitFlashSeconds;
            return;
        }
        playerBulletHitEffectFadeOut?.SetActive(false);
        _hitFlashStage = 0;
    }

    // --- results ------------------------------------------------------------------------------

    /// <summary>One line per level played: the result, time used against the countdown, kills, hull left, vessel.</summary>
    private void LogResult(bool won)
    {
        var used = LevelTime - Math.Max(temp_time, 0);
        var hull = playerHealthBar?.GetComponent<Image>()?.FillAmount ?? 1f;
        var level = won ? GameEnums.iCurrentLevel - 1 : GameEnums.iCurrentLevel;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Level {level} result: {(won ? "won" : "lost, " + Describe(lossReason))}; {used} s of {LevelTime} s used; {enemiesKilledInCurrentLevel} kills; hull {hull * 100f:0}%; vessel {tankNo}"));
    }

    /// <summary>Why a level was lost, as the log line says it.</summary>
    public const string LossTimeOut = "time out", LossHullDestroyed = "hull destroyed";

    public void showLevelFailPopUp() => showLevelFailPopUp(LossHullDestroyed);

    /// <summary>The level is lost: the upgrade offer (level 3 on) or the failure panel, and a log line saying why.</summary>
    public void showLevelFailPopUp(string why)
    {
        if (_resultShown) return;
        if (lossReason == LossReason.None) RecordLoss(why == LossTimeOut ? LossReason.TimeOut : LossReason.HullDestroyed);
        _resultShown = true;
        Log.Info("Level " + GameEnums.iCurrentLevel.ToString(CultureInfo.InvariantCulture) + " lost: " + why);
        LogResult(won: false);
        buttonClick = GameState.levelFailedState;
        if (GameEnums.iCurrentLevel >= 3)
        {
            PlayResultSound(win: false);
            // The failure panel and the coin load follow only from the offer's next button.
            upgradeTankPopUp?.SetActive(true);
        }
        else
        {
            PlayResultSound(win: false);
            levelFailedPage?.SetActive(true);
            Invoke(nameof(late), LateLoadDelay);
        }
    }

    public void showLevelFailPopUpAfterUpgradePopUp()
    {
        PlayResultSound(win: false);
        levelFailedPage?.SetActive(true);
        Invoke(nameof(late), LateLoadDelay);
    }

    public void showLevelWinPopUp()
    {
        if (_resultShown) return;
        _resultShown = true;
        Log.Info("Submarine Popup LC");
        GameEnums.iCurrentLevel += 1;
        var prefs = World.Prefs;
        // A new install that never opened the level screen has no count yet: level 1 is open all the same.
        var unlocked = GameEnums.UnlockedLevels(prefs);
        if (unlocked < GameEnums.iCurrentLevel)
        {
            prefs.SetInt(GameEnums.sTotalUnlockedLevels, unlocked + 1);
            Log.Info("Increase Level: " + (unlocked + 1).ToString(CultureInfo.InvariantCulture));
        }
        buttonClick = GameState.levelWinState;
        LogResult(won: true);
        PlayResultSound(win: true);
        levelCompletePage?.SetActive(true);
        Invoke(nameof(late), LateLoadDelay);
    }

    private static void PlayResultSound(bool win)
    {
        var sound = SoundManager.instance;
        if (!EngineObject.Exists(sound)) return;
        if (win) sound!.playLevelWinMusic();
        else sound!.playLevelFailedMusic();
        if (sound.BackGroundSource is { } bg) bg.Mute = false;
    }

    /// <summary>Asks the progress store to load: it adds the level's coins to the balance (once per level).</summary>
    public void late() => CommitLevelCoins();

    /// <summary>True once this level's coins have reached the balance.</summary>
    public bool LevelCoinsCommitted => _coinsCommitted;

    /// <summary>
    /// Adds the level's coins (the store's <see cref="GameManager.CollectedCoins"/>, set by the result
    /// tally) to the balance, exactly once per level: when the tally knows its sum, when the delayed
    /// load falls due, or when the scene is left before either, whichever comes first. The collected
    /// coins are then cleared, so no later load pays them again.
    /// </summary>
    public void CommitLevelCoins()
    {
        if (_coinsCommitted) return;
        var store = GameManager.instance;
        if (!EngineObject.Exists(store)) return;
        _coinsCommitted = true;
        _committedCoins = store!.CollectedCoins;
        store.GetFromSavedPrefs();
        store.CollectedCoins = 0;
    }

    protected override void OnDestroy()
    {
        // Next, home or restart pressed before the delayed load: the level's coins still count.
        if (_resultShown && (levelCompletePage is { ActiveSelf: true } || levelFailedPage is { ActiveSelf: true } || IsInvoking(nameof(late))))
            CommitLevelCoins();
    }

    public void ShowAds()
    {
        var ads = World.Services.Ads;
        if (ads is not null && ads.IsInterstitialReady()) ads.ShowInterstitial();
    }

    // --- play-screen buttons ---------------------------------------------------------------------

    public void showPausePage()
    {
        buttonClick = GameState.pauseState;
        Time.RequestScale(this, 0f);
        pausePage?.SetActive(true);
    }

    public void resumeLevel()
    {
        // Lets go of the pause only: a slow-motion moment running under it stays slow.
        Time.ReleaseScale(this);
        buttonClick = GameState.ingameState;
        pausePage?.SetActive(false);
    }

    /// <summary>Reloads "Level" + the current level; after a win that is already the next level.</summary>
    public void restartLevel()
    {
        Time.ReleaseScale(this);
        var scene = "Level" + GameEnums.iCurrentLevel.ToString(CultureInfo.InvariantCulture);
        // Past the last level there is no scene to open; the selection screen is the way on.
        World.Scenes.Load(World.Scenes.IsRegistered(scene) ? scene : "TrainSelection");
    }

    public void homePage()
    {
        Time.ReleaseScale(this);
        World.Scenes.Load("TrainSelection");
    }

    public void startNextLevel() => World.Scenes.Load("TrainSelection");

    public void showGameWinPopUp() => buttonClick = GameState.gameWinState;

    public void upgradePopUpNextBtn()
    {
        showLevelFailPopUpAfterUpgradePopUp();
        upgradeTankPopUp?.SetActive(false);
    }

    public void upgradePopUpgradeBtn() => World.Scenes.Load("TrainSelection");

    public void Get3xCoinsOnClick() => Earn3xPopUp?.SetActive(true);

    public void Get3xclosebtn() => Earn3xPopUp?.SetActive(false);

    /// <summary>
    /// The 3x-coins bonus: the level's coins count three times. Paid once per result, into the
    /// spendable balance (two more shares on top of the one the level already paid), saturating
    /// instead of overflowing; later presses only open the developer page again.
    /// </summary>
    public void Get3xCoins()
    {
        var tally = levelCompletePage is null ? null : levelCompletePage.GetComponent<LC_Script>();
        if (tally is not null && tally.IsAlive && levelCompletePage!.ActiveInHierarchy)
        {
            tally.Get3xCoins();
            return;
        }
        PayTripleCoins(CollectedOrCommitted());
        ExternalLinks.Open(World, ExternalLinks.DeveloperPage);
    }

    /// <summary>Whether the 3x bonus of this result has been paid.</summary>
    public bool TripleCoinsPaid => _tripled;

    internal bool PayTripleCoins(int levelCoins)
    {
        if (_tripled) return false;
        _tripled = true;
        // The level's own share first, so the bonus lands on a balance that already holds it.
        CommitLevelCoins();
        var tripled = Coins.Times(Math.Max(0, levelCoins), 3);
        coinsInCurrentLevel = tripled;
        var extra = Coins.Times(Math.Max(0, levelCoins), 2);
        var prefs = World.Prefs;
        prefs.SetInt(GameEnums.TotalCoins, Coins.Add(Math.Max(0, prefs.GetInt(GameEnums.TotalCoins)), tripled));
        var store = GameManager.instance;
        if (EngineObject.Exists(store))
        {
            store!.totalCoins = Coins.Add(store.totalCoins, extra);
            prefs.SetInt(GameManager.AvailableCoinsKey, store.totalCoins);
        }
        Log.Info("3x coins: +" + extra.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    private int _committedCoins;

    private int CollectedOrCommitted()
    {
        var store = GameManager.instance;
        return EngineObject.Exists(store) && store!.CollectedCoins != 0 ? store.CollectedCoins : _committedCoins;
    }

    /// <summary>The binocular toggle: the first press hides the overlay and camera, the next shows them.</summary>
    public void BinoCularOnClick()
    {
        Log.Info("In Bino Click Check");
        if (count % 2 != 0)
        {
            BinoCamActive?.SetActive(false);
            Bino?.SetActive(false);
            count = 0;
        }
        else
        {
            Log.Info(count.ToString(CultureInfo.InvariantCulture));
            Bino?.SetActive(true);
            count = 1;
            BinoCamActive?.SetActive(true);
        }
    }

    /// <summary>Forgets the running controller; the statics otherwise outlive their scene on purpose.</summary>
    internal static void ResetStatics() => instance = null;
}

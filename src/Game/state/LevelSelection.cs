using System.Globalization;

namespace DeepStrike.Game.State;

/// <summary>
/// The level screen: a button per level, playable or locked by the saved count of unlocked levels,
/// the coin balance, back, and unlock-all. A level button opens its level through "Loading"; a
/// locked one only logs. The buttons stay pressable either way; <see cref="OnLevelClick"/> decides.
/// </summary>
public sealed class LevelSelection : Component
{
    /// <summary>The levels the game ships; unlock-all opens exactly these.</summary>
    public const int LevelCount = 10;

    /// <summary>"TotalCoins" must be above this for unlock-all to act.</summary>
    public const int UnlockAllThreshold = 300000;

    public static LevelSelection? instance;

    /// <summary>The level buttons in order: element i is level i + 1; its first child is the number text.</summary>
    public Entity?[] LevelButton = Array.Empty<Entity?>();

    /// <summary>0: the look of a playable level; 1: the look of a locked level.</summary>
    public Texture?[] _sprites = new Texture?[2];

    /// <summary>Tints for the two looks (the sprites are white plates).</summary>
    public Color[] _tints = { Color.White, Color.White };

    public Text? totalCoins;

    public Entity? unlockAllLevelsBtn;

    protected override void OnCreate()
    {
        instance = this;
        var prefs = World.Prefs;
        if (!prefs.HasKey(GameEnums.sTotalUnlockedLevels)) prefs.SetInt(GameEnums.sTotalUnlockedLevels, 1);
    }

    protected override void OnStart()
    {
        if (GameEnums.UnlockedLevels(World.Prefs) >= LevelCount) unlockAllLevelsBtn?.SetActive(false);
        SoundManager.instance?.startBackGoundMusic(0);
        instance = this;
        CheckForLocks();
        ShowBalance();
        var prefs = World.Prefs;
        var key = GameEnums.PageCount_LevelSelection;
        prefs.SetInt(key, prefs.HasKey(key) ? prefs.GetInt(key) + 1 : 1);
    }

    public void CheckForLocks()
    {
        var u = GameEnums.UnlockedLevels(World.Prefs);
        Log.Info("Total Unlock levels: " + u.ToString(CultureInfo.InvariantCulture));
        SetUnlockedLevelCount(u);
    }

    public void SetUnlockedLevelCount(int totalUnlocked)
    {
        for (var i = 0; i < LevelButton.Length; i++)
        {
            var button = LevelButton[i];
            if (button is null || !button.IsAlive) continue;
            var playable = i < totalUnlocked;
            var look = playable ? 0 : 1;
            if (button.GetComponent<Image>() is { } image)
            {
                if ((uint)look < (uint)_sprites.Length && _sprites[look] is { } sprite) image.Sprite = sprite;
                if ((uint)look < (uint)_tints.Length) image.Color = _tints[look];
            }
            var t = button.Transform;
            if (t.ChildCount > 0) t.GetChild(0).Entity.SetActive(playable);
            // The padlock, when the look has one.
            if (t.ChildCount > 1) t.GetChild(1).Entity.SetActive(!playable);
        }
    }

    /// <summary>A level button: <paramref name="_str"/> is its level number.</summary>
    public void OnLevelClick(int _str)
    {
        SoundManager.instance?.playButtonClick();
        var u = GameEnums.UnlockedLevels(World.Prefs);
        Log.Info("OnLevelClick" + u.ToString(CultureInfo.InvariantCulture));
        if (u < _str)
        {
            Log.Info("you have clicked on unlocked level...");
            return;
        }
        GameEnums.sSceneToBeLoaded = "Level" + _str.ToString(CultureInfo.InvariantCulture);
        World.Scenes.Load("Loading");
        Log.Info("OnLevelClick" + _str.ToString(CultureInfo.InvariantCulture));
        GameEnums.iCurrentLevel = _str;
    }

    public void OnBackClick()
    {
        SoundManager.instance?.playButtonClick();
        GameEnums.sSceneToBeLoaded = "TrainSelection";
        World.Scenes.Load("Loading");
    }

    /// <summary>Opens every level when "TotalCoins" is above the threshold; it costs no coins.</summary>
    public void UnlockALLLevels()
    {
        var prefs = World.Prefs;
        if (prefs.GetInt(GameEnums.TotalCoins) <= UnlockAllThreshold) return;
        SoundManager.instance?.playButtonClick();
        unlockAllLevelsBtn?.SetActive(false);
        // Never lower an earlier unlock (winning the last level counts one past the end).
        prefs.SetInt(GameEnums.sTotalUnlockedLevels, Math.Max(LevelCount, GameEnums.UnlockedLevels(prefs)));
        // The second counter follows the balance, so neither counter ends lower.
        var store = GameManager.instance;
        if (EngineObject.Exists(store)) prefs.SetInt(GameEnums.TotalCoins, store!.totalCoins);
        ShowBalance();
        CheckForLocks();
    }

    private void ShowBalance()
    {
        var store = GameManager.instance;
        if (totalCoins is not null)
            totalCoins.Content = (EngineObject.Exists(store) ? store!.totalCoins : 0).ToString(CultureInfo.InvariantCulture);
    }

    internal static void ResetStatics() => instance = null;
}

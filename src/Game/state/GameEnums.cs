namespace DeepStrike.Game.State;

/// <summary>
/// Names of the saved-preference keys that several screens share, and the run values that carry a
/// choice from one scene to the next. Run values live in memory only and start afresh at every launch.
/// </summary>
public static class GameEnums
{
    public static readonly string TotalCoins = "TotalCoins";
    public static readonly string sTotalUnlockedLevels = "UnloackedLevelsCount";
    public static readonly string Train1 = "Train1";
    public static readonly string PageCount_LevelSelection = "PageCount_LevelSelection";
    public static readonly string Train1_video_count = "Train1_video_count";
    public static readonly string Train2_video_count = "Train2_video_count";
    public static readonly string Train3_video_count = "Train3_video_count";
    public static readonly string Train4_video_count = "Train4_video_count";
    public static readonly string Train5_video_count = "Train5_video_count";
    public static readonly string Train6_video_count = "Train6_video_count";

    /// <summary>The scene the loading scene opens next.</summary>
    public static string sSceneToBeLoaded = "Menu";

    /// <summary>The level being played, counted from 1; its scene is "Level" + this number.</summary>
    public static int iCurrentLevel = 1;

    /// <summary>The vessel the player chose, counted from 0.</summary>
    public static int i_CurrentTrainSelected = 0;

    public static int iMenuEnableIndex = 0;

    /// <summary>Playable levels, counted from level 1; a count never written yet means level 1 alone.</summary>
    public static int UnlockedLevels(Prefs prefs) =>
        prefs.HasKey(sTotalUnlockedLevels) ? Math.Max(1, prefs.GetInt(sTotalUnlockedLevels)) : 1;

    /// <summary>Back to the values of a fresh launch, for tests that play several runs in one process.</summary>
    internal static void ResetRunValues()
    {
        sSceneToBeLoaded = "Menu";
        iCurrentLevel = 1;
        i_CurrentTrainSelected = 0;
        iMenuEnableIndex = 0;
    }
}

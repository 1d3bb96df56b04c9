/*
 * Follows the pay of a finished level from the result pop-up to the saved balance. All tests but
 * the last build a Tally, a play scene whose won and lost panels carry the counting scripts, then
 * finish the level through End and advance the clock past the count-up stages. The balance starts
 * at 1000 coins unless a test overwrites it, so most expected values are 1000 plus the pay. The
 * last test uses the controller fixture alone and reads only the log.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.State;

[Collection(GameStaticsCollection.Name)]
public sealed class ResultTallyTests
{
    private const string AvailableCoins = "Available Coins";

    /// <summary>A play scene of the given level with both tallies on its panels and the progress store (1000 coins).</summary>
    private sealed class Tally
    {
        public readonly ControllerFixture F;
        public LC_Script Won = null!;
        public LF_Script Lost = null!;
        public readonly Text[] WonLines = new Text[4];
        public readonly Text[] LostLines = new Text[3];

        public Tally(int level)
        {
            // The callback fills Won, Lost and both line arrays while the fixture builds the
            // scene, which is why the two script fields start as null and may be read only after
            // construction.
            F = new ControllerFixture(level: level, levelTime: 600, withStore: true, extra: (w, gm) =>
            {
                for (var i = 0; i < 4; i++) WonLines[i] = w.CreateEntity("Won " + i, gm.levelCompletePage).AddComponent<Text>();
                for (var i = 0; i < 3; i++) LostLines[i] = w.CreateEntity("Lost " + i, gm.levelFailedPage).AddComponent<Text>();
                Won = gm.levelCompletePage!.AddComponent<LC_Script>();
                Won.lc_Coins = WonLines;
                Lost = gm.levelFailedPage!.AddComponent<LF_Script>();
                Lost.lf_Coins = LostLines;
            });
            // Leaving the result loads this scene by name, so a bare one is registered for the
            // load to land in.
            F.World.Scenes.Register("TrainSelection", w => w.CreateEntity("Selection"));
        }

        public GameManger Gm => F.Gm;

        /// <summary>Ends the level with these figures; a failure from level 3 on goes through the upgrade offer's next button.</summary>
        public void End(bool won, int kills, int secondsLeft)
        {
            // The kill value follows from the active scene's name, so it is read while the level
            // is still loaded. Three kills in level 4 at 3000 each set the level's coins to 9000
            // before any time bonus.
            var killValue = ResultTally.KillValueOf(F.World.Scenes.ActiveScene);
            Gm.enemiesKilledInCurrentLevel = kills;
            Gm.coinsInCurrentLevel = kills * killValue;
            Gm.buttonClick = won ? GameManger.GameState.levelWinState : GameManger.GameState.levelFailedState;
            // The clock is held as minutes and seconds: 75 becomes 1 and 15, and the tally has to
            // join them again to write "75secs".
            Gm.min = secondsLeft / 60;
            Gm.sec = secondsLeft % 60;
            if (won)
            {
                Gm.showLevelWinPopUp();
                return;
            }
            Gm.showLevelFailPopUp(GameManger.LossTimeOut);
            if (GameEnums.iCurrentLevel >= 3) Gm.upgradePopUpNextBtn();
        }

        public string[] Lines(bool won) => (won ? WonLines : LostLines).Select(t => t.Content).ToArray();
    }

    /// <summary>
    /// The columns are level, won, kills, seconds left, the lines and the pay. A win pays the kills
    /// plus two coins a second, so level 4 gives 3 x 3000 + 45 x 2 = 9090. A loss pays the kills
    /// alone.
    /// </summary>
    public static TheoryData<int, bool, int, int, string[], int> Results => new()
    {
        { 4, true, 3, 45, new[] { "Enemies Killed : 3", "Bonus      : 3X3000", "Time Bonus : 45secs X 2", "Total Coins      : 9090" }, 9090 },
        { 1, true, 2, 10, new[] { "Enemies Killed : 2", "Bonus      : 2 X 1000 ", "Time Bonus : 10secs X 2", "Total Coins      : 2020" }, 2020 },
        // Level 10's scene name contains "Level1": 1000 a kill.
        { 10, true, 1, 75, new[] { "Enemies Killed : 1", "Bonus      : 1 X 1000 ", "Time Bonus : 75secs X 2", "Total Coins      : 1150" }, 1150 },
        // No kills: the first count-up stays at 0, the later stages follow, the time bonus is paid.
        { 2, true, 0, 30, new[] { "Enemies Killed : 0", "Bonus      : 0 X 1000 ", "Time Bonus : 30secs X 2", "Total Coins      : 60" }, 60 },
        // A lost level 5: the coin line counts to 6000, the pay is 2 x 1000.
        { 5, false, 2, 0, new[] { "Enemies Killed : 2", "Bonus      : 2 X 1000 ", "Upgrade Your Submarine to Complete this Level" }, 2000 },
        { 1, false, 0, 0, new[] { "Enemies Killed : 0", "Bonus      : 0 X 1000 ", "Upgrade Your Submarine to Complete this Level" }, 0 },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_tally_counts_up_its_lines_letter_for_letter_and_pays_the_level_once(int level, bool won, int kills, int secondsLeft, string[] lines, int coins)
    {
        var t = new Tally(level);
        t.End(won, kills, secondsLeft);
        // At 1.9 seconds the lines must still be blank, which pins the wait before the first
        // count-up.
        t.F.Advance(1.9f);
        Assert.All(t.Lines(won), l => Assert.Equal("", l));
        t.F.Advance(4f);
        // By 5.9 seconds the stages are through, and the saved balance and the store's own total
        // must agree.
        Assert.Equal(lines, t.Lines(won));
        Assert.Equal(1000 + coins, t.F.AvailableCoins);
        Assert.Equal(1000 + coins, GameManager.instance!.totalCoins);
        Assert.True(t.F.World.Log.Contains(coins.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // Ten more seconds would bring out a second payment from a late stage.
        t.F.Advance(10f);
        Assert.Equal(1000 + coins, t.F.AvailableCoins);
    }

    /// <summary>
    /// Level 1 with 2 kills and 10 seconds left is worth 2 x 1000 + 10 x 2 = 2020 when won and 2000
    /// when lost, and homePage must settle exactly that sum wherever it cuts the count short.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]   // before the first count-up knows the sum
    [InlineData(true, 2.5f)]   // after the tally paid, before the delayed load
    [InlineData(true, 6f)]     // after the delayed load
    [InlineData(false, 0.5f)]
    [InlineData(false, 3.5f)]
    [InlineData(false, 6f)]
    public void Leaving_the_result_at_any_moment_pays_the_level_exactly_once(bool won, float leaveAfter)
    {
        var t = new Tally(1);
        t.End(won, 2, 10);
        t.F.Advance(leaveAfter);
        t.Gm.homePage();
        // Eight seconds let the scene change finish and give anything still pending from the
        // result time to pay again, which the balance below would show.
        t.F.Advance(8f);
        Assert.Equal("TrainSelection", t.F.World.Scenes.ActiveScene);
        Assert.Equal(won ? 1000 + 2020 : 1000 + 2000, t.F.AvailableCoins);
        // A later load of the store (the next level's start of play) adds nothing more.
        GameManager.instance!.GetFromSavedPrefs();
        Assert.Equal(won ? 1000 + 2020 : 1000 + 2000, t.F.AvailableCoins);
    }

    [Fact]
    public void The_3x_bonus_pays_twice_the_level_more_once_into_the_spendable_balance()
    {
        var t = new Tally(1);
        // TotalCoins is saved apart from the spendable balance. Starting it at 500 instead of 1000
        // keeps the two from being mistaken for each other.
        t.F.World.Prefs.SetInt(GameEnums.TotalCoins, 500);
        t.End(won: true, kills: 2, secondsLeft: 10);
        t.F.Advance(1f);
        // The presses come at one second, before the tally has shown a line. Each of the twelve
        // opens the link, but the bonus counts once: 3 x 2020 = 6060.
        for (var i = 0; i < 12; i++) t.Gm.Get3xCoins();
        t.F.Advance(6f);
        Assert.Equal(1000 + 3 * 2020, t.F.AvailableCoins);
        Assert.Equal(1000 + 3 * 2020, GameManager.instance!.totalCoins);
        Assert.Equal(6060, t.Gm.coinsInCurrentLevel);
        Assert.Equal(500 + 6060, t.F.World.Prefs.GetInt(GameEnums.TotalCoins));
        Assert.Equal("Coins :6060", t.WonLines[1].Content);
        Assert.Equal(12, LevelKit.Count(t.F.World, "Open link: " + ExternalLinks.DeveloperPage));
    }

    [Fact]
    public void The_3x_bonus_near_the_largest_balance_saturates_instead_of_wrapping()
    {
        var t = new Tally(4);
        t.F.World.Prefs.SetInt(AvailableCoins, int.MaxValue - 5);
        t.F.World.Prefs.SetInt(GameEnums.TotalCoins, int.MaxValue - 5);
        // The balance was written straight to the prefs, so the store has to load it before the
        // level ends.
        GameManager.instance!.GetFromSavedPrefs();
        // This win is worth 9090 while only 5 coins of room are left, so a plain addition would
        // wrap to a negative balance at the first payment, even before the bonus.
        t.End(won: true, kills: 3, secondsLeft: 45);
        t.F.Advance(3f);
        t.Won.Get3xCoins();
        t.F.Advance(6f);
        Assert.Equal(int.MaxValue, t.F.AvailableCoins);
        Assert.Equal(int.MaxValue, t.F.World.Prefs.GetInt(GameEnums.TotalCoins));
    }

    /// <summary>
    /// The expected count is the larger of the saved one and 2, with no saved count treated like a
    /// low one: none gives 2, 1 gives 2 and 5 stays 5.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 2)]   // a new install that never opened the level screen
    [InlineData(true, 1, 2)]
    [InlineData(true, 5, 5)]    // replaying level 1 unlocks nothing new
    public void Winning_level_1_unlocks_level_2_even_without_a_saved_count(bool hasCount, int count, int expected)
    {
        var t = new Tally(1);
        if (hasCount) t.F.World.Prefs.SetInt(GameEnums.sTotalUnlockedLevels, count);
        t.End(won: true, kills: 1, secondsLeft: 20);
        t.F.Advance(6f);
        Assert.Equal(expected, t.F.World.Prefs.GetInt(GameEnums.sTotalUnlockedLevels));
    }

    [Fact]
    public void A_lost_level_logs_why()
    {
        var byTime = new ControllerFixture(level: 2, levelTime: 2);
        // Three seconds outlast the two-second level, so the clock alone loses it.
        byTime.Advance(3f);
        Assert.True(byTime.World.Log.Contains("Level 2 lost: time out"));

        var byHull = new ControllerFixture(level: 1);
        // A status of 95 loses the level within the call, with no time advanced, and the log must
        // name the hull and not the clock.
        byHull.Gm.playerHealthBarStatus(95f);
        Assert.True(byHull.World.Log.Contains("Level 1 lost: hull destroyed"));
        Assert.False(byHull.World.Log.Contains("lost: time out"));
    }
}

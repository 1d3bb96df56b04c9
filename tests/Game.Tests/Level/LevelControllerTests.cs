/*
 * Exercises the level controller, GameManger, from the first countdown text to the payout after
 * the result. Each controller test builds a ControllerFixture, which loads a small play scene and
 * runs its first frame; the test then calls the controller directly or advances time, and reads
 * back panels, sounds, saved numbers and log lines. A level ends in one result, win or fail, and
 * the delayed call named late follows the result panel. Countdown and delayed calls run on game
 * time, so pause and slow motion affect both. The current level and vessel are static values that
 * the fixture sets anew.
 */
using DeepStrike.Engine.Net;
using DeepStrike.Engine.Core;
using DeepStrike.Game.Enemies;
using DeepStrike.Game.State;

namespace DeepStrike.Game.Tests.Level;

/// <summary>
/// Test classes with the same collection name do not run in parallel. The fixture writes the static
/// current level and vessel in GameEnums, so two such tests at once would overwrite each other's
/// values.
/// </summary>
[Collection("Game statics")]
public sealed class LevelControllerTests
{
    /// <summary>
    /// A step of a tenth of a second keeps the long countdown runs short. The moments read with it
    /// lie at least 0.2 s away from a whole second, so overshooting by one step does not change the
    /// displayed number.
    /// </summary>
    private const float Coarse = 0.1f;

    [Fact]
    public void Countdown_reads_the_level_time_then_warns_in_the_last_ten_seconds()
    {
        var f = new ControllerFixture();
        // The default level time of 150 s, shown after the fixture's first frame.
        Assert.Equal("Time - 02 : 30", f.Timer.Content);

        // Elapsed time counts in whole seconds: at 140.5 s the text shows 150 - 140 = 10 and the
        // warning is still silent. At 141.2 s it shows 9 and the warning plays, so the sound
        // belongs to the seconds below ten.
        f.AdvanceTo(140.5f, Coarse);
        Assert.Equal("Time - 00 : 10", f.Timer.Content);
        Assert.False(f.Sound.TimmerSource!.IsPlaying);

        f.AdvanceTo(141.2f, Coarse);
        Assert.Equal("Time - 00 : 09", f.Timer.Content);
        Assert.True(f.Sound.TimmerSource.IsPlaying);
        Assert.Equal(GameManger.GameState.ingameState, f.Gm.buttonClick);
    }

    /// <summary>
    /// Levels 1 and 2 go straight to the failure panel, while 3 and 10 first show the upgrade
    /// offer. The delayed call is scheduled together with the failure panel, so it must not be
    /// pending while the offer is open.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(10, true)]
    public void Countdown_at_zero_fails_the_level(int level, bool offersUpgrade)
    {
        var f = new ControllerFixture(level);
        f.AdvanceTo(150.5f, Coarse);

        // Several more steps run between 150 s and 150.5 s, so a count of one shows that running
        // out of time is handled once and not on each step.
        Assert.Equal(1, LevelKit.Count(f.World, "Timer OFF"));
        Assert.Equal(GameManger.GameState.levelFailedState, f.Gm.buttonClick);
        Assert.Equal(offersUpgrade, f.UpgradePage.ActiveSelf);
        Assert.Equal(!offersUpgrade, f.FailPage.ActiveSelf);
        Assert.Equal(!offersUpgrade, f.Gm.IsInvoking(nameof(GameManger.late)));
        Assert.True(f.Sound.LevelFailedSource!.IsPlaying);

        if (!offersUpgrade) return;
        // The offer's next button leads to the failure panel and the delayed load after all.
        f.Gm.upgradePopUpNextBtn();
        Assert.True(f.FailPage.ActiveSelf);
        Assert.False(f.UpgradePage.ActiveSelf);
        Assert.True(f.Gm.IsInvoking(nameof(GameManger.late)));
    }

    [Fact]
    public void Pause_holds_the_countdown_until_resumed()
    {
        var f = new ControllerFixture();
        f.AdvanceTo(90.2f, Coarse);
        Assert.Equal("Time - 01 : 00", f.Timer.Content);

        f.Gm.showPausePage();
        Assert.True(f.PausePage.ActiveSelf);
        Assert.Equal(0f, f.World.Time.TimeScale);
        // With a time scale of 0 these steps add nothing to game time, so the text stays at 150 -
        // 90 = 60 seconds.
        f.Advance(20f, Coarse);
        Assert.Equal("Time - 01 : 00", f.Timer.Content);

        f.Gm.resumeLevel();
        // The text is refreshed by a step, so one frame must run before checking that the paused
        // 20 s were not charged afterwards.
        f.World.Step(LevelKit.Frame);
        Assert.False(f.PausePage.ActiveSelf);
        Assert.Equal(GameManger.GameState.ingameState, f.Gm.buttonClick);
        Assert.Equal("Time - 01 : 00", f.Timer.Content);
        Assert.Equal(60, f.Gm.SecondsLeft);
    }

    [Fact]
    public void Tutorial_holds_the_countdown_then_it_starts_from_the_full_level_time()
    {
        var f = new ControllerFixture(tutorialFinished: false);
        f.Advance(10f, Coarse);
        // An unfinished tutorial shows zero without meaning that time is up: the level stays in
        // play.
        Assert.Equal("Time - 00 : 00", f.Timer.Content);
        Assert.Equal(GameManger.GameState.ingameState, f.Gm.buttonClick);

        // What the tutorial's last step does.
        f.Gm.start_time = (int)f.World.Time.Now;
        // The countdown is measured from start_time, which therefore has to be set before the next
        // step runs with the flag on. Left at its earlier value, the ten seconds of tutorial would
        // be missing and the text would read about 02 : 20.
        f.Gm.isTutorialFinish = true;
        f.World.Step(LevelKit.Frame);
        Assert.Equal("Time - 02 : 30", f.Timer.Content);
        Assert.Equal(150, f.Gm.SecondsLeft);
    }

    /// <summary>
    /// Vessel 2 has a full bar of 300 and fails once less than a tenth is left. A single hit of 269
    /// leaves 31 and the level goes on; 271 leaves 29 and ends it. Small hits add up in the same
    /// way: nine of 29.8 make 268.2, and a further 3 makes 271.2. The crossing hit comes last in
    /// its row, because hits after the result no longer move the bar.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 269f }, false)]
    [InlineData(new float[] { 271f }, true)]
    [InlineData(new float[] { 29.8f, 29.8f, 29.8f, 29.8f, 29.8f, 29.8f, 29.8f, 29.8f, 29.8f }, false)]
    [InlineData(new float[] { 29.8f, 29.8f, 29.8f, 29.8f, 29.8f, 29.8f, 29.8f, 29.8f, 29.8f, 3f }, true)]
    public void Vessel_two_fails_only_once_its_damage_exceeds_270(float[] hits, bool fails)
    {
        var f = new ControllerFixture(vessel: 2);
        Assert.Equal(2, f.Gm.tankNo);
        foreach (var h in hits) f.Gm.playerHealthBarStatus(h);

        Assert.Equal(fails, f.Gm.buttonClick == GameManger.GameState.levelFailedState);
        Assert.Equal(fails, f.FailPage.ActiveSelf);
        var damage = 0f;
        foreach (var h in hits) damage += h;
        Assert.Equal(1f - damage / 300f, f.Bar.FillAmount, 3);
        Assert.True(f.Sound.BlastSoundSource!.IsPlaying);
    }

    /// <summary>
    /// The unlocked count becomes the larger of its old value and level + 1. Winning level 4 with 4
    /// unlocked gives 5, while replaying level 2 with 7 unlocked leaves 7. The current level rises
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 5)]
    [InlineData(2, 7, 7)]
    [InlineData(1, 1, 2)]
    public void Winning_raises_the_level_and_unlocks_only_past_the_count(int level, int unlocked, int unlockedAfter)
    {
        var f = new ControllerFixture(level);
        f.World.Prefs.SetInt(GameEnums.sTotalUnlockedLevels, unlocked);

        f.Gm.showLevelWinPopUp();

        Assert.Equal(level + 1, GameEnums.iCurrentLevel);
        Assert.Equal(unlockedAfter, f.World.Prefs.GetInt(GameEnums.sTotalUnlockedLevels));
        // The log line is expected only when the count really grows.
        Assert.Equal(unlockedAfter != unlocked, f.World.Log.Contains("Increase Level: " + LevelKit.Number(unlockedAfter)));
        Assert.True(f.World.Log.Contains("Submarine Popup LC"));
        Assert.Equal(GameManger.GameState.levelWinState, f.Gm.buttonClick);
        Assert.True(f.WinPage.ActiveSelf);
        Assert.True(f.Sound.LevelWinSource!.IsPlaying);
        Assert.True(f.Gm.IsInvoking(nameof(GameManger.late)));
    }

    [Fact]
    public void A_level_ends_once_a_failure_after_a_win_neither_shows_nor_pays_again()
    {
        var f = new ControllerFixture(2);
        f.Gm.showLevelWinPopUp();
        f.Gm.playerHealthBarStatus(95f); // a late bullet empties the bar after the win
        // The failure is also requested directly, so the guard is tested on both ways into it:
        // through damage and through the panel call.
        f.Gm.showLevelFailPopUp();

        Assert.Equal(GameManger.GameState.levelWinState, f.Gm.buttonClick);
        Assert.False(f.FailPage.ActiveSelf);
        Assert.Equal(1f, f.Bar.FillAmount, 3); // a hit after the result changes nothing
        // Winning level 2 moved the current level to 3, and the refused failure leaves it there.
        Assert.Equal(3, GameEnums.iCurrentLevel);
    }

    [Fact]
    public void A_failed_level_cannot_be_won_afterwards()
    {
        var f = new ControllerFixture(1);
        f.World.Prefs.SetInt(GameEnums.sTotalUnlockedLevels, 1);
        // Lets the 150 s run out, so the level has already failed when the win is requested. The
        // win must then leave the current level, the unlocked count and the panels alone.
        f.AdvanceTo(150.5f, Coarse);
        f.Gm.showLevelWinPopUp();

        Assert.Equal(1, GameEnums.iCurrentLevel);
        Assert.Equal(1, f.World.Prefs.GetInt(GameEnums.sTotalUnlockedLevels));
        Assert.False(f.WinPage.ActiveSelf);
        Assert.Equal(GameManger.GameState.levelFailedState, f.Gm.buttonClick);
    }

    [Fact]
    public void Late_loads_the_store_five_seconds_after_a_result_panel()
    {
        var f = new ControllerFixture(withStore: true);
        // The store starts with 1000 available coins. Collected coins are held apart from them
        // until the delayed load adds them: 1000 + 250 = 1250.
        Assert.Equal(1000, f.AvailableCoins);
        f.Store!.CollectedCoins = 250;

        f.Gm.showLevelWinPopUp();
        var opened = f.World.Time.Now;
        // Checks both sides of the five-second mark with the fine default step; a step of 0.1 s
        // could overshoot the narrow gap between 4.9 and 5.05.
        f.AdvanceTo(opened + 4.9f);
        Assert.Equal(1000, f.AvailableCoins);
        f.AdvanceTo(opened + 5.05f);
        Assert.Equal(1250, f.AvailableCoins);
        // Six more seconds would reveal a second payment if the delayed call repeated itself.
        f.Advance(6f);
        Assert.Equal(1250, f.AvailableCoins);
    }

    [Fact]
    public void Leaving_the_panel_before_the_delayed_load_still_pays_the_level_once()
    {
        var f = new ControllerFixture(withStore: true);
        f.World.Scenes.Register("Elsewhere", w => w.CreateEntity("Nothing"));
        f.Store!.CollectedCoins = 250;

        f.Gm.showLevelFailPopUp();
        f.Advance(2f);
        // The controller goes away with its scene two seconds after the panel, before its
        // five-second call is due. The store was created outside the scene and survives, and the
        // 250 coins must still arrive.
        f.World.Scenes.Load("Elsewhere");
        f.Advance(6f);

        Assert.Equal("Elsewhere", f.World.Scenes.ActiveScene);
        Assert.True(f.Store.IsAlive);
        Assert.Equal(1250, f.AvailableCoins);
        // Loading the store once more must not add the same 250 again.
        f.Store.GetFromSavedPrefs();
        Assert.Equal(1250, f.AvailableCoins);
    }

    [Fact]
    public void Binocular_toggle_of_the_controller_hides_first_then_shows()
    {
        Entity bino = null!, cam = null!;
        // The extra callback runs while the scene is being built, so the tagged camera exists
        // before the controller's start steps look for it.
        var f = new ControllerFixture(extra: (w, gm) =>
        {
            bino = w.CreateEntity("Binocular View");
            cam = w.CreateEntity("Binocular Camera");
            cam.Tag = "BinocularCamera";
            gm.Bino = bino;
        });
        // The test assigns only Bino; the controller comes by the camera itself, and the camera
        // carries the tag for it.
        Assert.Same(cam, f.Gm.BinoCamActive);
        Assert.False(cam.ActiveSelf); // hidden at start
        // The camera was hidden at start, so it is shown by hand to let the first click's hiding
        // be seen. Later clicks alternate: shown on the second, hidden on the third.
        cam.SetActive(true);

        f.Gm.BinoCularOnClick();
        Assert.False(bino.ActiveSelf);
        Assert.False(cam.ActiveSelf);
        f.Gm.BinoCularOnClick();
        Assert.True(bino.ActiveSelf);
        Assert.True(cam.ActiveSelf);
        f.Gm.BinoCularOnClick();
        Assert.False(bino.ActiveSelf);
        Assert.Equal(3, LevelKit.Count(f.World, "In Bino Click Check"));
        Assert.True(f.World.Log.Contains("0"));
    }

    [Fact]
    public void Triple_coins_pays_three_times_the_collected_coins_and_logs_the_developer_page()
    {
        var f = new ControllerFixture(withStore: true);
        f.World.Prefs.SetInt(GameEnums.TotalCoins, 500);
        f.Store!.CollectedCoins = 2020;

        f.Gm.Get3xCoinsOnClick();
        Assert.True(f.Earn3x.ActiveSelf);
        f.Gm.Get3xCoins();
        f.Gm.Get3xclosebtn();

        Assert.False(f.Earn3x.ActiveSelf);
        // Three times the 2020 collected coins is 6060, and this is added to the saved total of
        // 500 instead of replacing it.
        Assert.Equal(6060, f.Gm.coinsInCurrentLevel);
        Assert.Equal(500 + 6060, f.World.Prefs.GetInt(GameEnums.TotalCoins));
        Assert.True(f.World.Log.Contains("Open link: " + ExternalLinks.DeveloperPage));
    }

    /// <summary>
    /// An address opens only when it is absolute and its scheme is http or https; a bare host name
    /// is refused like the other schemes.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/dev", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("example.org", false)]
    [InlineData("", false)]
    public void Links_open_only_for_web_addresses(string address, bool opens)
    {
        var world = LevelKit.NewWorld();
        var recorder = new LinkRecorder();
        // The recorder takes the place of the launcher, so the test can read what would have been
        // opened.
        world.Net.Links.Launcher = recorder;
        ExternalLinks.Open(world, address);
        Assert.Equal(opens, world.Log.AnyStartingWith("Open link: "));
        Assert.Equal(!opens, world.Log.AnyStartingWith("Link not opened"));
        Assert.Equal(opens ? new[] { new Uri(address).AbsoluteUri } : Array.Empty<string>(), recorder.Opened.ToArray());
    }

    /// <summary>
    /// Winning level 10 raises the current level to 11, for which there is no scene, so a restart
    /// then goes to the selection screen.
    /// </summary>
    [Theory]
    [InlineData(3, "Level3")]
    [InlineData(10, "Level10")]
    [InlineData(11, "TrainSelection")]
    public void Restart_opens_the_current_level_and_past_the_last_the_selection_screen(int current, string expected)
    {
        var f = new ControllerFixture();
        GameEnums.iCurrentLevel = current;
        // Pausing first sets the time scale to 0, which the restart has to undo; otherwise the
        // next scene would start frozen. No step follows, so the target is still the pending
        // scene.
        f.Gm.showPausePage();
        f.Gm.restartLevel();
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.Equal(expected, f.World.Scenes.PendingScene);
    }

    [Fact]
    public void Slow_motion_of_the_scripted_enemy_slows_the_countdown_and_every_delayed_call()
    {
        Enemy enemy = null!;
        Probe probe = null!;
        var f = new ControllerFixture(extra: (w, gm) =>
        {
            enemy = w.CreateEntity("Hunter").AddComponent<Enemy>();
            enemy.StartTimebtwShots = 100f;
            probe = w.CreateEntity("Probe").AddComponent<Probe>();
        });
        Assert.True(f.World.Log.Contains("Slow Motion Scale"));

        f.AdvanceTo(Enemy.SlowMotionAt + 0.01f);
        Assert.True(f.World.Log.Contains("PauseScale"));
        Assert.Equal(Enemy.SlowMotionScale, f.World.Time.TimeScale);
        var left = f.Gm.SecondsLeft;
        // A delayed call on a component unrelated to the enemy shows that the slowdown applies to
        // the whole world. It is due after 0.3 s of game time.
        probe.Invoke(nameof(Probe.ping), 0.3f);

        // Advance counts unscaled seconds, which pass at a tenth of the speed here. After 2.5 s
        // the call is not yet due at 0.25 s; one second later game time has reached 0.35 s and it
        // has run once.
        f.Advance(2.5f); // 0.25 s of game time
        Assert.Equal(0, probe.Pings);
        Assert.InRange(left - f.Gm.SecondsLeft, 0, 1);
        f.Advance(1f);
        Assert.Equal(1, probe.Pings);
        Assert.False(f.World.Log.Contains("NormalScale"));

        f.Advance(3f); // past 0.6 s of game time: back to normal
        Assert.True(f.World.Log.Contains("NormalScale"));
        Assert.Equal(1f, f.World.Time.TimeScale);
        // At normal speed these 6.5 s of steps would have taken six or seven seconds off the
        // countdown.
        Assert.InRange(left - f.Gm.SecondsLeft, 0, 1);
    }

    /// <summary>
    /// Resuming must return to the scale that was in force before the pause, not simply to 1, or a
    /// pause would cut the slow moment short. Going home or restarting leaves the level, so the
    /// scale goes back to 1.
    /// </summary>
    [Theory]
    [InlineData("resume", Enemy.SlowMotionScale)]
    [InlineData("home", 1f)]
    [InlineData("restart", 1f)]
    public void Pausing_during_the_slow_motion_moment_keeps_it_slow_and_leaving_clears_it(string leave, float afterwards)
    {
        var f = new ControllerFixture(extra: (w, gm) =>
        {
            var enemy = w.CreateEntity("Hunter").AddComponent<Enemy>();
            enemy.StartTimebtwShots = 100f;
        });
        f.AdvanceTo(Enemy.SlowMotionAt + 0.01f);
        Assert.Equal(Enemy.SlowMotionScale, f.World.Time.TimeScale);
        f.Gm.showPausePage();
        Assert.Equal(0f, f.World.Time.TimeScale);
        switch (leave)
        {
            case "resume": f.Gm.resumeLevel(); break;
            case "home": f.Gm.homePage(); break;
            default: f.Gm.restartLevel(); break;
        }
        // One step lets a requested scene change take place, so the scale is read after leaving
        // and not just after the button.
        f.World.Step(1f / 60f);
        Assert.Equal(afterwards, f.World.Time.TimeScale);
    }

    /// <summary>
    /// Counts how often a delayed call arrives. Invoke finds ping by its name, which the test
    /// passes with nameof.
    /// </summary>
    internal sealed class Probe : Component
    {
        public int Pings;

        public void ping() => Pings++;
    }
}

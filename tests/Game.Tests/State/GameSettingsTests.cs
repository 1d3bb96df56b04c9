/*
 * Tests the player's settings: reading them with defaults, applying them from the panel, choosing
 * keys, and keeping them apart from game progress. Launch starts the game from its first scene on
 * this test's own directory, so closing that world and launching again stands for a relaunch that
 * must read back what was saved. Plain loading tests need only a bare World and its preferences,
 * and tests inside a level go through LevelKit. GameSettings.Current and FPSDisplay.Shown are
 * static and outlive a world, so the order of launching, changing and clearing them matters.
 */
using DeepStrike.Engine.UI;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Player;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.Level;

namespace DeepStrike.Game.Tests.State;

[Collection(GameStaticsCollection.Name)]
public sealed class GameSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so every test gets its own directory, and two
    /// launches within one test share it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Nothing in this class creates the directory directly, and tests that never call Launch
        // may leave none, hence the check before deleting.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Registers the scenes before loading the first, then runs three frames so the scene is up
    /// when the caller gets it. The caller disposes the world, and does so before launching again
    /// on the same directory.
    /// </summary>
    private World Launch()
    {
        var (world, _) = StateFixture.NewRun(_dir);
        GameScenes.Register(world);
        world.Scenes.Load(GameScenes.First);
        world.RunFrames(3);
        return world;
    }

    /// <summary>
    /// Inactive entities are included so the panel is found while it is closed.
    /// </summary>
    private static SettingsPanel Panel(World world) => world.FindComponent<SettingsPanel>(includeInactive: true)!;

    /// <summary>
    /// A number outside the range gives the default and not the nearest allowed value: music 150
    /// and -1 both read as 80, and sensitivity 10 as 100. The rows with 35, 250, 0 and "K" are
    /// valid values that must come through unchanged, so a loader that returned only defaults would
    /// fail.
    /// </summary>
    public static TheoryData<string, object?, string> BadValues => new()
    {
        // key, what is stored (null: nothing), the setting read back
        { GameSettings.MusicKey, null, "music 80" },
        { GameSettings.MusicKey, 150, "music 80" },
        { GameSettings.MusicKey, -1, "music 80" },
        { GameSettings.MusicKey, "loud", "music 80" },
        { GameSettings.MusicKey, 35, "music 35" },
        { GameSettings.SensitivityKey, 10, "sensitivity 100" },
        { GameSettings.SensitivityKey, 250, "sensitivity 250" },
        { GameSettings.VSyncKey, 7, "vsync True" },
        { GameSettings.VSyncKey, 0, "vsync False" },
        { GameSettings.KeyPrefix + "Missile", "Banana", "missile X" },
        { GameSettings.KeyPrefix + "Missile", "Escape", "missile X" },   // reserved for the menus
        { GameSettings.KeyPrefix + "Missile", "E", "missile X" },        // the small gun's key already
        { GameSettings.KeyPrefix + "Missile", "K", "missile K" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_missing_or_bad_saved_value_falls_back_to_its_default(string key, object? stored, string expected)
    {
        using var world = new World();
        // A null matches neither branch, so the key stays absent. Text stored under a number's
        // key, such as "loud" for the music, tests a value of the wrong type.
        if (stored is int i) world.Prefs.SetInt(key, i);
        else if (stored is string s) world.Prefs.SetString(key, s);
        var settings = GameSettings.Load(world.Prefs);
        // The first word of the expected text picks the setting to read, and any word without an
        // arm of its own reads the missile key.
        var actual = expected.Split(' ')[0] switch
        {
            "music" => "music " + settings.MusicVolume,
            "sensitivity" => "sensitivity " + settings.OrbitSensitivity,
            "vsync" => "vsync " + settings.VSync,
            _ => "missile " + settings.KeyOf(GameSettings.Action.Missile),
        };
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Settings_are_kept_under_keys_of_their_own_and_never_touch_progress()
    {
        using var world = new World();
        world.Prefs.SetInt("Available Coins", 4321);
        world.Prefs.SetInt(GameEnums.sTotalUnlockedLevels, 4);
        world.Prefs.SetString("TRAINS", "1#1#0#0#0#0#0#0#0#0");
        var s = GameSettings.Load(world.Prefs);
        s.MusicVolume = 10;
        s.Save(world.Prefs);
        var keys = new List<string>();
        world.Prefs.GetKeys(keys);
        // The pattern needs constants, so the progress keys are spelled out. The middle one must
        // match the text of GameEnums.sTotalUnlockedLevels letter for letter, or that key would be
        // held to the settings prefix and fail.
        Assert.All(keys.Where(k => k is not ("Available Coins" or "UnloackedLevelsCount" or "TRAINS")), k => Assert.StartsWith(GameSettings.Prefix, k));
        Assert.Equal(4321, world.Prefs.GetInt("Available Coins"));
        Assert.Equal(4, world.Prefs.GetInt(GameEnums.sTotalUnlockedLevels));
        Assert.Equal("1#1#0#0#0#0#0#0#0#0", world.Prefs.GetString("TRAINS"));
    }

    [Fact]
    public void The_panel_applies_music_volume_and_full_screen_at_once_and_a_relaunch_keeps_them()
    {
        // The block closes this world before the second launch, which has to find the values in
        // the saved preferences.
        using (var world = Launch())
        {
            var panel = Panel(world);
            MenuManager.instance!.OnClick("Settings");
            world.RunFrames(2);
            panel.Music!.Value = 35f;
            // The slider counts in percent and the audio volume from 0 to 1, so 35 becomes 0.35,
            // compared to three decimals.
            Assert.Equal(0.35f, world.Audio.MusicVolume, 3);
            panel.ToggleFullScreen();
            Assert.True(world.Render.FullScreen);
            panel.ToggleFrameRate();
            Assert.True(DeepStrike.Game.Hud.FPSDisplay.Shown);
            panel.ToggleMute();
            Assert.True(world.Audio.Muted);
            // Muting is switched back off, so the relaunch must come up unmuted with the volume
            // still at 0.35.
            panel.ToggleMute();
            panel.Sensitivity!.Value = 200f;
            // Sensitivity is a percentage as well: 100 is a scale of 1, and 200 turns the view
            // twice as fast.
            Assert.Equal(2f, GameSettings.Current.OrbitScale, 3);
        }
        using var again = Launch();
        Assert.Equal(0.35f, again.Audio.MusicVolume, 3);
        Assert.True(again.Render.FullScreen);
        Assert.False(again.Audio.Muted);
        Assert.Equal(200, GameSettings.Current.OrbitSensitivity);
        // The panel shows what is in force when it opens.
        MenuManager.instance!.OnClick("Settings");
        again.RunFrames(2);
        Assert.Equal(35f, Panel(again).Music!.Value);
        Assert.Equal("35%", Panel(again).MusicValue!.Content);
    }

    [Fact]
    public void A_new_key_takes_effect_at_once_and_a_key_another_action_had_is_swapped_with_a_warning()
    {
        using var world = Launch();
        var panel = Panel(world);
        MenuManager.instance!.OnClick("Settings");
        world.RunFrames(2);
        // From here the panel takes the next key pressed as the missile key. Menu navigation is
        // suspended meanwhile and must come back once a key is accepted.
        panel.StartCapture((int)GameSettings.Action.Missile);
        Assert.True(world.Ui.SuspendNavigation);
        Assert.Equal("PRESS A KEY", KeyCaption(panel, GameSettings.Action.Missile));
        Press(world, Key.K);
        Assert.Equal(Key.K, GameSettings.Current.KeyOf(GameSettings.Action.Missile));
        Assert.Equal("K", KeyCaption(panel, GameSettings.Action.Missile));
        Assert.Equal("SPACE", KeyCaption(panel, GameSettings.Action.Fire));
        Assert.False(world.Ui.SuspendNavigation);
        // The key is held by hand because Press would release it again, and the button has to be
        // read while the key is down. It is released afterwards so it does not carry into the next
        // capture.
        world.Input.SetKey(Key.K, true);
        world.Step(1f / 60f);
        Assert.True(world.Input.GetButton(WeaponInput.MissileButton));
        world.Input.SetKey(Key.K, false);
        world.Step(1f / 60f);

        panel.StartCapture((int)GameSettings.Action.Fire);
        // E belongs to the small gun, so the two actions trade: Fire gets E and the small gun gets
        // Space, which Fire had. Neither action is left without a key, and the warning names the
        // one that lost its own.
        Press(world, Key.E);
        Assert.Equal(Key.E, GameSettings.Current.KeyOf(GameSettings.Action.Fire));
        Assert.Equal(Key.Space, GameSettings.Current.KeyOf(GameSettings.Action.SmallGun));
        Assert.Contains("Small gun", panel.KeyWarning!.Content);

        panel.StartCapture((int)GameSettings.Action.Fire);
        Press(world, Key.W);   // steering keeps W
        Assert.Equal(Key.E, GameSettings.Current.KeyOf(GameSettings.Action.Fire));
        Assert.Contains("kept by the game", panel.KeyWarning.Content);
        // The refusal of W left the capture waiting, so this Escape ends it and Capturing goes to
        // -1, its value when no action waits. The settings panel itself must stay open.
        Press(world, Key.Escape);
        Assert.Equal(-1, panel.Capturing);
        Assert.True(Panel(world).Entity.ActiveSelf, "Escape while choosing a key only stops the choosing");

        panel.ResetKeys();
        Assert.Equal(GameSettings.DefaultKeys, GameSettings.Current.Keys);
        // Resetting also saves: the missile key is back to X in the preferences and not just in
        // memory.
        Assert.Equal("X", world.Prefs.GetString(GameSettings.KeyPrefix + "Missile"));
    }

    [Fact]
    public void Reset_progress_asks_first_and_keeps_the_settings()
    {
        using var world = Launch();
        var store = GameManager.instance!;
        // Progress is first moved away from its starting state, with 500 coins left, vessel 3
        // owned and six levels unlocked, so that the reset has something to undo.
        store.RequestToBuyTrain(500, 3, GAME_STATE.TRAIN_SELECTION);
        world.Prefs.SetInt(GameEnums.sTotalUnlockedLevels, 6);
        var panel = Panel(world);
        MenuManager.instance!.OnClick("Settings");
        world.RunFrames(2);
        panel.Music!.Value = 20f;
        LevelKit.FindButton(world, "Menu Popups/Settings/Box/ResetProgress").SimulateClick();
        world.RunFrames(30);
        Assert.True(panel.ResetPopup!.IsOpen);
        // The first click only opens the question, so the balance is untouched until Yes is
        // clicked.
        Assert.Equal(500, store.totalCoins);
        LevelKit.FindButton(world, "Menu Popups/Settings/Reset Progress/Box/Yes").SimulateClick();
        world.RunFrames(3);
        // The store is read again through the static, so the check holds even if the reset put
        // another store in place.
        Assert.Equal(1000, GameManager.instance!.totalCoins);
        Assert.Equal("1#0#0#0#0#0#0#0#0#0", world.Prefs.GetString("TRAINS"));
        Assert.Equal(10, GameManager.instance.TRAINS.Count);
        // The unlocked levels are removed rather than set to a starting number, while the music
        // volume under its own key stays at 20.
        Assert.False(world.Prefs.HasKey(GameEnums.sTotalUnlockedLevels));
        Assert.Equal(20, world.Prefs.GetInt(GameSettings.MusicKey));
        Assert.Equal("1000", MenuManager.instance!.totalCoins!.Content);
    }

    [Fact]
    public void Losing_focus_pauses_a_running_level_when_the_player_asked_for_it()
    {
        foreach (var pause in new[] { true, false })
        {
            var world = LevelKit.NewWorld();
            // Set after the world is made and before the level loads, so the level runs with the
            // choice under test.
            GameSettings.Current.PauseOnFocusLoss = pause;
            LevelKit.LoadLevel(world, 1);
            world.SetApplicationPaused(true);
            // One comparison serves both passes: with the setting on the level must be paused,
            // with it off it must not be.
            Assert.Equal(pause, GameManger.instance!.buttonClick == GameManger.GameState.pauseState);
            world.Dispose();
        }
    }

    [Fact]
    public void F3_and_F11_switched_outside_the_panel_are_kept_too()
    {
        using (var world = Launch())
        {
            Press(world, Key.F3);
            world.Render.FullScreen = true; // what the window host does on F11
            // No panel method is called for either change, so these frames give the running game
            // the chance to notice them before the world closes.
            world.RunFrames(2);
            Assert.True(DeepStrike.Game.Hud.FPSDisplay.Shown);
        }
        // The static outlives the world, so it is cleared here; otherwise the check after the
        // relaunch would pass without anything having been saved.
        DeepStrike.Game.Hud.FPSDisplay.Shown = false;
        using var again = Launch();
        Assert.True(DeepStrike.Game.Hud.FPSDisplay.Shown);
        Assert.True(again.Render.FullScreen);
        // Cleared again so the display does not stay on for later tests.
        DeepStrike.Game.Hud.FPSDisplay.Shown = false;
    }

    [Fact]
    public void The_pause_panel_opens_the_settings_over_it_and_back_goes_one_step_at_a_time()
    {
        var world = LevelKit.NewWorld();
        LevelKit.LoadLevel(world, 2);
        var gm = GameManger.instance!;
        Press(world, Key.Escape);
        Assert.Equal(GameManger.GameState.pauseState, gm.buttonClick);
        LevelKit.FindButton(world, "Play Panels/Pause Panel/Box/Settings").SimulateClick();
        LevelKit.Advance(world, 0.5f);
        var settings = world.FindComponent<DeepStrike.Game.Menus.SettingsPanel>()!.GetComponent<Popup>()!;
        Assert.True(settings.IsOpen);
        // Opened from a level, the settings panel has no reset question, unlike the one in the
        // menu.
        Assert.Null(settings.GetComponent<DeepStrike.Game.Menus.SettingsPanel>()!.ResetPopup);
        Assert.Equal(0f, world.Time.TimeScale);
        // The first Escape closes only the settings and leaves the level paused. The second one
        // resumes play and brings the time scale from 0 back to 1.
        Press(world, Key.Escape);
        LevelKit.Advance(world, 0.5f);
        Assert.False(settings.IsOpen);
        Assert.Equal(GameManger.GameState.pauseState, gm.buttonClick);
        Press(world, Key.Escape);
        Assert.Equal(GameManger.GameState.ingameState, gm.buttonClick);
        Assert.Equal(1f, world.Time.TimeScale);
        world.Dispose();
    }

    /// <summary>
    /// KeyButtons is indexed by the number of the action, so its order must follow the
    /// GameSettings.Action enum.
    /// </summary>
    private static string KeyCaption(SettingsPanel panel, GameSettings.Action a) =>
        panel.KeyButtons[(int)a]!.GetComponentInChildren<DeepStrike.Engine.UI.Text>(includeInactive: true)!.Content;

    /// <summary>
    /// One frame with the key down and one with it up. The release matters because tests press the
    /// same key more than once, and a key still held would not count as newly pressed.
    /// </summary>
    private static void Press(World world, Key key)
    {
        world.Input.SetKey(key, true);
        world.Step(1f / 60f);
        world.Input.SetKey(key, false);
        world.Step(1f / 60f);
    }
}

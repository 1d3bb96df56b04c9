/*
 * Builds the settings pop-up, keeps its controls in step with GameSettings.Current, and wipes the
 * player's progress on request. Build makes the widgets, stores them in the panel's fields and
 * hooks their events to the Set and Toggle methods. Those go through Change, which edits the
 * settings, commits them, plays a click and calls Refresh to redraw the controls. Key binding
 * spans frames: StartCapture marks an action as waiting, OnUpdate polls for a key, and StopCapture
 * ends the wait. A confirmed reset runs GameProgress.Reset and then reloads the active scene.
 */
using System.Globalization;
using DeepStrike.Game.Hud;
using DeepStrike.Game.State;
using static DeepStrike.Game.Hud.PlayHudWidgets;

namespace DeepStrike.Game.Menus;

/// <summary>
/// The settings panel: sound, display, mouse and focus switches, the key bindings (their own
/// pop-up, with a clash warning and a reset) and reset progress (behind a confirmation). Each
/// control changes <see cref="GameSettings.Current"/>, which applies and saves at once.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>
    /// Row n starts n x 48 below the top of its column: row 7 starts at 336 and its 44-high label
    /// ends at 380, inside the 400-high column.
    /// </summary>
    public const float RowHeight = 48f;

    /// <summary>
    /// Build fills these after the component has been added, so Refresh and its helpers accept null
    /// for them.
    /// </summary>
    public Slider? Music, Effects, Sensitivity;
    public Text? MusicValue, EffectsValue, SensitivityValue;
    public Button? Mute, FullScreen, VSync, FrameRate, Invert, PauseOnFocus, MuteOnFocus;
    /// <summary>
    /// Indexed by action number, the same index that DefaultKeys, ActionNames and the settings'
    /// Keys use; the arrays must stay in one order.
    /// </summary>
    public Button?[] KeyButtons = new Button?[GameSettings.DefaultKeys.Length];
    public Text? KeyWarning;
    /// <summary>
    /// ResetPopup stays null when Build is called with allowResetProgress false.
    /// </summary>
    public Popup? KeysPopup, ResetPopup;

    /// <summary>The action whose key is being chosen, or -1.</summary>
    public int Capturing { get; private set; } = -1;

    /// <summary>
    /// True while Refresh moves the sliders; Change then returns at once, so showing a value cannot
    /// save it again or start another Refresh.
    /// </summary>
    private bool _refreshing;

    /// <summary>
    /// Settings can change while the panel is hidden, so the controls are read afresh when it
    /// shows.
    /// </summary>
    protected override void OnEnable() => Refresh();

    /// <summary>
    /// A capture left running would keep menu navigation suspended after the panel has closed.
    /// </summary>
    protected override void OnDisable() => StopCapture();

    /// <summary>Shows the settings in force on every control.</summary>
    public void Refresh()
    {
        var s = GameSettings.Current;
        // Picks up a full-screen switch made with F11 while the panel was shut.
        s.FullScreen = World.Render.FullScreen;
        _refreshing = true;
        // The finally clears the flag even when a slider throws; left set, it would make Change
        // ignore later edits.
        try
        {
            Music?.SetValueWithoutNotify(s.MusicVolume);
            Effects?.SetValueWithoutNotify(s.EffectsVolume);
            Sensitivity?.SetValueWithoutNotify(s.OrbitSensitivity);
        }
        finally
        {
            _refreshing = false;
        }
        SetText(MusicValue, Percent(s.MusicVolume));
        SetText(EffectsValue, Percent(s.EffectsVolume));
        SetText(SensitivityValue, Percent(s.OrbitSensitivity));
        ShowSwitch(Mute, s.Mute);
        ShowSwitch(FullScreen, s.FullScreen);
        ShowSwitch(VSync, s.VSync);
        ShowSwitch(FrameRate, s.ShowFrameRate);
        ShowSwitch(Invert, s.InvertVertical);
        ShowSwitch(PauseOnFocus, s.PauseOnFocusLoss);
        ShowSwitch(MuteOnFocus, s.MuteOnFocusLoss);
        // Assumes s.Keys has at least as many entries as KeyButtons.
        for (var i = 0; i < KeyButtons.Length; i++) ShowKey(i, GameSettings.KeyName(s.Keys[i]));
    }

    // --- what the controls do ---------------------------------------------------------------------

    public void SetMusicVolume(float v) => Change(s => s.MusicVolume = (int)MathF.Round(v));

    /// <summary>
    /// Rounds before the cast, because a cast alone cuts off the fraction: 69.9999 would become 69
    /// instead of 70.
    /// </summary>
    public void SetEffectsVolume(float v) => Change(s => s.EffectsVolume = (int)MathF.Round(v));

    /// <summary>
    /// The range comes from the slider's MinValue and MaxValue, set in Build; this method does not
    /// clamp.
    /// </summary>
    public void SetSensitivity(float v) => Change(s => s.OrbitSensitivity = (int)MathF.Round(v));

    /// <summary>
    /// The toggles flip the stored setting, not what the button shows; the caption and colour
    /// follow when Change calls Refresh.
    /// </summary>
    public void ToggleMute() => Change(s => s.Mute = !s.Mute);

    /// <summary>
    /// After the commit, Refresh copies the renderer's full-screen state back into the setting, so
    /// the switch shows the state the window is really in.
    /// </summary>
    public void ToggleFullScreen() => Change(s => s.FullScreen = !s.FullScreen);

    public void ToggleVSync() => Change(s => s.VSync = !s.VSync);

    public void ToggleFrameRate() => Change(s => s.ShowFrameRate = !s.ShowFrameRate);

    public void ToggleInvert() => Change(s => s.InvertVertical = !s.InvertVertical);

    public void TogglePauseOnFocus() => Change(s => s.PauseOnFocusLoss = !s.PauseOnFocusLoss);

    public void ToggleMuteOnFocus() => Change(s => s.MuteOnFocusLoss = !s.MuteOnFocusLoss);

    /// <summary>Starts choosing a key for an action: the next key pressed takes it; Escape keeps the old one.</summary>
    public void StartCapture(int action)
    {
        // Pressing the waiting action's own button a second time cancels the choice.
        if (Capturing == action)
        {
            StopCapture();
            return;
        }
        // Ends a wait for another action first, which gives that button its key name back in place
        // of "PRESS A KEY".
        StopCapture();
        Capturing = action;
        // Keeps the key pressed for the binding from also moving through the menu; StopCapture
        // lifts it.
        World.Ui.SuspendNavigation = true;
        ShowKey(action, "PRESS A KEY");
        SetText(KeyWarning, "Press the new key for " + GameSettings.ActionNames[action] + " (Escape keeps the old one).");
    }

    public void ResetKeys()
    {
        // Ends any wait first, so the next key press is not bound over the restored defaults.
        StopCapture();
        Change(s => s.ResetKeys());
        SetText(KeyWarning, "Keys are back to their defaults.");
    }

    /// <summary>Back to a new start: coins, vessels, levels and counters go; the settings stay.</summary>
    public void ResetProgress()
    {
        ResetPopup?.CloseNow();
        GameProgress.Reset(World);
        Log.Info("Progress reset");
        // Loading the active scene again rebuilds its screens from the cleared progress.
        World.Scenes.Load(World.Scenes.ActiveScene);
    }

    protected override void OnUpdate()
    {
        if (Capturing < 0) return;
        var input = World.Input;
        // Tested before the key scan, so Escape cancels the wait and is not offered to Rebind.
        if (input.GetKeyDown(Key.Escape))
        {
            StopCapture();
            SetText(KeyWarning, "");
            return;
        }
        // Walks the Key enum by value, so only keys from A to F12 can be bound, and if two go down
        // in one frame the lower value wins.
        for (var k = Key.A; k <= Key.F12; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            var action = (GameSettings.Action)Capturing;
            var s = GameSettings.Current;
            var clash = s.Rebind(action, k, out var refused);
            // Capturing is left as it is on a refusal, so the player can press another key
            // straight away.
            if (refused)
            {
                SetText(KeyWarning, GameSettings.KeyName(k) + " is kept by the game (steering, pause, menus). Choose another key.");
                return;
            }
            // The wait ends before the commit. Refresh then redraws all the key captions, because
            // a clash changes the other action's key as well as this one. This path bypasses
            // Change, so no click sounds.
            StopCapture();
            s.Commit(World);
            Refresh();
            SetText(KeyWarning, clash is { } other
                ? GameSettings.KeyName(k) + " was " + GameSettings.ActionNames[(int)other] + ": that action now has " + GameSettings.KeyName(s.KeyOf(other)) + "."
                : GameSettings.ActionNames[(int)action] + ": " + GameSettings.KeyName(k) + ".");
            return;
        }
    }

    private void StopCapture()
    {
        // Does nothing when no action is waiting, so callers need not check first.
        if (Capturing < 0) return;
        // The index is kept aside because Capturing is cleared before the caption is restored.
        var i = Capturing;
        Capturing = -1;
        // OnDisable leads here too, so the UI is reached only while the component is alive.
        if (IsAlive) World.Ui.SuspendNavigation = false;
        ShowKey(i, GameSettings.KeyName(GameSettings.Current.Keys[i]));
    }

    /// <summary>
    /// The shared path for the sliders, switches and key reset: edit, commit, click, redraw. An
    /// edit that skips it must do its own Commit and Refresh, as the key capture does.
    /// </summary>
    private void Change(Action<GameSettings> edit)
    {
        if (_refreshing) return;
        var s = GameSettings.Current;
        edit(s);
        s.Commit(World);
        SoundManager.instance?.playButtonClick();
        Refresh();
    }

    private void ShowKey(int i, string caption)
    {
        // The cast to uint checks both ends at once, since -1 becomes 4294967295. Inactive
        // children are included because Refresh also writes these captions while the key pop-up is
        // closed.
        if ((uint)i < (uint)KeyButtons.Length && KeyButtons[i] is { } b) SetText(b.GetComponentInChildren<Text>(includeInactive: true), caption);
    }

    private static void ShowSwitch(Button? b, bool on)
    {
        if (b is null) return;
        // A button without an Image still gets its ON or OFF caption.
        if (b.GetComponent<Image>() is { } image) image.Color = on ? PlayHudArt.ButtonGreen : ScreenKit.LockedPlate;
        SetText(b.GetComponentInChildren<Text>(includeInactive: true), on ? "ON" : "OFF");
    }

    private static void SetText(Text? t, string content)
    {
        if (t is not null) t.Content = content;
    }

    private static string Percent(int v) => v.ToString(CultureInfo.InvariantCulture) + "%";

    // --- the view ------------------------------------------------------------------------------------

    /// <summary>Builds the panel as a modal pop-up under <paramref name="parent"/>; <paramref name="onClose"/> runs on its close button.</summary>
    public static Popup Build(World world, Entity parent, Action? onClose = null, bool allowResetProgress = true)
    {
        var popup = ScreenKit.Modal(world, parent, "Settings", "SETTINGS", PlayHudArt.ButtonBlue, new Vector2(960f, 600f), out var box);
        // Modal hands back its root inactive, so the fields below are filled before the pop-up is
        // opened.
        var panel = popup.Entity.AddComponent<SettingsPanel>();

        // In the 960-wide box the left column covers 30 to 470 and the right one 490 to 930,
        // leaving a gap of 20.
        var left = Rect(world, box, "Sound and Display", TopLeft, new Vector2(30f, -90f), new Vector2(440f, 400f));
        var right = Rect(world, box, "Controls", TopRight, new Vector2(-30f, -90f), new Vector2(440f, 400f));
        Section(world, left.Entity, "SOUND", 0);
        (panel.Music, panel.MusicValue) = SliderRow(world, left.Entity, "Music", "Music volume", 1, 0f, 100f, panel.SetMusicVolume);
        (panel.Effects, panel.EffectsValue) = SliderRow(world, left.Entity, "Effects", "Effects volume", 2, 0f, 100f, panel.SetEffectsVolume);
        panel.Mute = SwitchRow(world, left.Entity, "Mute", "Mute all sound", 3, panel.ToggleMute);
        Section(world, left.Entity, "DISPLAY", 4);
        panel.FullScreen = SwitchRow(world, left.Entity, "FullScreen", "Full screen (F11)", 5, panel.ToggleFullScreen);
        panel.VSync = SwitchRow(world, left.Entity, "VSync", "Vertical sync", 6, panel.ToggleVSync);
        panel.FrameRate = SwitchRow(world, left.Entity, "FrameRate", "Show frame rate (F3)", 7, panel.ToggleFrameRate);

        Section(world, right.Entity, "CONTROLS", 0);
        (panel.Sensitivity, panel.SensitivityValue) = SliderRow(world, right.Entity, "Sensitivity", "Orbit speed", 1,
            GameSettings.MinSensitivity, GameSettings.MaxSensitivity, panel.SetSensitivity);
        panel.Invert = SwitchRow(world, right.Entity, "Invert", "Invert vertical orbit", 2, panel.ToggleInvert);
        Section(world, right.Entity, "WHEN THE WINDOW LOSES FOCUS", 3);
        panel.PauseOnFocus = SwitchRow(world, right.Entity, "PauseOnFocus", "Pause the level", 4, panel.TogglePauseOnFocus);
        panel.MuteOnFocus = SwitchRow(world, right.Entity, "MuteOnFocus", "Mute the sound", 5, panel.ToggleMuteOnFocus);
        // Sits 48 x 6.5 + 6 = 318 down the column, clear of row 5, whose label ends at 284.
        // KeysPopup is read at the press, since it is only built further down.
        var keysButton = Button(world, right.Entity, "Keys", "KEY BINDINGS...", PlayHudArt.ButtonBlue, TopLeft, new Vector2(0f, -RowHeight * 6.5f - 6f), new Vector2(440f, 52f),
            () => panel.KeysPopup?.Open(), 24f);
        _ = keysButton;

        if (allowResetProgress)
            Button(world, box, "ResetProgress", "RESET PROGRESS", PlayHudArt.ButtonRed, Bottom, new Vector2(-150f, 28f), new Vector2(260f, 62f),
                () => panel.ResetPopup?.Open(), 24f);
        // Beside the reset button the two stand at -150 and 150, which leaves 40 between their
        // 260-wide plates; alone, it moves to the middle.
        var close = Button(world, box, "CloseSettings", "CLOSE", PlayHudArt.ButtonGreen, Bottom, new Vector2(allowResetProgress ? 150f : 0f, 28f), new Vector2(260f, 62f),
            onClose ?? popup.Close, 26f);
        close.IsBack = true;

        panel.KeysPopup = BuildKeys(world, popup.Entity, panel);
        if (allowResetProgress)
            panel.ResetPopup = ScreenKit.Confirm(world, popup.Entity, "Reset Progress", "RESET PROGRESS?",
            "Coins, submarines and unlocked levels go back to a new start. Your settings stay.", "RESET", PlayHudArt.ButtonRed, panel.ResetProgress);
        // Gives keyboard and pad a control to start from.
        popup.Opened += () => panel.Music?.Focus();
        return popup;
    }

    private static Popup BuildKeys(World world, Entity parent, SettingsPanel panel)
    {
        var popup = ScreenKit.Modal(world, parent, "Key Bindings", "KEY BINDINGS", PlayHudArt.ButtonBlue, new Vector2(760f, 600f), out var box);
        var n = GameSettings.DefaultKeys.Length;
        for (var i = 0; i < n; i++)
        {
            // A copy for each turn of the loop: the lambda below would otherwise share i and pass
            // its final value, n, for every button.
            var action = i;
            // Two columns of five: action 6 gives column 1, row 1, at (180, -156). An eleventh
            // action would go on to row 5 at -396, towards the warning line.
            var col = i < 5 ? 0 : 1;
            var row = i < 5 ? i : i - 5;
            var at = new Vector2(col == 0 ? -180f : 180f, -96f - row * 60f);
            Label(world, box, "Action " + i.ToString(CultureInfo.InvariantCulture), GameSettings.ActionNames[i], 22f, Top, at + new Vector2(-80f, 0f),
                new Vector2(180f, 44f), TextAlign.MiddleLeft, PlayHudArt.TextLight);
            // Shows the default key only until Refresh writes the one in force.
            panel.KeyButtons[i] = Button(world, box, "Key " + i.ToString(CultureInfo.InvariantCulture), GameSettings.KeyName(GameSettings.DefaultKeys[i]), PlayHudArt.ButtonBlue, Top, at + new Vector2(100f, 0f),
                new Vector2(150f, 48f), () => panel.StartCapture(action), 20f);
        }
        panel.KeyWarning = Label(world, box, "Warning", "", 20f, Bottom, new Vector2(0f, 106f), new Vector2(700f, 56f), color: PlayHudArt.Accent);
        panel.KeyWarning.Wrap = true;
        Button(world, box, "ResetKeys", "RESET TO DEFAULTS", PlayHudArt.ButtonGold, Bottom, new Vector2(-150f, 28f), new Vector2(260f, 62f), panel.ResetKeys, 22f);
        var done = Button(world, box, "Done", "DONE", PlayHudArt.ButtonGreen, Bottom, new Vector2(150f, 28f), new Vector2(260f, 62f), popup.Close, 26f);
        done.IsBack = true;
        popup.Opened += () => panel.KeyButtons[0]?.Focus();
        return popup;
    }

    /// <summary>
    /// The title also serves as the label's object name.
    /// </summary>
    private static void Section(World world, Entity column, string title, int row) =>
        Label(world, column, title, title, 20f, TopLeft, new Vector2(0f, -row * RowHeight), new Vector2(440f, 40f), TextAlign.MiddleLeft, PlayHudArt.Accent, bold: true);

    /// <summary>
    /// The button starts grey and OFF whatever the setting; Refresh gives it the true state.
    /// </summary>
    private static Button SwitchRow(World world, Entity column, string name, string caption, int row, Action toggle)
    {
        Label(world, column, name + " Label", caption, 22f, TopLeft, new Vector2(0f, -row * RowHeight), new Vector2(300f, 44f), TextAlign.MiddleLeft);
        return Button(world, column, name, "OFF", ScreenKit.LockedPlate, TopRight, new Vector2(0f, -row * RowHeight - 2f), new Vector2(110f, 40f), toggle, 20f);
    }

    private static (Slider, Text) SliderRow(World world, Entity column, string name, string caption, int row, float min, float max, Action<float> changed)
    {
        Label(world, column, name + " Label", caption, 22f, TopLeft, new Vector2(0f, -row * RowHeight), new Vector2(200f, 44f), TextAlign.MiddleLeft);
        // The track ends at 196 + 170 = 366, just short of the value text, which starts at 440 -
        // 66 = 374.
        var rect = Rect(world, column, name, TopLeft, new Vector2(196f, -row * RowHeight - 10f), new Vector2(170f, 24f));
        var track = rect.Entity.AddComponent<Image>();
        track.Sprite = PlayHudArt.RoundedRect(170, 24, 10f);
        track.Color = new Color(0f, 0f, 0f, 0.55f);
        var fill = Rect(world, rect.Entity, "Fill", BottomLeft, Vector2.Zero, Vector2.Zero);
        fill.Pivot = Vector2.Zero;
        var fillImage = fill.Entity.AddComponent<Image>();
        fillImage.Color = PlayHudArt.ButtonBlue;
        // Fill and knob ignore the pointer, so presses reach the track, which carries the Slider.
        fillImage.RaycastTarget = false;
        var handle = Rect(world, rect.Entity, "Handle", BottomLeft, Vector2.Zero, new Vector2(24f, 12f));
        handle.Pivot = new Vector2(0.5f, 0.5f);
        var knob = handle.Entity.AddComponent<Image>();
        knob.Sprite = PlayHudArt.Disc(32);
        knob.Color = PlayHudArt.Accent;
        knob.RaycastTarget = false;
        var slider = rect.Entity.AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = true;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = track;
        // Attached after the range is set, so setting up the slider cannot call back and change a
        // setting.
        slider.ValueChanged += changed;
        var value = Label(world, column, name + " Value", "", 20f, TopRight, new Vector2(0f, -row * RowHeight), new Vector2(66f, 44f), TextAlign.MiddleRight, PlayHudArt.TextDim, bold: true);
        return (slider, value);
    }
}

/// <summary>Resetting the player's progress to a new start, keeping the settings.</summary>
public static class GameProgress
{
    /// <summary>The install counter's mark is not progress: the install was counted.</summary>
    private static readonly string[] s_kept = { "UniqueUser" };

    /// <summary>
    /// Deletes saved keys by exclusion: a key survives only if it starts with the settings prefix
    /// or is listed in s_kept, so a new value that must outlive a reset needs one of the two.
    /// </summary>
    public static void Reset(World world)
    {
        var prefs = world.Prefs;
        var keys = new List<string>();
        // The names are gathered in a list first, so deleting does not disturb the walk.
        prefs.GetKeys(keys);
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (key.StartsWith(GameSettings.Prefix, StringComparison.Ordinal) || Array.IndexOf(s_kept, key) >= 0) continue;
            prefs.DeleteKey(key);
        }
        GameEnums.ResetRunValues();
        var store = GameManager.instance;
        // With no live store there is nothing in memory to reload, and the cleared prefs are
        // enough.
        if (!EngineObject.Exists(store)) return;
        // The store reloads as on a first run: 1000 coins and vessel 0 only.
        store!.TRAINS.Clear();
        store.CollectedCoins = 0;
        // Must come after the deletions, since it reads the saved values again.
        store.GetFromSavedPrefs();
    }
}

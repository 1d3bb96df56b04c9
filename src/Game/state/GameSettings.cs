using System.Globalization;
using DeepStrike.Game.Hud;

namespace DeepStrike.Game.State;

/// <summary>
/// The player's settings: volumes, mute, display, mouse, focus behaviour and key bindings. They are
/// saved in the data folder beside the progress, each under a key of its own starting with
/// "Settings." (never a progress key), and every one applies the moment it changes. A missing or
/// bad saved value (out of range, not a number, an unknown or reserved key) falls back to its default.
/// </summary>
public sealed class GameSettings
{
    public const string Prefix = "Settings.";
    public const string MusicKey = Prefix + "MusicVolume", EffectsKey = Prefix + "EffectsVolume", MuteKey = Prefix + "Mute";
    public const string FullScreenKey = Prefix + "FullScreen", VSyncKey = Prefix + "VSync", FrameRateKey = Prefix + "ShowFrameRate";
    public const string SensitivityKey = Prefix + "OrbitSensitivity", InvertKey = Prefix + "InvertVertical";
    public const string PauseOnFocusKey = Prefix + "PauseOnFocusLoss", MuteOnFocusKey = Prefix + "MuteOnFocusLoss";
    public const string KeyPrefix = Prefix + "Key.";

    public const int DefaultMusic = 80, DefaultEffects = 100, DefaultSensitivity = 100;
    public const int MinSensitivity = 25, MaxSensitivity = 300;

    /// <summary>The actions a key can be bound to, in the order the panel lists them.</summary>
    public enum Action { Fire, SmallGun, Missile, AirStrike, GunLeft, GunRight, Sight, Rise, Dive }

    public static readonly string[] ActionNames = { "Fire main gun", "Small gun", "Missile", "Air strike", "Turn gun left", "Turn gun right", "Gun sight", "Rise", "Dive" };

    public static readonly Key[] DefaultKeys = { Key.Space, Key.E, Key.X, Key.Q, Key.Z, Key.C, Key.V, Key.R, Key.F };

    /// <summary>Keys the game keeps for itself: they steer, pause, move the focus or help.</summary>
    public static readonly Key[] Reserved =
    {
        Key.None, Key.Escape, Key.Enter, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D,
        Key.F1, Key.F3, Key.F11, Key.H, Key.PageUp, Key.PageDown,
    };

    /// <summary>The settings in force for this run.</summary>
    public static GameSettings Current { get; private set; } = new();

    public int MusicVolume = DefaultMusic;      // percent
    public int EffectsVolume = DefaultEffects;  // percent
    public bool Mute;
    public bool FullScreen;
    public bool VSync = true;
    public bool ShowFrameRate;
    public int OrbitSensitivity = DefaultSensitivity; // percent of the standard turn per pixel
    public bool InvertVertical;
    public bool PauseOnFocusLoss = true;
    public bool MuteOnFocusLoss = true;
    public Key[] Keys = (Key[])DefaultKeys.Clone();
    private bool _replace = true;

    /// <summary>Reads every setting, each falling back to its default on its own.</summary>
    public static GameSettings Load(Prefs prefs)
    {
        var s = new GameSettings
        {
            MusicVolume = Int(prefs, MusicKey, DefaultMusic, 0, 100),
            EffectsVolume = Int(prefs, EffectsKey, DefaultEffects, 0, 100),
            Mute = Flag(prefs, MuteKey, false),
            FullScreen = Flag(prefs, FullScreenKey, false),
            VSync = Flag(prefs, VSyncKey, true),
            ShowFrameRate = Flag(prefs, FrameRateKey, false),
            OrbitSensitivity = Int(prefs, SensitivityKey, DefaultSensitivity, MinSensitivity, MaxSensitivity),
            InvertVertical = Flag(prefs, InvertKey, false),
            PauseOnFocusLoss = Flag(prefs, PauseOnFocusKey, true),
            MuteOnFocusLoss = Flag(prefs, MuteOnFocusKey, true),
        };
        for (var i = 0; i < s.Keys.Length; i++)
        {
            var text = prefs.GetString(KeyPrefix + (Action)i);
            s.Keys[i] = Enum.TryParse<Key>(text, ignoreCase: false, out var k) && Enum.IsDefined(k) && !IsReserved(k) ? k : DefaultKeys[i];
        }
        // Two actions on one key (a file edited by hand): the later one goes back to its default.
        for (var i = 0; i < s.Keys.Length; i++)
            for (var j = 0; j < i; j++)
                if (s.Keys[j] == s.Keys[i]) s.Keys[i] = DefaultKeys[i];
        return s;
    }

    public void Save(Prefs prefs)
    {
        prefs.SetInt(MusicKey, MusicVolume);
        prefs.SetInt(EffectsKey, EffectsVolume);
        prefs.SetInt(MuteKey, Mute ? 1 : 0);
        prefs.SetInt(FullScreenKey, FullScreen ? 1 : 0);
        prefs.SetInt(VSyncKey, VSync ? 1 : 0);
        prefs.SetInt(FrameRateKey, ShowFrameRate ? 1 : 0);
        prefs.SetInt(SensitivityKey, OrbitSensitivity);
        prefs.SetInt(InvertKey, InvertVertical ? 1 : 0);
        prefs.SetInt(PauseOnFocusKey, PauseOnFocusLoss ? 1 : 0);
        prefs.SetInt(MuteOnFocusKey, MuteOnFocusLoss ? 1 : 0);
        for (var i = 0; i < Keys.Length; i++) prefs.SetString(KeyPrefix + (Action)i, Keys[i].ToString());
    }

    /// <summary>Loads the saved settings as this run's and applies them.</summary>
    public static GameSettings LoadAndApply(World world)
    {
        Current = Load(world.Prefs);
        Current.Apply(world);
        return Current;
    }

    /// <summary>Makes these the run's settings, applies them at once and saves them.</summary>
    public void Commit(World world)
    {
        Current = this;
        Apply(world);
        Save(world.Prefs);
    }

    /// <summary>Puts every setting into effect: the mix, the window, the frame-rate label, the keys.</summary>
    public void Apply(World world)
    {
        var audio = world.Audio;
        audio.MusicVolume = MusicVolume / 100f;
        audio.EffectsVolume = EffectsVolume / 100f;
        audio.Muted = Mute;
        audio.MuteWhenUnfocused = MuteOnFocusLoss;
        world.Render.FullScreen = FullScreen;
        world.Render.VSync = VSync;
        FPSDisplay.Shown = ShowFrameRate;
        ApplyKeys(world.Input);
    }

    /// <summary>The mouse orbit's turn per pixel: the standard figure scaled by the sensitivity; the sign of the vertical by the inversion.</summary>
    public float OrbitScale => OrbitSensitivity / 100f;

    public float VerticalSign => InvertVertical ? -1f : 1f;

    /// <summary>The key of an action.</summary>
    public Key KeyOf(Action a) => Keys[(int)a];

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/>. A reserved key is refused (null is
    /// returned and nothing changes); a key another action had is swapped with it, and that action is
    /// returned so the panel can warn about the clash.
    /// </summary>
    public Action? Rebind(Action action, Key key, out bool refused)
    {
        refused = IsReserved(key);
        if (refused) return null;
        Action? clash = null;
        for (var i = 0; i < Keys.Length; i++)
        {
            if (i == (int)action || Keys[i] != key) continue;
            Keys[i] = Keys[(int)action];
            clash = (Action)i;
        }
        Keys[(int)action] = key;
        return clash;
    }

    public void ResetKeys() => Array.Copy(DefaultKeys, Keys, Keys.Length);

    public static bool IsReserved(Key k) => Array.IndexOf(Reserved, k) >= 0;

    /// <summary>The weapon buttons and the rise/dive axis from the bound keys, with their pad buttons and the mouse beside them.</summary>
    public void ApplyKeys(InputSystem input) => ApplyKeys(input, replace: true);

    /// <summary>
    /// The bindings; with <paramref name="replace"/> false they are added to what the buttons
    /// already have (a level joining its keys to bindings made before it was built).
    /// </summary>
    public void ApplyKeys(InputSystem input, bool replace)
    {
        _replace = replace;
        Bind(input, Player.WeaponInput.FireButton, KeyOf(Action.Fire), PadButton.A, extra: Key.LeftCtrl);
        Bind(input, Player.WeaponInput.SmallGunButton, KeyOf(Action.SmallGun), PadButton.B, mouse: true);
        Bind(input, Player.WeaponInput.MissileButton, KeyOf(Action.Missile), PadButton.X);
        Bind(input, Player.WeaponInput.AirStrikeButton, KeyOf(Action.AirStrike), PadButton.Y);
        Bind(input, Player.WeaponInput.GunLeftButton, KeyOf(Action.GunLeft), PadButton.LeftShoulder);
        Bind(input, Player.WeaponInput.GunRightButton, KeyOf(Action.GunRight), PadButton.RightShoulder);
        Bind(input, Player.WeaponInput.SightButton, KeyOf(Action.Sight), PadButton.RightStick);
        if (replace) input.ClearButtonBindings(Player.WeaponInput.HelpButton);
        input.BindButton(Player.WeaponInput.HelpButton, Key.F1);
        input.BindButton(Player.WeaponInput.HelpButton, Key.H);
        input.BindButton(Player.WeaponInput.HelpButton, PadButton.Back);
        input.BindButton(Player.WeaponInput.HelpButton, PadButton.Back);
        input.DefineAxis(InputSystem.VSlider, KeyOf(Action.Rise), KeyOf(Action.Dive), Key.PageUp, Key.PageDown, PadAxisSource.RightStickYAndTriggers);
    }

    private void Bind(InputSystem input, string button, Key key, PadButton pad, Key extra = Key.None, bool mouse = false)
    {
        if (_replace) input.ClearButtonBindings(button);
        input.BindButton(button, key);
        // The second key stays only while no action took it.
        if (extra != Key.None && Array.IndexOf(Keys, extra) < 0) input.BindButton(button, extra);
        if (mouse) input.BindButton(button, MouseButton.Right);
        input.BindButton(button, pad);
    }

    /// <summary>A key's name as the panel shows it.</summary>
    public static string KeyName(Key k) => k switch
    {
        Key.Space => "SPACE",
        Key.LeftCtrl => "L-CTRL",
        Key.RightCtrl => "R-CTRL",
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.Backspace => "BACKSPACE",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };

    public GameSettings Clone()
    {
        var c = (GameSettings)MemberwiseClone();
        c.Keys = (Key[])Keys.Clone();
        return c;
    }

    private static int Int(Prefs prefs, string key, int fallback, int min, int max)
    {
        if (!prefs.HasKey(key)) return fallback;
        // A value stored as text or outside the range counts as missing.
        var v = prefs.GetInt(key, int.MinValue);
        return v >= min && v <= max ? v : fallback;
    }

    private static bool Flag(Prefs prefs, string key, bool fallback)
    {
        if (!prefs.HasKey(key)) return fallback;
        var v = prefs.GetInt(key, int.MinValue);
        return v switch { 0 => false, 1 => true, _ => fallback };
    }

    /// <summary>Forgets the run's settings (tests that play several runs in one process).</summary>
    internal static void ResetCurrent() => Current = new GameSettings();
}

namespace DeepStrike.Game.State;

/// <summary>
/// Keeps the run's settings in force for the whole run (it survives scene loads): a full-screen
/// switch made with F11 and the frame-rate label switched with F3 are saved like the panel's, and when the window loses focus a
/// running level pauses if the player asked for it (muting is the mix's own, by the same setting).
/// </summary>
public sealed class SettingsApplier : Component
{
    /// <summary>Adds the run's applier unless the world has one.</summary>
    public static SettingsApplier Ensure(World world)
    {
        var existing = world.FindComponent<SettingsApplier>(includeInactive: true);
        if (existing is not null) return existing;
        var e = world.CreateEntity("Settings Keeper");
        e.KeepAcrossLoads = true;
        return e.AddComponent<SettingsApplier>();
    }

    protected override void OnUpdate()
    {
        var settings = GameSettings.Current;
        if (World.Render.FullScreen != settings.FullScreen)
        {
            settings.FullScreen = World.Render.FullScreen;
            World.Prefs.SetInt(GameSettings.FullScreenKey, settings.FullScreen ? 1 : 0);
        }
        // F3 flips the frame-rate label directly; the setting follows it.
        if (Hud.FPSDisplay.Shown != settings.ShowFrameRate)
        {
            settings.ShowFrameRate = Hud.FPSDisplay.Shown;
            World.Prefs.SetInt(GameSettings.FrameRateKey, settings.ShowFrameRate ? 1 : 0);
        }
    }

    protected override void OnPause(bool paused)
    {
        if (!paused || !GameSettings.Current.PauseOnFocusLoss) return;
        var gm = GameManger.instance;
        if (EngineObject.Exists(gm) && gm!.buttonClick == GameManger.GameState.ingameState) gm.showPausePage();
    }
}

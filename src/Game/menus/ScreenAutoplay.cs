using DeepStrike.Game.State;

namespace DeepStrike.Game.Menus;

/// <summary>
/// The autopilot of a screen, for runs started with --autoplay: every <see cref="ThinkSeconds"/> it
/// looks at the screen and presses the button a player would press next, through the button itself
/// (a click, as the mouse gives one), so the run takes the same road a player takes. Each screen's
/// content adds one with its own <see cref="Step"/>; without --autoplay it switches itself off.
/// A step that finds nothing to press yet (a count-up still running) simply waits for the next look.
/// </summary>
public sealed class ScreenAutoplay : Component
{
    /// <summary>Seconds of game time between looks at the screen.</summary>
    public const float ThinkSeconds = 0.5f;

    /// <summary>What to press on this screen; it may press nothing and wait.</summary>
    public Action<ScreenAutoplay>? Step;

    /// <summary>How many presses this screen's autopilot made.</summary>
    public int Presses { get; private set; }

    protected override void OnStart()
    {
        if (!World.Options.Autoplay || Step is null)
        {
            Enabled = false;
            return;
        }
        InvokeRepeating(nameof(Look), ThinkSeconds, ThinkSeconds);
    }

    public void Look()
    {
        try
        {
            Step?.Invoke(this);
        }
        catch (Exception ex)
        {
            Log.Error("Screen autopilot failed: " + ex.Message);
        }
    }

    /// <summary>Presses a shown, usable button as a click would; false when it cannot be pressed now.</summary>
    public bool Press(Button? button)
    {
        if (button is null || !button.IsAlive || !button.IsActiveAndEnabled || !button.Interactable) return false;
        if (!World.Ui.IsOnActiveLayer(button)) return false;
        Presses++;
        Log.Info("Autoplay presses " + button.Entity.Name + " on " + World.Scenes.ActiveScene);
        button.SimulateClick();
        return true;
    }

    /// <summary>The first button below <paramref name="root"/> (this screen by default) whose object has this name.</summary>
    public Button? FindButton(string name, Entity? root = null) => Find(root ?? Entity, name);

    private static Button? Find(Entity e, string name)
    {
        if (e.Name == name && e.GetComponent<Button>() is { } b) return b;
        var t = e.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            if (Find(t.GetChild(i).Entity, name) is { } found) return found;
        return null;
    }

    // --- the steps of the screens on the road ----------------------------------------------------------

    /// <summary>Main menu: play.</summary>
    public static void MenuStep(ScreenAutoplay a) => a.Press(a.FindButton("Play"));

    /// <summary>Level selection: the highest playable level.</summary>
    public static void LevelSelectionStep(ScreenAutoplay a)
    {
        var screen = LevelSelection.instance;
        if (!EngineObject.Exists(screen)) return;
        var playable = Math.Min(GameEnums.UnlockedLevels(a.World.Prefs), screen!.LevelButton.Length);
        for (var i = playable - 1; i >= 0; i--)
            if (screen.LevelButton[i]?.GetComponent<Button>() is { } b && a.Press(b)) return;
    }

    /// <summary>
    /// The play scene's panels: once a result's tally has finished, next after a win (on to the
    /// selection screen, where the coins buy a better vessel) or home after a failure; the upgrade
    /// offer's next button first shows the failed panel and its coins.
    /// </summary>
    public static void ResultStep(ScreenAutoplay a)
    {
        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm)) return;
        if (gm!.upgradeTankPopUp is { ActiveInHierarchy: true } upgrade)
        {
            a.Press(a.FindButton("Next", upgrade));
            return;
        }
        if (gm.levelCompletePage is { ActiveInHierarchy: true } won && won.GetComponent<LC_Script>() is { IsFinished: true })
        {
            a.Press(a.FindButton("Next", won));
            return;
        }
        if (gm.levelFailedPage is { ActiveInHierarchy: true } lost && lost.GetComponent<LF_Script>() is { IsFinished: true })
            a.Press(a.FindButton("Home", lost));
    }
}

namespace DeepStrike.Game.Player;

/// <summary>
/// The tutorial level's help: it shows the two hint placeholders when the level starts, flashes the
/// warning when an enemy battery launches a missile, and logs the help panel's scroll changes.
/// </summary>
public sealed class HelpManager : Component
{
    public const string MissileWarning = "ENEMY HAVE LAUNCHED THE MISSILE. DODGE FROM MISSILE ";

    public Entity? slidertextDummy;
    public Entity? DummySlider;

    /// <summary>The warning's text.</summary>
    public Text? _helpTxt;

    /// <summary>Plays the warning's pop-up, started by the trigger with the empty name.</summary>
    public Animator? _helpAnimator;

    protected override void OnStart()
    {
        slidertextDummy?.SetActive(true);
        DummySlider?.SetActive(true);
    }

    public void EnemyLaunchedMissile()
    {
        if (_helpTxt is not null) _helpTxt.Content = MissileWarning;
        if (_helpAnimator is null) return;
        // The warning's pop-up may be put away between launches; it comes up to play.
        if (!_helpAnimator.Entity.ActiveSelf) _helpAnimator.Entity.SetActive(true);
        _helpAnimator.SetTrigger("");
    }

    public void ScrollBarValueChange() => Log.Info("ScrollBar Value change...");
}

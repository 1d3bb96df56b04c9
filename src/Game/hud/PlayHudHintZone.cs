using DeepStrike.Game.Player;

namespace DeepStrike.Game.Hud;

/// <summary>
/// A zone the submarine's hull passes early in a level. The first time it does, the throttle help
/// pops up; in the tutorial level the zone is the gate that ends the moving step instead, so the
/// two never talk over each other.
/// </summary>
public sealed class PlayHudHintZone : Component
{
    /// <summary>The tutorial that this zone moves on, when the level has one.</summary>
    public TutorialScript? tutorial;

    private bool _shown;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_shown || other.Entity.Name != "tankCollider") return;
        if (EngineObject.Exists(tutorial))
        {
            _shown = true;
            tutorial!.joyStickBtn();
            return;
        }
        var sub = SubmarineMovement.instance;
        if (!EngineObject.Exists(sub)) return;
        _shown = true;
        sub!.ShowHelpPopUpThrottle();
    }
}

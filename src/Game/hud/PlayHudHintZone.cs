using DeepStrike.Game.Player;

namespace DeepStrike.Game.Hud;

/// <summary>A zone that pops up the throttle help the first time the submarine's hull passes into it.</summary>
public sealed class PlayHudHintZone : Component
{
    private bool _shown;

    protected override void OnTriggerEnter(Collider other)
    {
        if (_shown || other.Entity.Name != "tankCollider") return;
        var sub = SubmarineMovement.instance;
        if (!EngineObject.Exists(sub)) return;
        _shown = true;
        sub!.ShowHelpPopUpThrottle();
    }
}

using DeepStrike.Game.State;

namespace DeepStrike.Game.Enemies;

/// <summary>
/// Whether the health-bar camera sees an enemy (on screen, not behind scenery or fog), looked at
/// ten times a second rather than every frame; the answer holds between two looks.
/// </summary>
internal struct HealthBarSight
{
    private float _checkedAt;
    private bool _checked;

    public bool InSight { get; private set; }

    public void Refresh(World world, Entity enemy, float now)
    {
        // A clock that went back (a new scene) looks again at once.
        if (_checked && now - _checkedAt < HealthBarPlacement.SightCheckInterval && now >= _checkedAt) return;
        _checked = true;
        _checkedAt = now;
        var gm = GameManger.instance;
        InSight = EngineObject.Exists(gm) && HealthBarPlacement.InSight(world, gm!.cam2, enemy);
    }
}

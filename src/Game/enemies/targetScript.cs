using DeepStrike.Game.State;

namespace DeepStrike.Game.Enemies;

/// <summary>
/// The level's target zone: the submarine entering it wins the level, once.
/// </summary>
public sealed class targetScript : Component
{
    /// <summary>The target has been reached; later entries do nothing.</summary>
    public bool onlyOnce;

    protected override void OnTriggerEnter(Collider other)
    {
        if (onlyOnce || !other.Entity.CompareTag("Player")) return;
        var gm = GameManger.instance;
        if (!EngineObject.Exists(gm)) return;
        Log.Info("Submarine REached target");
        // Two coins per second left: the same time bonus the level-complete tally pays.
        Log.Info(((gm!.sec + gm.min * 60) * 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        gm.showLevelWinPopUp();
        onlyOnce = true;
    }
}

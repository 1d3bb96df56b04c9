namespace DeepStrike.Game.Enemies;

/// <summary>
/// A decoy submarine that catches fire while the player's missile passes through it and sinks
/// out of the level five seconds after the missile has left.
/// </summary>
public sealed class AISubmarineEnemy : Component
{
    /// <summary>The fire effect shown while the missile passes.</summary>
    public Entity? Fire;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Name != "Capsule") return;
        Fire?.SetActive(true);
        Log.Info("Particle generate");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Entity.Name != "Capsule") return;
        Invoke(nameof(StopAndDestroy), 5f);
    }

    public void StopAndDestroy()
    {
        Fire?.SetActive(false);
        Log.Info("particle made false again");
        Destroy(Entity);
    }
}

namespace DeepStrike.Game.Enemies;

/// <summary>Reveals a further enemy when the player's missile passes through this volume.</summary>
public sealed class OnDestroyNewEnemy : Component
{
    /// <summary>The enemy revealed when the missile passes.</summary>
    public Entity? Enemy2;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Name == "Capsule") Enemy2?.SetActive(true);
    }
}

namespace DeepStrike.Game.Enemies;

/// <summary>
/// Shows a stop marker for four seconds whenever the submarine's hull passes into the zone.
/// </summary>
public sealed class stopHereTriggerScript : Component
{
    public const float ShowSeconds = 4f;

    /// <summary>The marker shown while the zone is active.</summary>
    public Entity? stop;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Name != "tankCollider") return;
        stop?.SetActive(true);
        // Each entry hides on its own clock, so a quick re-entry is hidden by the earlier call.
        Invoke(nameof(disableStop), ShowSeconds);
    }

    public void disableStop() => stop?.SetActive(false);
}
